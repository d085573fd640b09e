/*
 * Wording for the panel that lists a room's players and offers to remove or mute them. The keys
 * hold no behaviour: All gathers them by reflection for TextTable, whose constructor throws if an
 * id is already taken by another text class. All has to remain below the keys, because its
 * initialiser reads their values.
 */
namespace Garenne.Game.Texts;

/// <summary>The players panel of the room scenes: removing a player (the master) and muting one (everybody, for oneself).</summary>
public static class ModerationTexts
{
    public static readonly TextKey PlayersButton = new("moderation.playersButton", "Joueurs", "Players");
    public static readonly TextKey Title = new("moderation.title", "Joueurs du salon", "Players in the room");
    public static readonly TextKey Remove = new("moderation.remove", "Retirer", "Remove");
    /// <summary>
    /// Mute and Unmute are the two captions of one choice. The French says hide and show, which
    /// matches the hint below about messages and name.
    /// </summary>
    public static readonly TextKey Mute = new("moderation.mute", "Masquer", "Mute");
    public static readonly TextKey Unmute = new("moderation.unmute", "Afficher", "Unmute");
    /// <summary>
    /// Three suffixes cover the marked cases: yourself, yourself as host, and another player who is
    /// host. The name fills {0}, so for "Lou" this gives "Lou (toi)" or "Lou (you)".
    /// </summary>
    public static readonly TextKey You = new("moderation.you", "{0} (toi)", "{0} (you)");
    public static readonly TextKey YouMaster = new("moderation.youMaster", "{0} (toi, hôte)", "{0} (you, host)");
    public static readonly TextKey Master = new("moderation.master", "{0} (hôte)", "{0} (host)");
    public static readonly TextKey Hint = new("moderation.hint", "Masquer cache ses messages et son nom chez toi seulement.",
        "Mute hides their messages and name on your screen only.");
    public static readonly TextKey Removed = new("moderation.removed", "Retiré de la partie par l'hôte", "Removed from the game by the host");
    /// <summary>
    /// Same words as Title under a separate id, so the line in the controls list can be reworded
    /// without changing the panel's heading.
    /// </summary>
    public static readonly TextKey BindPlayers = new("moderation.bindPlayers", "Joueurs du salon", "Players in the room");
    public static readonly TextKey BindPlayersKeys = new("moderation.bindPlayersKeys", "J · Y", "J · Y");
    public static readonly TextKey Nobody = new("moderation.nobody", "Personne d'autre dans le salon.", "Nobody else in the room.");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(ModerationTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}

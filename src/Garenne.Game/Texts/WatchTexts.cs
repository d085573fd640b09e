/*
 * Texts for the list of running matches and for the spectator view. Row is the one key with plural
 * forms, so its arguments must come as player count, capacity, mode even though the mode is
 * displayed first: 1, 8 and "Duo" give "Duo : 1/8 joueur". With a count of 0 French keeps the
 * singular and English takes the plural. All must follow the keys it collects.
 */
namespace Garenne.Game.Texts;

/// <summary>The list of running matches and the spectator's lines.</summary>
public static class WatchTexts
{
    /// <summary>
    /// The id ends in "button", not in the field's name; lookups use the id alone, so renaming the
    /// field changes nothing on screen.
    /// </summary>
    public static readonly TextKey WatchMatch = new("watch.button", "Regarder une partie", "Watch a match");
    public static readonly TextKey Title = new("watch.title", "Parties en cours", "Running matches");
    public static readonly TextKey Looking = new("watch.looking", "Recherche des parties en cours...", "Looking for running matches...");
    public static readonly TextKey NoMatch = new("watch.none", "Aucune partie en cours pour l'instant.", "No match running right now.");
    /// <summary>A row: the players first (the count picks the form), then the capacity and the mode.</summary>
    public static readonly TextKey Row = new("watch.row", "{2} : {0}/{1} joueur", "{2}: {0}/{1} player")
    {
        FrenchPlural = "{2} : {0}/{1} joueurs",
        EnglishPlural = "{2}: {0}/{1} players",
    };
    public static readonly TextKey Joining = new("watch.joining", "Connexion à la partie...", "Joining the match...");
    /// <summary>
    /// {0} is the rabbit or player being watched, so the line has to be set again when the
    /// spectator switches.
    /// </summary>
    public static readonly TextKey Spectating = new("watch.spectating", "Vous regardez {0}", "You are watching {0}");
    public static readonly TextKey Hint = new("watch.hint", "Flèches : changer de lapin - Échap : quitter", "Arrows: another rabbit - Escape: leave");
    public static readonly TextKey Ended = new("watch.ended", "Cette partie est terminée.", "This match is over.");
    public static readonly TextKey Full = new("watch.full", "Trop de spectateurs pour cette partie.", "Too many spectators for this match.");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(WatchTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}

using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Texts;

namespace Garenne.Game.HuntRoom;

/// <summary>The match's egg count, on the in-match interface.</summary>
public sealed class RoomProgress : GameBehaviour
{
    public EggHuntManager Manager { get; init; } = null!;
    public UiText Label { get; init; } = null!;
    /// <summary>The card behind the count, shown only while the local player hunts (not while watching).</summary>
    public GameObject? Card { get; init; }
    public EggHuntRoomLink? Link { get; init; }

    protected override void Update()
    {
        var hunting = Link is not { } link || link.LocalRabbit != null && link.IsInGame;
        Card?.SetActive(hunting);
        if (!hunting) return;
        var rules = Manager.Rules;
        if (rules.EggsFound >= rules.EggTarget) Label.Show(GameTexts.YouFinished);
        else Label.Show(GameTexts.EggsOf, rules.EggsFound, rules.EggTarget);
    }
}

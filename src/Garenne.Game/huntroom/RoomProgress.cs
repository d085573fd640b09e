/*
 * Reads the manager's rules every frame and shows eggs found and target, say 3 and 10, or the
 * finished text from 10 up; both properties must be set beforehand.
 */
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Texts;

namespace Garenne.Game.HuntRoom;

/// <summary>The match's egg count, on the in-match interface.</summary>
public sealed class RoomProgress : GameBehaviour
{
    public EggHuntManager Manager { get; init; } = null!;
    public UiText Label { get; init; } = null!;

    protected override void Update()
    {
        var rules = Manager.Rules;
        if (rules.EggsFound >= rules.EggTarget) Label.Show(GameTexts.YouFinished);
        else Label.Show(GameTexts.EggsOf, rules.EggsFound, rules.EggTarget);
    }
}

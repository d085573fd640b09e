using Garenne.Engine.Ui;
using Garenne.Game.Texts;

namespace Garenne.Game.EventWorld;

/// <summary>A screen text counting the rabbits in the scene, out or not.</summary>
public sealed class RabbitCountLabel : GameBehaviour
{
    public MiniGameCycle Cycle { get; init; } = null!;
    public UiText Label { get; init; } = null!;

    protected override void Update() => Label.Show(TeamGameTexts.RabbitCount, Cycle.RabbitCount);
}

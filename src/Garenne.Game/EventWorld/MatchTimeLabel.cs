using Garenne.Engine.Ui;

namespace Garenne.Game.EventWorld;

/// <summary>A screen text showing how long the match has run, to a tenth.</summary>
public sealed class MatchTimeLabel : GameBehaviour
{
    public MiniGameCycle Cycle { get; init; } = null!;
    public UiText Label { get; init; } = null!;

    protected override void Update()
    {
        var text = Cycle.IsInGame ? StatusLines.OneDecimal(Cycle.MatchTime) : "";
        if (Label.Text != text)
        {
            Label.Text = text;
        }
    }
}

using Garenne.Engine.Ui;

namespace Garenne.Game.EggHunt;

/// <summary>Shows a text's card only while the text has something to say (the hunt's texts are empty outside the hunt).</summary>
public sealed class HudCard : GameBehaviour
{
    public UiText? Text { get; init; }
    public UiImage? Card { get; init; }

    protected override void LateUpdate()
    {
        if (Text == null || Card == null) return;
        var on = Text.Text.Length > 0;
        if (Card.Enabled != on) Card.Enabled = on;
    }
}

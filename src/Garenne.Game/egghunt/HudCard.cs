using Garenne.Engine.Ui;

namespace Garenne.Game.EggHunt;

/// <summary>Shows a text's card only while the text has something to say (the hunt's texts are empty outside the hunt).</summary>
public sealed class HudCard : GameBehaviour
{
    public UiText? text;
    public UiImage? card;

    protected override void LateUpdate()
    {
        if (text == null || card == null) return;
        var on = text.Text.Length > 0;
        if (card.Enabled != on) card.Enabled = on;
    }
}

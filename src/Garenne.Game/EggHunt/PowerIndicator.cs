using Garenne.Engine.Ui;
using Garenne.Game.Texts;

namespace Garenne.Game.EggHunt;

/// <summary>Shows the golden egg's power and the seconds it has left.</summary>
public sealed class PowerIndicator : GameBehaviour
{
    public EggHuntManager? Manager { get; set; }
    public UiText? Label { get; init; }
    public UiImage? Panel { get; init; }

    private int _shownLeft = -1;

    protected override void Update()
    {
        var on = Manager?.Rules is { PowerActive: true };
        if (Panel != null) Panel.Enabled = on;
        if (Label == null) return;
        Label.Enabled = on;
        if (!on) return;
        var left = (int)MathF.Ceiling(Manager!.Rules.PowerSecondsLeft);
        // Set again only when the count changes: each call boxes its argument.
        if (left != _shownLeft) Label.Show(GameTexts.ThroughWalls, left);
        _shownLeft = left;
        // A soft pulse, quicker in the last seconds.
        var rate = left <= 3 ? 8f : 3f;
        var a = 0.75f + 0.25f * MathF.Sin((float)Runtime.Time.Time * rate);
        Label.Color = Label.Color.WithAlpha(a);
    }
}

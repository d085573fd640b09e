using System.Globalization;
using Garenne.Engine.Ui;

namespace Garenne.Game.EggHunt;

/// <summary>Shows the golden egg's power and the seconds it has left.</summary>
public sealed class PowerIndicator : GameBehaviour
{
    public manag? manager;
    public UiText? label;
    public UiImage? panel;

    protected override void Update()
    {
        var on = manager is { superPouvroi: true };
        if (panel != null) panel.Enabled = on;
        if (label == null) return;
        label.Enabled = on;
        if (!on) return;
        var left = (int)MathF.Ceiling(manag.PowerSeconds - manager!.clock2);
        label.Text = "Tu traverses les murs ! " + left.ToString(CultureInfo.InvariantCulture) + " s";
        // A soft pulse, quicker in the last seconds.
        var rate = left <= 3 ? 8f : 3f;
        var a = 0.75f + 0.25f * MathF.Sin((float)Runtime.Time.Time * rate);
        label.Color = label.Color.WithAlpha(a);
    }
}

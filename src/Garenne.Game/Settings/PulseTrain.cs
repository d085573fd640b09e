namespace Garenne.Game.Settings;

/// <summary>
/// The pulses of one train: 20 a second, each a vibration for a share <c>strength</c> of its slot,
/// then (below full strength) a cancel and a silence for the rest. Single-precision arithmetic.
/// </summary>
public static class PulseTrain
{
    /// <summary>A vibration (milliseconds ≥ 0) or a cancel (-1), then a wait in seconds.</summary>
    public readonly record struct Step(int Milliseconds, float Wait);

    public static IEnumerable<Step> Steps(float secs, float strength)
    {
        var number = secs * 20f;
        for (var i = 0; number > i; i++)
        {
            var slot = secs / number;
            var on = slot * strength;
            yield return new Step((int)MathF.Round(on * 1000f, MidpointRounding.ToEven), on);
            if (strength < 1f) yield return new Step(-1, slot * (1f - strength));
        }
    }
}

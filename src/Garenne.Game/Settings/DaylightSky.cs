using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.Settings;

/// <summary>
/// The sky and the light of the local hour and season, set once as the scene starts: day, twilight or
/// night, each with its own preset and its own actions (the night's stars).
/// </summary>
public sealed class DaylightSky : GameBehaviour
{
    public required SkyPreset Day { get; init; }
    public required SkyPreset Twilight { get; init; }
    public required SkyPreset Night { get; init; }
    /// <summary>Cleared to the sky's top colour, behind the gradient.</summary>
    public Camera? Camera { get; init; }
    public Action? OnDay { get; init; }
    public Action? OnTwilight { get; init; }
    public Action? OnNight { get; init; }

    public DayPeriod Period { get; private set; }

    public SkyPreset Preset(DayPeriod period) => period switch
    {
        DayPeriod.Day => Day,
        DayPeriod.Twilight => Twilight,
        _ => Night,
    };

    protected override void Start()
    {
        Period = DayPeriods.Of(Runtime.Clock.Now);
        var preset = Preset(Period);
        preset.Apply(Runtime.RenderSettings);
        if (Camera != null) Camera.ClearColor = preset.SkyTop;
        (Period switch { DayPeriod.Day => OnDay, DayPeriod.Twilight => OnTwilight, _ => OnNight })?.Invoke();
    }

    /// <summary>The menu's sky: its own day, a rosy dusk and a deep blue night.</summary>
    public static readonly SkyPreset MenuDay = SkyPreset.Menu with { SkyTop = new(0.6f, 0.82f, 1f), SkyHorizon = new(0.86f, 0.96f, 0.8f), FogDensity = 0 };
    public static readonly SkyPreset MenuTwilight = SkyPreset.Menu with
    {
        LightColor = new(1f, 0.78f, 0.6f),
        Ambient = new(0.55f, 0.45f, 0.55f),
        SkyTop = new(0.5f, 0.45f, 0.78f),
        SkyHorizon = new(1f, 0.74f, 0.6f),
        FogDensity = 0,
    };
    public static readonly SkyPreset MenuNight = SkyPreset.Menu with
    {
        LightColor = new(0.55f, 0.6f, 0.85f),
        Ambient = new(0.32f, 0.34f, 0.5f),
        SkyTop = new(0.07f, 0.09f, 0.24f),
        SkyHorizon = new(0.26f, 0.27f, 0.5f),
        FogDensity = 0,
    };
}

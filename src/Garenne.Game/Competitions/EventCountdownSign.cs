using System.Numerics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Economy;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Competitions;

/// <summary>
/// The menu's event sign: a countdown to the event, then on its days a little show every half hour (the
/// egg hops and the sign glows for a few seconds), set off once for its second.
/// </summary>
public sealed class EventCountdownSign : GameBehaviour
{
    private EventSignSchedule _schedule = null!;
    private float _playing;

    public UiText Text { get; init; } = null!;
    public UiImage Panel { get; init; } = null!;
    public UiRect Egg { get; init; } = null!;
    public ContestSettings Settings { get; init; } = new();

    /// <summary>Times the animation was set off in this scene.</summary>
    public int Shows { get; private set; }
    public bool IsPlaying => _playing > 0;

    private static readonly Color4 Calm = new(1f, 0.97f, 0.9f, 0.92f);
    private static readonly Color4 Glow = new(1f, 0.85f, 0.45f, 0.98f);
    private Vector2 _eggAt;

    /// <summary>The sign on <paramref name="screen"/>'s canvas. Its dates follow the event year (the design's 2020 by default settings).</summary>
    public static EventCountdownSign Build(Screen screen)
    {
        var rt = screen.Runtime;
        var settings = rt.TryService<ContestSettings>() ?? EventYearSettings(CalendarYear.Of(rt));
        var panel = UiKit.Panel(screen.Canvas, "Evenement", UiKit.TopLeft, new Vector2(24, 150), new Vector2(230, 92), Calm, 26);
        panel.RaycastTarget = false;
        var egg = UiKit.Panel(panel.Transform, "Oeuf", UiKit.TopLeft, new Vector2(12, 14), new Vector2(50, 64), UiColors.Rose, 25);
        egg.Shape = ImageShape.Circle;
        egg.Gloss = true;
        egg.RaycastTarget = false;
        screen.Text(panel.Transform, "Titre", ContestTexts.SignCaption, UiKit.TopLeft, new Vector2(72, 8), new Vector2(150, 30), 22, UiColors.InkSoft, TextAlign.Left);
        var text = UiKit.Text(panel.Transform, "Decompte", "", UiKit.TopLeft, new Vector2(72, 38), new Vector2(150, 44), 34, UiColors.Ink, TextAlign.Left);
        return panel.GameObject.AddComponent(new EventCountdownSign { Text = text, Panel = panel, Egg = egg.Rect, Settings = settings });
    }

    /// <summary>The design's dates moved to <paramref name="year"/>: a countdown to its 31 December, over from January on.</summary>
    public static ContestSettings EventYearSettings(int year) => new()
    {
        SignTarget = new DateTime(year, 12, 31, 0, 0, 0, DateTimeKind.Utc),
        SignEndYear = year + 1,
    };

    protected override void Awake()
    {
        _schedule = new EventSignSchedule(Settings);
        _eggAt = Egg.Position;
    }

    protected override void Update()
    {
        var tick = _schedule.Tick(Runtime.Clock.UtcNow);
        Text.Show(tick.Text, tick.Args);
        if (tick.Fire)
        {
            Shows++;
            _playing = Settings.SignAnimationSeconds;
        }
        if (_playing <= 0) return;
        _playing -= Runtime.Time.DeltaTime;
        var t = Settings.SignAnimationSeconds - _playing;
        Egg.Position = _eggAt + new Vector2(0, -MathF.Abs(MathF.Sin(t * 6f)) * 12f);
        Panel.Color = _playing > 0 ? Color4.Lerp(Calm, Glow, 0.5f + 0.5f * MathF.Sin(t * 8f)) : Calm;
        if (_playing <= 0) Egg.Position = _eggAt;
    }
}

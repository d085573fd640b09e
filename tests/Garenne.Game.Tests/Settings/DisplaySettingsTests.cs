/*
 * Runs the menu and a few other scenes to check the display settings, the bindings list, the sky
 * of the hour and some turning or scaling decorations. Most tests start from Menu, which sets the
 * clock and profile and then loads the scene. The settings tests click through the panel with the
 * helpers of GameScreenTests and compare the control with the profile, the display or the scene.
 * The hour tests pass fixed dates, so the real time of day plays no part.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Timing;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Settings;
using Garenne.Game.Tests.Screens;
using Garenne.Game.Ui;

namespace Garenne.Game.Tests.Settings;

/// <summary>The menu's theme, vertical sync, fullscreen and the sky of the hour, as the settings panel and the menu show them.</summary>
public sealed class DisplaySettingsTests
{
    /// <summary>
    /// The clock and the before action come ahead of Load, so that the menu finds them when it
    /// picks its theme and sky. The two frames let it settle. The caller owns the runtime and
    /// disposes it.
    /// </summary>
    private static GameTestRuntime Menu(Action<GameTestRuntime>? before = null, DateTime? local = null)
    {
        var g = new GameTestRuntime("http://localhost:9");
        if (local is { } at) g.Runtime.Clock = new ManualClock(at);
        before?.Invoke(g);
        g.Load(SceneNames.Menu);
        g.Frames(2);
        return g;
    }

    /// <summary>
    /// Returns every active theme and not just one, so that two shown at once, or none, fail the
    /// comparison.
    /// </summary>
    private static string[] ShownThemes(GameTestRuntime g) =>
        [.. g.Runtime.Scenes.FindObjectOfType<MenuThemes>()!.Themes.Where(t => t.ActiveInHierarchy).Select(t => t.Name)];

    [Theory]
    [InlineData(null, "Theme Normal")]
    [InlineData(1, "Theme Neige")]
    [InlineData(2, "Theme Printemps")]
    [InlineData(7, "Theme Normal")]             // an edited profile: no theme at all would show
    [InlineData(-1, "Theme Normal")]
    public void The_menu_shows_exactly_the_stored_theme_and_a_value_outside_the_list_reads_as_Normal(int? stored, string shown)
    {
        using var g = Menu(g => { if (stored is { } v) g.Runtime.Profile.SetInt(ProfileKeys.Theme, v); });
        Assert.Equal([shown], ShownThemes(g));
        GameScreenTests.Click(g, "Bouton reglages");
        // A stored 7 or -1 must read as 0 in the list too, so that the list and the menu agree.
        Assert.Equal(shown == "Theme Normal" ? 0 : stored, GameScreenTests.Find<UiDropdown>(g, "ListeTheme").Value);
    }

    [Fact]
    public void Choosing_a_theme_stores_it_and_the_menu_changes_at_once_and_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "garenne-theme-" + Guid.NewGuid().ToString("N"));
        // This block ends before the second runtime starts on the same folder, so the theme has to
        // come back from the stored profile and not from memory. KeepProfile leaves the folder in
        // place for it.
        using (var g = new GameTestRuntime("http://localhost:9", profileDir: dir) { KeepProfile = true })
        {
            g.Load(SceneNames.Menu);
            g.Frames(2);
            GameScreenTests.Click(g, "Bouton reglages");
            var list = GameScreenTests.Find<UiDropdown>(g, "ListeTheme");
            Assert.Equal(["Normal", "Neige", "Printemps"], list.Options);
            GameScreenTests.Click(g, list);                                 // opens the list
            // The option is aimed at through its rectangle once the list is open, with press and
            // release in separate frames as in Click. Its index, 2, is also the number stored.
            g.Runtime.Input.PointerPosition = list.OptionRect(2).Center;    // "Printemps"
            g.Runtime.Input.SetPointer(true);
            g.Frame();
            g.Runtime.Input.SetPointer(false);
            g.Frame();
            Assert.Equal(2, g.Runtime.Profile.GetInt(ProfileKeys.Theme));
            Assert.Equal(["Theme Printemps"], ShownThemes(g));
            g.Runtime.Service<Garenne.Game.Texts.LanguageSetting>().SetLanguage(SystemLanguages.English);
            g.Frame();
            // The list was not rebuilt by the test: the same object must rename its options when
            // the language changes.
            Assert.Equal(["Normal", "Snow", "Spring"], list.Options);
        }
        using var again = new GameTestRuntime("http://localhost:9", profileDir: dir);
        again.Load(SceneNames.Menu);
        again.Frames(2);
        Assert.Equal(["Theme Printemps"], ShownThemes(again));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(5, true)]                       // only exactly 1 is off
    public void The_vsync_switch_reads_on_unless_the_stored_value_is_exactly_1_and_each_flip_stores_and_applies(int? stored, bool on)
    {
        using var g = Menu(g => { if (stored is { } v) g.Runtime.Profile.SetInt(ProfileKeys.VSyncOff, v); });
        GameScreenTests.Click(g, "Bouton reglages");
        var toggle = GameScreenTests.Find<UiToggle>(g, "VSync");
        Assert.Equal(on, toggle.IsOn);
        // Two flips go there and back. From 5, which reads as on, the first stores 1 with a sync
        // count of 0 and the second stores 0 with a count of 1, so the odd value is not kept.
        foreach (var _ in new[] { 1, 2 })
        {
            GameScreenTests.Click(g, toggle);
            on = !on;
            // The two numbers are opposites, because the profile key stores "off" while the
            // display holds a sync count.
            Assert.Equal((on ? 0 : 1, on ? 1 : 0), (g.Runtime.Profile.GetInt(ProfileKeys.VSyncOff), g.Runtime.Display.VSyncCount));
        }
    }

    [Fact]
    public void The_fullscreen_switch_sets_the_display_and_follows_F11()
    {
        using var g = Menu();
        GameScreenTests.Click(g, "Bouton reglages");
        var toggle = GameScreenTests.Find<UiToggle>(g, "PleinEcran");
        GameScreenTests.Click(g, toggle);
        Assert.True(g.Runtime.Display.Fullscreen);
        g.Runtime.Display.Fullscreen = false;       // the host's F11
        // The change came from outside the panel, so the switch has to read the display again
        // during a frame.
        g.Frame();
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_pad_s_Start_opens_the_settings_and_closes_them_and_the_bindings_list_names_every_row_in_both_languages()
    {
        using var g = Menu();
        // The release has its own frame, so that the next call counts as a new press.
        void Start()
        {
            g.Runtime.Input.SetGamepadMenuButtons(true, false);
            g.Frame();
            g.Runtime.Input.SetGamepadMenuButtons(false, false);
            g.Frame();
        }
        Start();
        Assert.NotNull(g.Runtime.Scenes.Find("Reglages"));
        GameScreenTests.Click(g, "Bouton commandes");
        var rows = BindingsList.Rows.Count;
        // Reads two texts per row, the action and its keys, by names numbered from 0. Find throws
        // if one is missing, so each row must have both.
        string[] Texts() => [.. Enumerable.Range(0, rows).SelectMany(i => new[] { "Action" + i, "Touches" + i }).Select(n => GameScreenTests.Find<UiText>(g, n).Text)];
        var french = Texts();
        g.Runtime.Service<Garenne.Game.Texts.LanguageSetting>().SetLanguage(SystemLanguages.English);
        g.Frame();
        var english = Texts();
        Assert.All(french.Concat(english), t => Assert.False(string.IsNullOrWhiteSpace(t) || t.StartsWith("navigation.", StringComparison.Ordinal)));
        Assert.Contains("Retour", french);
        Assert.Contains("Back", english);
        Start();                                        // the bindings are on top: Start leaves them
        Assert.NotNull(g.Runtime.Scenes.Find("Commandes"));
        // It takes a cancel to close the bindings; the next Start then finds the settings on top
        // and closes them.
        GameScreenTests.PressCancel(g, pad: true);
        Start();
        Assert.Null(g.Runtime.Scenes.Find("Reglages"));
    }

    /// <summary>
    /// Each row is month, hour, minute and period. A boundary belongs to the period it begins: in
    /// January 6:59 is night and 7:00 twilight, 16:30 is twilight and 17:00 night. The month counts
    /// as well, since 21:00 is twilight in June but night in July.
    /// </summary>
    public static TheoryData<int, int, int, DayPeriod> Hours => new()
    {
        { 1, 16, 30, DayPeriod.Twilight }, { 1, 17, 0, DayPeriod.Night }, { 1, 8, 0, DayPeriod.Day },
        { 1, 7, 0, DayPeriod.Twilight }, { 1, 6, 59, DayPeriod.Night },
        { 6, 21, 0, DayPeriod.Twilight }, { 7, 21, 0, DayPeriod.Night },
    };

    [Theory]
    [MemberData(nameof(Hours))]
    public void The_period_of_a_local_hour(int month, int hour, int minute, DayPeriod period) =>
        Assert.Equal(period, DayPeriods.Of(new DateTime(2027, month, 10, hour, minute, 0, DateTimeKind.Local)));

    [Fact]
    public void Each_month_s_four_boundaries_turn_night_twilight_day_twilight_night()
    {
        for (var month = 1; month <= 12; month++)
        {
            // Morning boundaries name the last hour of the period that ends, evening ones the
            // first hour of the period that begins. Hour d is still night and hour a still
            // twilight, but hour e is already twilight and hour b already night. In January,
            // twilight at 7:00 and day at 8:00 mean d = 6 and a = 7, and night at 17:00 means b =
            // 17.
            var (d, a, e, b) = DayPeriods.Hours(month);
            Assert.True(d < a && a < e && e < b, $"month {month}");
            DayPeriod At(int h) => DayPeriods.Of(new DateTime(2027, month, 10, h, 0, 0));
            // Probes each boundary and one hour beside it. Where d and a are one hour apart, as 6
            // and 7, At(d + 1) and At(a) read the same hour, and both expect twilight.
            Assert.Equal(
                [DayPeriod.Night, DayPeriod.Twilight, DayPeriod.Twilight, DayPeriod.Day, DayPeriod.Day, DayPeriod.Twilight, DayPeriod.Twilight, DayPeriod.Night],
                [At(d), At(d + 1), At(a), At(a + 1), At(e - 1), At(e), At(b - 1), At(b)]);
        }
    }

    [Theory]
    [InlineData(1, 12, DayPeriod.Day)]
    [InlineData(1, 16, DayPeriod.Twilight)]
    [InlineData(1, 22, DayPeriod.Night)]
    public void The_menu_s_sky_follows_the_hour_once_its_actions_fire_once_and_the_stars_come_out_at_night(int month, int hour, DayPeriod period)
    {
        using var g = Menu(local: new DateTime(2027, month, 10, hour, 15, 0, DateTimeKind.Local));
        var sky = g.Runtime.Scenes.FindObjectOfType<DaylightSky>()!;
        Assert.Equal(period, sky.Period);
        // Compared with the sky's own preset and not with fixed colours, so a change of palette
        // does not break the test.
        Assert.Equal(sky.Preset(period).SkyTop, g.Runtime.RenderSettings.SkyTop);
        Assert.Equal(sky.Preset(period).LightColor, g.Runtime.RenderSettings.LightColor);
        Assert.Equal(period == DayPeriod.Night, g.Runtime.Scenes.Find("Etoiles") != null);

        var fired = new List<DayPeriod>();
        // A second sky with recording actions, which borrows the presets of the menu's own. Over
        // thirty frames in one period just one entry may appear, so an action fires on entering a
        // period and not in each frame.
        var probe = g.Runtime.Scenes.ActiveScene.CreateObject("Sonde").AddComponent(new DaylightSky
        {
            Day = sky.Day, Twilight = sky.Twilight, Night = sky.Night,
            OnDay = () => fired.Add(DayPeriod.Day), OnTwilight = () => fired.Add(DayPeriod.Twilight), OnNight = () => fired.Add(DayPeriod.Night),
        });
        g.Frames(30);
        Assert.Equal([period], fired);
    }

    [Theory]
    [InlineData(2400, 1080, 1920, 1080, 1.25f)]
    [InlineData(1920, 1080, 1920, 1080, 1f)]
    [InlineData(1440, 1080, 1920, 1080, 1f)]    // narrower: the start size
    [InlineData(3000, 1000, 1500, 1000, 2f)]
    public void A_cover_background_grows_with_a_wider_screen_only(float sw, float sh, float w, float h, float scale)
    {
        // In each row the screen and the background have equal heights, so the factor is the ratio
        // of widths, held at 1 or more: 2400/1920 gives 1.25, while 1440/1920 is 0.75 and gives 1.
        Assert.Equal(scale, CoverBackground.ScaleFor(new Vector2(sw, sh), new Vector2(w, h)), 4);
        using var g = Menu();
        g.Runtime.Input.ScreenSize = new Vector2(sw, sh);
        var rect = UiKit.Panel(g.Runtime.Scenes.Find("Canvas")!.Transform, "Fond", UiKit.Center, Vector2.Zero, new Vector2(w, h)).Rect;
        rect.GameObject.AddComponent(new CoverBackground { Rect = rect });
        g.Frames(3);
        // One factor for both sides keeps the proportions: 1500 by 1000 becomes 3000 by 2000,
        // which fills the width and overflows the height.
        Assert.Equal(new Vector2(w, h) * scale, rect.Size);
    }

    [Fact]
    public void A_sign_in_the_solo_hunt_turns_about_the_vertical_only_to_face_the_rabbit()
    {
        using var g = new GameTestRuntime("http://localhost:9");
        g.Load(SceneNames.SoloHunt);
        g.Frames(2);
        var scene = g.Runtime.Scenes.ActiveScene;
        var rabbit = g.Runtime.Scenes.FindWithTag(ObjectNames.PlayerTag)!.Transform;
        var sign = scene.CreateObject("Panneau");
        sign.Transform.Position = rabbit.Position + new Vector3(3, 4, 3);     // above and to the side
        sign.AddComponent(new FaceLocalRabbit { Target = FaceLocalRabbit.SoloRabbit(scene) });
        g.Frames(2);
        var d = rabbit.Position - sign.Transform.Position;
        // The height difference is left out, so the sign does not tilt toward a rabbit below it.
        // With the starting offset, d is (-3, -4, -3): Atan2(-3, -3) is -135 degrees, and adding
        // 180 gives 45.
        var expected = MathUtil.Wrap360(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg + 180f);
        var e = sign.Transform.EulerAngles;
        Assert.Equal(expected, e.Y, 2);
        // The remainder turns an angle reported as 360 into 0, so a level sign passes in either
        // form.
        Assert.Equal((0f, 0f), (MathF.Round(e.X, 3) % 360, MathF.Round(e.Z, 3) % 360));
    }

    [Fact]
    public void A_spinner_turns_its_object_in_its_own_space_about_the_chosen_axes_only()
    {
        using var g = new GameTestRuntime("http://localhost:9");
        g.Load(SceneNames.Achievements);
        var go = g.Runtime.Scenes.ActiveScene.CreateObject("Toupie");
        go.Transform.Rotation = MathUtil.Yaw(90);      // its own Y is the world's Y; its own X is the world's -Z
        // AboutY is left at its default, which has to be on for this result: the starting 90 plus
        // 30 degrees in one second is 120.
        go.AddComponent(new Spinner { DegreesPerSecond = 30, AboutX = false, AboutZ = false });
        g.Frames(60);                                    // one second
        Assert.Equal(120f, go.Transform.EulerAngles.Y, 0);
        Assert.Equal((0f, 0f), (MathF.Round(go.Transform.EulerAngles.X) % 360, MathF.Round(go.Transform.EulerAngles.Z) % 360));
    }
}

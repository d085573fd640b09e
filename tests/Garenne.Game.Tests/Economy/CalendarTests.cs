/*
 * Tests the advent calendar and the buttons whose target depends on the date. Both work through a
 * full game runtime whose clock is set by hand: a test fixes the time, loads a scene, runs a few
 * frames, then reads the components and the stored profile. The calendar keeps its cards as a
 * string of states with a year beside it, and many cases write that record first to see how it is
 * read. Loading the scene again on the same runtime plays the part of a later visit.
 */
using Garenne.Engine.Timing;
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Economy;

public sealed class CalendarTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no profile or clock carries over
    /// from one to the next.
    /// </summary>
    private readonly GameTestRuntime _g = new("http://localhost:9");

    public void Dispose() => _g.Dispose();

    private ManualClock Clock => (ManualClock)_g.Runtime.Clock;
    private Engine.Profile.ProfileStore Prefs => _g.Runtime.Profile;

    /// <summary>
    /// Year and clock are set before the scene loads, because the calendar works out its states
    /// from them as it starts. The profile is left alone, so a second call in the same test finds
    /// what the first one saved.
    /// </summary>
    private AdventCalendar Open(int year, DateTime nowUtc, TimeSpan localOffset = default)
    {
        _g.Config.EventYear = year;
        Clock.UtcNow = nowUtc;
        Clock.LocalOffset = localOffset;
        _g.Load(SceneNames.AdventCalendar);
        _g.Frames(2);
        return _g.Runtime.Scenes.FindObjectOfType<AdventCalendar>()!;
    }

    /// <summary>
    /// Uses the calendar's own writer, so the text compared has the form of the stored record, such
    /// as "1;1;0;".
    /// </summary>
    private static string States(AdventCalendar c) => AdventCalendar.Write(c.States);

    private static DateTime Utc(int y, int m, int d, int h = 0, int min = 0) => new(y, m, d, h, min, 0, DateTimeKind.Utc);

    [Fact]
    public void The_first_opening_on_the_5th_at_10_00_writes_five_openable_cards_then_waiting_ones()
    {
        var c = Open(2026, Utc(2026, 12, 5, 10));
        var expected = string.Concat(Enumerable.Repeat("1;", 5)) + string.Concat(Enumerable.Repeat("0;", 19));
        Assert.Equal(expected, Prefs.GetString(ProfileKeys.EventChristmas));
        Assert.Equal(2026, Prefs.GetInt(ProfileKeys.EventChristmasYear));
        Assert.True(_g.Logged("Création d'une liste..."));
        // Card indices start at 0: index 4 is the 5th, the last one that can be clicked, and index
        // 5 is the 6th.
        Assert.Equal([true, true, true, true, true, false], c.Cards.Take(6).Select(k => k.Button.Interactable));
    }

    /// <summary>
    /// At UTC+10, 23:59 UTC on the 2nd is already 09:59 on the 3rd locally, yet the third card
    /// waits. At UTC-5, midnight UTC on the 3rd is still 19:00 on the 2nd, yet it opens.
    /// </summary>
    [Theory]
    // A card opens at midnight UTC of its day whatever the device's zone.
    [InlineData(10, 2026, 12, 2, 23, 59, "1;1;0;")]
    [InlineData(10, 2026, 12, 3, 0, 0, "1;1;1;")]
    [InlineData(-5, 2026, 12, 2, 23, 59, "1;1;0;")]
    [InlineData(-5, 2026, 12, 3, 0, 0, "1;1;1;")]
    // A past December: every card is openable.
    [InlineData(0, 2027, 1, 3, 10, 0, "1;1;1;")]
    [InlineData(0, 2026, 11, 30, 23, 59, "0;0;0;")]
    public void Cards_open_at_midnight_utc_of_their_day(int zone, int y, int m, int d, int h, int min, string firstThree)
    {
        var c = Open(2026, Utc(y, m, d, h, min), TimeSpan.FromHours(zone));
        Assert.StartsWith(firstThree, States(c));
    }

    /// <summary>
    /// Empty entries are dropped and later ones move up, while junk counts as 0: "x;7;-1;2;;;2"
    /// becomes 0, 0, 0, 2, 2, and the date then raises the first three to 1. Missing entries count
    /// as 0 and those past the 24th are ignored. The date only raises a waiting card; it never
    /// lowers a stored 1 or 2, even for a day to come.
    /// </summary>
    [Theory]
    // record, state read on 3 December (days 1 to 3 come)
    [InlineData("2;0;0;0;", "2;1;1;0;0;")]
    [InlineData("1;1;1;1;1;", "1;1;1;1;1;")]
    [InlineData("2;2;", "2;2;1;0;0;")]
    [InlineData("0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;2;", "1;1;1;0;0;")]
    [InlineData("x;7;-1;2;;;2", "1;1;1;2;2;")]
    [InlineData(";;;", "1;1;1;0;0;")]
    public void Stored_records_of_any_length_and_with_junk_read_without_failing(string record, string firstFive)
    {
        Prefs.SetString(ProfileKeys.EventChristmas, record);
        // The year has to match EventYear, or the record would be discarded before being read.
        Prefs.SetInt(ProfileKeys.EventChristmasYear, 2026);
        var c = Open(2026, Utc(2026, 12, 3, 8));
        Assert.StartsWith(firstFive, States(c));
        Assert.Equal(24, c.States.Count);
        // Reading does not write the record back.
        Assert.Equal(record, Prefs.GetString(ProfileKeys.EventChristmas));
    }

    [Fact]
    public void Last_years_record_starts_afresh()
    {
        // Every card was opened, so a single 2 left in the result would show that the old record
        // had been kept.
        Prefs.SetString(ProfileKeys.EventChristmas, "2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;2;");
        Prefs.SetInt(ProfileKeys.EventChristmasYear, 2025);
        var c = Open(2026, Utc(2026, 12, 2, 8));
        Assert.StartsWith("1;1;0;", States(c));
        Assert.Equal(2026, Prefs.GetInt(ProfileKeys.EventChristmasYear));
    }

    [Fact]
    public void Opening_a_card_saves_it_shows_its_box_once_and_it_stays_opened()
    {
        var c = Open(2026, Utc(2026, 12, 3, 8));
        _g.Runtime.Scenes.FindObjectsOfType<Engine.Ui.UiButton>().Single(b => b.GameObject.Name == "Jour 3").Click();
        _g.Frame();
        var box = _g.Runtime.Scenes.FindObjectOfType<GiftBox>()!;
        Assert.Equal(CardState.Opened, c.States[2]);
        Assert.True(box.GameObject.ActiveInHierarchy);
        // Day 3 is already opened and day 4 has not come; both refuse by returning false.
        Assert.False(c.Open(2));
        Assert.False(c.Open(3));
        box.Open();
        _g.Frames(30);
        Assert.False(box.GameObject.ActiveInHierarchy);
        // The test does not know which gift the box draws, so it accepts any trace of one:
        // tickets, a skin egg, or one of the fifteen skins stored as 3.
        Assert.True(Prefs.GetInt(ProfileKeys.Tickets) + Prefs.GetInt(ProfileKeys.SkinEggsFound) > 0 || Enumerable.Range(0, 15).Any(s => Prefs.GetInt(ProfileKeys.Skin(s)) == 3));

        var again = Open(2026, Utc(2026, 12, 4, 8));
        // The next day raises card 4 to openable and keeps the 2 of card 3. Five states with their
        // separators take ten characters.
        Assert.Equal("1;1;2;1;0;", States(again)[..10]);
        Assert.Equal(CalendarCard.OpenedColour, again.Cards[2].Button.NormalColor);
    }

    [Fact]
    public void The_24th_holds_the_snow_rabbit()
    {
        var c = Open(2026, Utc(2026, 12, 24, 8));
        // Index 23 is the 24th. This gift is fixed, unlike that of day 3, so the test can name the
        // skin it expects.
        c.Open(23);
        var box = _g.Runtime.Scenes.FindObjectOfType<GiftBox>()!;
        box.Open();
        _g.Frames(30);
        Assert.Equal(3, Prefs.GetInt(ProfileKeys.Skin(7)));
    }
}

/// <summary>
/// Covers the choice of a step by date, then what a button does with the step chosen, and last the
/// real calendar entrance in the menu.
/// </summary>
public sealed class DatedButtonTests : IDisposable
{
    private readonly GameTestRuntime _g = new("http://localhost:9");

    public void Dispose() => _g.Dispose();

    private static DateTime Utc(int m, int d, int h = 0, int min = 0) => new(2026, m, d, h, min, 0, DateTimeKind.Utc);

    /// <summary>
    /// The label and colours are the same for all steps, since these tests look only at the moment,
    /// the scene and the lock.
    /// </summary>
    private static DatedStep Step(DateTime from, string scene = SceneNames.Menu, bool locked = false) =>
        new(from, scene, locked, Garenne.Game.Texts.GameTexts.Back, Engine.Rendering.Color4.White, Engine.Rendering.Color4.Black);

    /// <summary>
    /// On 1 November no moment has passed and the first step still applies, so a button has a step
    /// at any date.
    /// </summary>
    [Theory]
    [InlineData(12, 23, 23, 59, 0)]
    [InlineData(12, 24, 0, 1, 1)]
    [InlineData(11, 1, 0, 0, 0)]
    [InlineData(12, 1, 10, 0, 0)]
    public void The_step_in_force_is_the_last_whose_moment_has_passed_or_the_first(int m, int d, int h, int min, int step)
    {
        DatedStep[] steps = [Step(Utc(12, 1, 10)), Step(Utc(12, 24))];
        Assert.Equal(step, DatedButton.Choose(steps, Utc(m, d, h, min)));
        // Array order decides, not date order.
        Assert.Equal(1, DatedButton.Choose([Step(Utc(12, 24)), Step(Utc(1, 1)), Step(Utc(12, 25))], Utc(12, 24, 12)));
    }

    [Theory]
    [InlineData(SceneNames.RabbitEditor, false, true)]
    [InlineData(SceneNames.RabbitEditor, true, false)]
    [InlineData("nulle-part", false, false)]
    public void A_locked_step_or_one_naming_no_scene_does_not_react(string scene, bool locked, bool goes)
    {
        _g.Load(SceneNames.Menu);
        var screen = Garenne.Game.Screens.Screen.Build(_g.Runtime.Scenes.ActiveScene, new Garenne.Game.Screens.ScreenOptions());
        // With a single step the clock does not matter: it is in force either as passed or as the
        // first.
        var dated = DatedButtons.Build(screen, screen.Canvas, "Essai", Ui.UiKit.Center, default, new(200, 60), [Step(Utc(1, 1), scene, locked)]);
        _g.Frames(2);
        Assert.Equal(!goes, dated.IsLocked);
        Assert.Equal(goes, dated.Button.Interactable);
        // The click goes straight to the component, so a locked button must itself refuse to leave
        // the menu, whatever its visual state.
        dated.Click();
        _g.Frames(3);
        Assert.Equal(goes ? scene : SceneNames.Menu, _g.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The clock is set before the menu loads, to the last minute of 23 December, when the second
    /// of the entrance's steps is in force and unlocked.
    /// </summary>
    [Fact]
    public void The_menus_calendar_entrance_opens_in_december_of_the_calendar_year()
    {
        ((ManualClock)_g.Runtime.Clock).UtcNow = Utc(12, 23, 23, 59);
        _g.Load(SceneNames.Menu);
        _g.Frames(2);
        var entrance = _g.Runtime.Scenes.FindObjectsOfType<DatedButton>().Single(b => b.Name == "Bouton calendrier");
        Assert.Equal((1, false), (entrance.StepInForce, entrance.IsLocked));
        entrance.Click();
        _g.RunUntilScene(SceneNames.AdventCalendar);
    }
}

/*
 * Builds bare screens in code on a UiTestRuntime and checks how the back key, modals, focus, busy
 * indicator and language work together. Callbacks append to one shared event list, so comparing
 * that list checks both what ran and in which order. The usual path is to build the controls, run
 * a frame, feed input through the helpers, then compare the list or the focused control. The list
 * is not cleared during a test, so an expected list covers everything since the test began.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Tests.Screens;

public sealed class ScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so neither the runtime nor the event list
    /// carries over.
    /// </summary>
    private readonly UiTestRuntime _t = new();
    private readonly List<string> _events = new();

    private InputState Input => _t.Runtime.Input;

    /// <summary>
    /// Going back only records an event and leaves the screen in place, so a test can press again
    /// and count how often it ran.
    /// </summary>
    private Screen Build(bool backKey = true) => Screen.Build(_t.Scene, new ScreenOptions
    {
        Title = GameTexts.Settings,
        Back = () => _events.Add("back"),
        BackKey = backKey,
    });

    /// <summary>
    /// Goes through the pointer instead of calling the control, so that a modal or the busy
    /// indicator can stand in the way.
    /// </summary>
    private void Click(UiElement e)
    {
        Input.PointerPosition = e.Rect.ScreenRect.Center;
        Input.SetPointer(true);
        _t.Frames(1);
        Input.SetPointer(false);
        _t.Frames(1);
    }

    /// <summary>
    /// Cancels by Escape or by the pad's second button flag. The release has its own frame, so
    /// three calls in a row count as three presses.
    /// </summary>
    private void PressCancel(bool pad)
    {
        if (pad) Input.SetGamepadButtons(false, true); else Input.SetKey(Key.Escape, true);
        _t.Frames(1);
        if (pad) Input.SetGamepadButtons(false, false); else Input.SetKey(Key.Escape, false);
        _t.Frames(1);
    }

    /// <summary>
    /// Down for one frame and up for the next, so that each call moves the focus one step.
    /// </summary>
    private void Press(Key k)
    {
        Input.SetKey(k, true);
        _t.Frames(1);
        Input.SetKey(k, false);
        _t.Frames(1);
    }

    /// <summary>
    /// Y grows downward, so Ok at -40 sits above Fermer at 60 and takes the first focus. Ok only
    /// records its name and leaves the modal open, while Fermer closes it. Closing is recorded
    /// through Closed whether it comes from the button, the back key or code.
    /// </summary>
    private ScreenModal Modal(Screen screen, string name)
    {
        var modal = screen.AddModal(name, new Vector2(500, 300));
        screen.Button(modal.Card, "Ok " + name, GameTexts.Apply, UiKit.Center, new Vector2(0, -40), new Vector2(200, 60), () => _events.Add("ok " + name));
        screen.Button(modal.Card, "Fermer " + name, GameTexts.Close, UiKit.Center, new Vector2(0, 60), new Vector2(200, 60), modal.Close);
        modal.Closed += () => _events.Add("closed " + name);
        return modal;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_top_modal_first_then_the_next_then_leaves(bool pad)
    {
        var screen = Build();
        var first = Modal(screen, "a");
        var second = Modal(screen, "b");
        _t.Frames(1);
        // The modal opened last is on top, so the three cancels below reach b, then a, then the
        // screen itself.
        first.Open();
        second.Open();
        _t.Frames(1);
        Assert.Same(second.Layer, _t.Runtime.Ui.ActiveModal);

        for (var i = 0; i < 3; i++) PressCancel(pad);
        Assert.Equal(["closed b", "closed a", "back"], _events);
    }

    [Fact]
    public void An_alert_that_is_not_closable_stays_up_under_the_back_key_and_nothing_below_it_leaves()
    {
        var screen = Build();
        var alert = screen.AddModal("Alerte", new Vector2(500, 300), closable: false);
        alert.Closed += () => _events.Add("closed");
        alert.Open();
        _t.Frames(1);
        // The alert swallows both cancels: neither "closed" nor "back" is recorded until the code
        // calls Close, after which the back key reaches the screen again.
        PressCancel(pad: false);
        PressCancel(pad: true);
        Assert.True(alert.IsOpen);
        alert.Close();
        PressCancel(pad: false);
        Assert.Equal(["closed", "back"], _events);
    }

    [Fact]
    public void The_title_and_the_back_button_come_from_the_table_and_follow_the_language()
    {
        var screen = Build();
        _t.Frames(1);
        Assert.Equal(("Réglages", "Retour"), (screen.Title!.Text, screen.BackButton!.Label!.Text));
        // The screen is not rebuilt after the switch, so texts already on it have to change in
        // place.
        _t.Language.SetLanguage(SystemLanguages.English);
        _t.Frames(1);
        Assert.Equal(("Settings", "Back"), (screen.Title.Text, screen.BackButton.Label.Text));
        Click(screen.BackButton);
        Assert.Equal(["back"], _events);
    }

    [Fact]
    public void An_open_modal_reopened_later_is_on_top_of_one_opened_in_between()
    {
        var screen = Build();
        var a = Modal(screen, "a");
        var b = Modal(screen, "b");
        a.Open();
        b.Open();
        a.Close();
        a.Open();                           // now above b, although b was built after it
        _t.Frames(1);
        Assert.Same(a.Layer, _t.Runtime.Ui.ActiveModal);
        PressCancel(pad: false);
        // One "closed a" comes from the Close call and the other from the cancel. Had b been on
        // top, the second event would read "closed b".
        Assert.Equal(["closed a", "closed a"], _events);
        Assert.True(b.IsOpen);
    }

    [Fact]
    public void The_backdrop_takes_the_pointer_below_it_until_the_modal_closes()
    {
        var screen = Build();
        // At x -400 and 200 wide, the button spans -500 to -300, clear of the -250 to 250 that a
        // centred card of width 500 covers. What stops the click is therefore the backdrop and not
        // the card.
        var below = screen.Button(screen.Canvas, "Dessous", GameTexts.Play, UiKit.Center, new Vector2(-400, 0), new Vector2(200, 60), () => _events.Add("below"));
        var modal = Modal(screen, "a");
        modal.Open();
        _t.Frames(1);

        Click(below);
        Click(screen.BackButton!);
        // The two clicks above leave no event, while this one, inside the card, does: the backdrop
        // blocks what lies under it, not the modal's own controls.
        Click(_t.Runtime.Scenes.Find("Ok a")!.GetComponent<UiButton>()!);
        modal.Close();
        _t.Frames(1);
        Click(below);
        Assert.Equal(["ok a", "closed a", "below"], _events);
    }

    [Fact]
    public void Focus_starts_on_the_first_control_goes_in_reading_order_moves_into_an_opened_modal_and_comes_back()
    {
        var screen = Build();
        // Jouer at -80 is above Quitter at 0, so it comes first in reading order.
        screen.Button(screen.Canvas, "Jouer", GameTexts.Play, UiKit.Center, new Vector2(0, -80), new Vector2(200, 60), () => _events.Add("play"));
        screen.Button(screen.Canvas, "Quitter", GameTexts.Quit, UiKit.Center, new Vector2(0, 0), new Vector2(200, 60), () => { });
        var modal = Modal(screen, "a");
        _t.Frames(1);
        string Focused() => _t.Runtime.Ui.Focus?.Name ?? "none";

        // The back button was built first but sits at the bottom: it comes last.
        var order = new List<string> { Focused() };
        // Three controls and three Tabs: the fourth name equals the first, which shows that Tab
        // wraps round.
        for (var i = 0; i < 3; i++) { Press(Key.Tab); order.Add(Focused()); }
        Assert.Equal(["Jouer", "Quitter", "Bouton retour", "Jouer"], order);
        Press(Key.Down);
        Assert.Equal("Quitter", Focused());

        modal.Open();
        _t.Frames(1);
        Assert.Equal("Ok a", Focused());
        // Two steps go from Ok to Fermer and back to Ok, without reaching the buttons behind the
        // modal.
        Press(Key.Down);
        Press(Key.Down);                    // wraps inside the modal
        Assert.Equal("Ok a", Focused());
        PressCancel(pad: true);
        // The focus returns to the control that had it before the modal opened, not to the first
        // one of the screen.
        Assert.Equal("Quitter", Focused());

        // The stick's Y is positive upward, the reverse of the layout's Y. One step leads from
        // Quitter to Jouer; a repeat during the held frames would move the focus on from there.
        Input.GamepadStick = new Vector2(0, 1);             // up
        _t.Frames(3);                                       // held: one step only
        Input.GamepadStick = Vector2.Zero;
        _t.Frames(1);
        Assert.Equal("Jouer", Focused());
        Input.SetGamepadButtons(true, false);               // A presses the focused button
        _t.Frames(1);
        Input.SetGamepadButtons(false, false);
        _t.Frames(1);
        Assert.Equal(["closed a", "play"], _events);
    }

    [Fact]
    public void A_one_button_alert_takes_Enter_as_it_opens_and_a_modal_opens_on_its_chosen_control()
    {
        var screen = Build();
        var alert = screen.AddModal("Alerte", new Vector2(500, 300), closable: false);
        screen.Button(alert.Card, "Ok", GameTexts.Apply, UiKit.Center, Vector2.Zero, new Vector2(200, 60), () => { _events.Add("ok"); alert.Close(); });
        var choice = Modal(screen, "b");
        // Overrides the reading order, which would start on Ok. Enter would then record "ok b" and
        // leave the modal open instead of closing it.
        choice.FocusFirst(choice.Card.GameObject.GetComponentsInChildren<UiButton>().Single(b => b.Name == "Fermer b"));
        _t.Frames(1);

        alert.Open();                       // by code, with the pointer nowhere near: no Tab first
        _t.Frames(1);
        // Enter reaches Ok only if the alert took the focus when it opened, since nothing in this
        // test sets it by hand.
        Press(Key.Enter);
        choice.Open();
        _t.Frames(1);
        Press(Key.Enter);
        Assert.Equal(["ok", "closed b"], _events);
    }

    /// <summary>
    /// Each row gives the focused control, the arrow and the control expected to have the focus
    /// afterwards. The positions are set in the test below, so moving a control there can change
    /// the answer of a row.
    /// </summary>
    public static TheoryData<string, Key, string> Arrows => new()
    {
        // Two rows of two, a wide button under them, a slider at the side.
        { "HautGauche", Key.Right, "HautDroite" },
        { "HautGauche", Key.Down, "BasGauche" },
        { "HautDroite", Key.Down, "BasDroite" },
        { "BasDroite", Key.Down, "Large" },
        { "Large", Key.Up, "BasGauche" },          // the nearer middle of the two above, left on a tie
        { "HautDroite", Key.Left, "HautGauche" },
        { "HautGauche", Key.Left, "HautGauche" },  // nothing further left: it stays
        { "Large", Key.Down, "Curseur" },
        { "Curseur", Key.Down, "HautGauche" },     // past the bottom: round to the top
        { "Curseur", Key.Left, "Curseur" },        // the slider takes left and right
        { "Curseur", Key.Up, "Large" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void The_arrows_go_to_the_nearest_control_that_way(string from, Key arrow, string expected)
    {
        // No Back is given, so no back button is built that the arrows could reach.
        var screen = Screen.Build(_t.Scene, new ScreenOptions());
        foreach (var (name, x, y) in new[] { ("HautGauche", -150, -150), ("HautDroite", 150, -150), ("BasGauche", -150, -50), ("BasDroite", 150, -50) })
            screen.Button(screen.Canvas, name, GameTexts.Play, UiKit.Center, new Vector2(x, y), new Vector2(240, 60), () => { });
        // The middle is at x -1, so BasGauche at -150 is 149 away and BasDroite at 150 is 151
        // away. Up from here therefore has a single nearest control; at x 0 the two would tie.
        screen.Button(screen.Canvas, "Large", GameTexts.Play, UiKit.Center, new Vector2(-1, 50), new Vector2(540, 60), () => { });
        var slider = UiKit.Slider(screen.Canvas, "Curseur", UiKit.Center, new Vector2(0, 150), new Vector2(300, 28), 0, 1, 0.5f);
        _t.Frames(1);
        // Set directly, so that a row does not depend on where the focus starts or on other moves.
        _t.Runtime.Ui.SetFocus(_t.Runtime.Scenes.Find(from)!.GetComponent<UiSelectable>());
        Press(arrow);
        Assert.Equal(expected, _t.Runtime.Ui.Focus?.Name);
        // A focus that stays put would look the same if the key were ignored, so the value must
        // also have dropped from 0.5.
        if (from == "Curseur" && arrow == Key.Left) Assert.True(slider.Value < 0.5f);
    }

    [Fact]
    public void The_busy_indicator_blocks_input_and_the_back_key_until_the_wait_ends()
    {
        var screen = Build();
        var below = screen.Button(screen.Canvas, "Dessous", GameTexts.Play, UiKit.Center, new Vector2(-400, 0), new Vector2(200, 60), () => _events.Add("below"));
        _t.Frames(1);
        // The condition below reads this variable afresh each time it is asked, so setting it to
        // false ends the wait in the next frame.
        var requestRunning = true;
        screen.Busy.ShowWhile(() => requestRunning, GameTexts.Saving, () => _events.Add("done"));
        _t.Frames(1);
        Assert.True(screen.Busy.IsShown);
        Assert.Equal("Sauvegarde en cours...", screen.Busy.Label.Text);

        Click(below);
        PressCancel(pad: false);
        Assert.Empty(_events);

        requestRunning = false;
        _t.Frames(1);
        Assert.False(screen.Busy.IsShown);
        Click(below);
        PressCancel(pad: false);
        // A single "below" and a single "back": the click and the cancel made during the wait were
        // dropped, not kept for later.
        Assert.Equal(["done", "below", "back"], _events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_while_a_save_runs_shows_the_wait_then_goes_back_once(bool byButton)
    {
        var saving = true;
        // Back is put off behind the busy indicator while HoldBackWhile returns true, then runs by
        // itself with no further press.
        var screen = Screen.Build(_t.Scene, new ScreenOptions { Back = () => _events.Add("back"), HoldBackWhile = () => saving });
        _t.Frames(1);
        if (byButton) Click(screen.BackButton!); else PressCancel(pad: false);
        Assert.True(screen.Busy.IsShown);
        PressCancel(pad: false);            // pressing again while waiting does not leave twice
        _t.Frames(10);
        Assert.Empty(_events);

        saving = false;
        _t.Frames(1);
        // The count must be exactly 1: 0 would mean that the wait lost the way out, 2 that the
        // second cancel added another.
        Assert.Equal((false, 1), (screen.Busy.IsShown, _events.Count));
    }

    [Fact]
    public void A_wait_already_over_runs_its_continuation_at_once_without_showing()
    {
        var screen = Build();
        // The continuation must run inside this call, since no frame passes before the check.
        screen.Busy.ShowWhile(() => false, GameTexts.Saving, () => _events.Add("done"));
        Assert.Equal((false, 1), (screen.Busy.IsShown, _events.Count));
    }

    [Fact]
    public void Without_the_back_key_Escape_does_nothing_but_the_button_still_leaves()
    {
        // Turning the back key off also keeps it from closing modals, so the first cancel leaves
        // "a" open.
        var screen = Build(backKey: false);
        var modal = Modal(screen, "a");
        modal.Open();
        _t.Frames(1);
        PressCancel(pad: false);
        Assert.True(modal.IsOpen);
        modal.Close();
        PressCancel(pad: true);
        Click(screen.BackButton!);
        Assert.Equal(["closed a", "back"], _events);
    }

    [Fact]
    public void A_screen_with_a_sky_gets_its_camera_and_a_language_button_cycles_the_table()
    {
        var screen = Screen.Build(_t.Scene, new ScreenOptions { Sky = (new Color4(0.6f, 0.8f, 1f), Color4.White) });
        var language = screen.AddLanguageButton(screen.Canvas, UiKit.TopLeft, new Vector2(20, 20), new Vector2(200, 56));
        _t.Frames(1);
        Assert.NotNull(_t.Runtime.Scenes.Find("Main Camera"));
        // Back was not set in the options, and a screen without it has no back button.
        Assert.Null(screen.BackButton);
        Assert.Equal("Français", language.Label!.Text);
        Click(language);
        // One click changes both the language setting and the button's own label.
        Assert.Equal(("English", SystemLanguages.English), (language.Label.Text, _t.Language.GetCurrentLanguage()));
    }

    [Fact]
    public void The_fixture_fails_a_test_on_an_error_line_it_did_not_expect()
    {
        // Created without using, because Dispose is the call that must throw.
        var t = new UiTestRuntime();
        t.Runtime.Log.Error("something broke");
        Assert.ThrowsAny<Exception>(t.Dispose);

        using var expecting = new UiTestRuntime();
        // A part of the line is enough: the logged text goes on after the expected words. The
        // expectation is checked when the runtime is disposed at the end of the test.
        expecting.Expect("something broke");
        expecting.Runtime.Log.Error("something broke on purpose");
    }

    /// <summary>
    /// The runtime checks its log here, after the test body, so an error line nobody expected can
    /// fail a case whose assertions all passed.
    /// </summary>
    public void Dispose() => _t.Dispose();
}

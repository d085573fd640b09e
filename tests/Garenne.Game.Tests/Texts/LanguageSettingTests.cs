/*
 * Checks how the current language is chosen, stored and shown. It starts as the device's language
 * unless the profile holds one; a LanguageButton steps through its own list of languages, and the
 * change reaches the profile and the texts bound to a key. The tests press a button directly or go
 * through Language.ChangeLanguage, which drives the button created last. Most of them read the
 * stored value with a default of -1, which stands for nothing stored.
 */
using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Tests.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Tests.Texts;

public sealed class LanguageSettingTests
{
    private const int English = SystemLanguages.English;
    private const int French = SystemLanguages.French;
    private const int German = SystemLanguages.German;

    private static LanguageButton AddButton(UiTestRuntime t, params int[] languages)
    {
        var button = t.Scene.CreateObject("Langue").AddComponent(new LanguageButton { Languages = languages });
        // The frame lets the new component start before a test presses it or reads its index.
        t.Frames(1);
        return button;
    }

    private static UiText KeyedText(UiTestRuntime t, TextKey key)
    {
        var canvas = UiKit.Canvas(t.Scene);
        // The text is created empty and then bound to the key, so the words it shows come from the
        // text table and can follow a change of language.
        return UiKit.Text(canvas, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(400, 40)).Show(key);
    }

    [Theory]
    [InlineData(English, English)]
    [InlineData(French, French)]
    [InlineData(German, German)]        // kept as the device says; its texts fall back to French
    public void A_first_start_takes_the_device_language_and_stores_nothing(int device, int expected)
    {
        using var t = new UiTestRuntime(device);
        // Counted once the runtime is up, so that the assertion below concerns only what reading
        // the language does.
        var writes = t.Runtime.Profile.WriteCount;
        Assert.Equal(expected, t.Language.GetCurrentLanguage());
        Assert.Equal(-1, t.Runtime.Profile.GetInt(ProfileKeys.Language, -1));
        Assert.Equal(writes, t.Runtime.Profile.WriteCount);
    }

    [Fact]
    public void A_stored_language_wins_over_the_device_in_the_next_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "garenne-ui-" + Guid.NewGuid().ToString("N"));
        // The using statement ends the first run before the second opens the same folder, and
        // KeepProfile leaves the profile there for it. Both runs have a French device, so English
        // can only come from what was stored.
        using (var first = new UiTestRuntime(French, profileDir: dir) { KeepProfile = true })
            first.Language.SetLanguage(English);
        using var second = new UiTestRuntime(French, profileDir: dir);
        Assert.Equal(English, second.Language.GetCurrentLanguage());
    }

    [Fact]
    public void French_then_English_one_press_switches_and_stores_and_a_second_comes_back()
    {
        using var t = new UiTestRuntime(French);
        var text = KeyedText(t, GameTexts.Settings);
        var button = AddButton(t, French, English);
        Assert.Equal("Réglages", text.Text);

        button.ChangeLanguage();
        t.Frames(1);
        Assert.Equal((English, English, "Settings"), (t.Language.GetCurrentLanguage(), t.Runtime.Profile.GetInt(ProfileKeys.Language), text.Text));

        t.Language.ChangeLanguage();        // what the screen's button calls
        t.Frames(1);
        // The cycle wraps: French at index 0, English at 1, then French again.
        Assert.Equal((French, French, "Réglages"), (t.Language.GetCurrentLanguage(), t.Runtime.Profile.GetInt(ProfileKeys.Language), text.Text));
    }

    [Fact]
    public void A_current_language_outside_the_cycle_makes_the_first_press_select_the_second_entry()
    {
        using var t = new UiTestRuntime(German);
        var button = AddButton(t, French, English);
        // German is not in the list, so the index rests at 0, the place of French. The press moves
        // it to 1 and selects English; French is skipped.
        Assert.Equal(0, button.CurrentIndex);
        button.ChangeLanguage();
        Assert.Equal(English, t.Language.GetCurrentLanguage());
    }

    [Fact]
    public void An_empty_cycle_warns_and_changes_nothing_and_no_button_does_nothing()
    {
        using var t = new UiTestRuntime(French);
        // No button exists yet, so there is no cycle to step through and not even a warning.
        t.Language.ChangeLanguage();
        Assert.Empty(t.Warnings);

        // With no languages given, params passes an empty array, which is the empty cycle under
        // test.
        AddButton(t);
        t.Expect(LanguageSetting.NoLanguagesWarning);
        t.Language.ChangeLanguage();
        Assert.Contains(t.Warnings, w => w.EndsWith(LanguageSetting.NoLanguagesWarning, StringComparison.Ordinal));
        Assert.Equal((French, -1), (t.Language.GetCurrentLanguage(), t.Runtime.Profile.GetInt(ProfileKeys.Language, -1)));
    }

    [Fact]
    public void Update_all_languages_shows_a_language_without_storing_it()
    {
        using var t = new UiTestRuntime(French);
        var text = KeyedText(t, GameTexts.Hello);
        // The name has to outlive the change of language: the text is built again from the key
        // with the same argument.
        text.Show(GameTexts.Hello, "Jeannot");
        t.Language.UpdateAllLanguages(English);
        t.Frames(1);
        Assert.Equal(("Hello Jeannot!", -1), (text.Text, t.Runtime.Profile.GetInt(ProfileKeys.Language, -1)));
    }

    // The menu and its settings panel each have a button: one switched by the other must not need two presses.
    [Fact]
    public void Two_buttons_on_one_screen_each_switch_at_the_first_press()
    {
        using var t = new UiTestRuntime(French);
        var menu = AddButton(t, French, English);
        var settings = AddButton(t, French, English);
        menu.ChangeLanguage();
        Assert.Equal(English, t.Language.GetCurrentLanguage());
        // This button was set up on French, index 0. Stepping from that remembered index would
        // select English, which is already current; it has to step from the current language,
        // English at 1, and wrap to French.
        settings.ChangeLanguage();
        Assert.Equal(French, t.Language.GetCurrentLanguage());
        menu.ChangeLanguage();
        Assert.Equal(English, t.Language.GetCurrentLanguage());
    }

    [Fact]
    public void The_last_language_button_created_is_the_one_the_screen_drives()
    {
        using var t = new UiTestRuntime(French);
        var old = AddButton(t, French, English);
        // The reversed list tells the two buttons apart. Either one would switch French to
        // English, but driving the older would leave the indexes at (1, 1) instead of (0, 0).
        var newer = AddButton(t, English, French);
        t.Language.ChangeLanguage();
        // The newer button found French at its index 1 and wrapped to English; the older one did not move.
        Assert.Equal((0, 0, English), (old.CurrentIndex, newer.CurrentIndex, t.Language.GetCurrentLanguage()));
    }
}

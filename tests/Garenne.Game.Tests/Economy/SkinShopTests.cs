/*
 * Exercises the rabbit editor: the skin shop, the confirm step, the nickname, the colour swatches
 * and the bot that shops by itself. Tests write the profile first and then open the editor scene,
 * whose pieces read it as they start. Buying changes the eggs and the skin's stored state, while
 * wearing a skin waits for the confirm, which stores the choice and leaves for the next scene. The
 * nested class repeats the confirm in the reduced edition, where there is no shop.
 */
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Scenes;

namespace Garenne.Game.Tests.Economy;

public sealed class SkinShopTests : IDisposable
{
    private readonly GameTestRuntime _g;

    public SkinShopTests()
    {
        _g = new GameTestRuntime("http://localhost:9");
        _g.Vars.SkinCount = 15;
    }

    public void Dispose() => _g.Dispose();

    private Engine.Profile.ProfileStore Prefs => _g.Runtime.Profile;

    /// <summary>
    /// The worn skin must be stored before the scene loads, since the shop opens on it. Two frames
    /// let the scene's objects start before one is looked up.
    /// </summary>
    private SkinShop Open(int skinNow = 0)
    {
        Prefs.SetInt(ProfileKeys.CurrentSkin, skinNow);
        _g.Load(SceneNames.RabbitEditor);
        _g.Frames(2);
        return _g.Runtime.Scenes.FindObjectOfType<SkinShop>()!;
    }

    /// <summary>
    /// Puts the visible state into one string, so that a theory row can state it whole. A hidden
    /// buy button ends the description early, as its text and colour are then not seen.
    /// </summary>
    private static string Look(SkinShop shop)
    {
        var buy = shop.BuyButton;
        if (!buy.GameObject.ActiveSelf) return $"no buy, lock {shop.LockPicture.ActiveSelf}, confirm {shop.Confirm.Interactable}";
        var tint = buy.NormalColor == SkinShop.Affordable ? "yellow" : buy.NormalColor == SkinShop.Refused ? "red" : "other";
        // Both colours have to match, or a button switched off would lose the red that marks it as
        // refused.
        Assert.Equal(buy.NormalColor, buy.DisabledColor);
        return $"{buy.Label!.Text} {tint} {(buy.Interactable ? "on" : "off")}, lock {shop.LockPicture.ActiveSelf}, confirm {shop.Confirm.Interactable}";
    }

    /// <summary>
    /// Skin 11 costs 120, so 119 and 120 eggs sit on either side of the limit. Stored states 1 and
    /// 9 leave it for sale. Skin 4 stays locked even with 500 eggs until its state is 3, and skin 0
    /// is usable whatever is stored, even -7.
    /// </summary>
    [Theory]
    // skin, stored state (-1: none), eggs, what the shop shows
    [InlineData(11, -1, 119, "120 oeufs red off, lock False, confirm False")]
    [InlineData(11, -1, 120, "120 oeufs yellow on, lock False, confirm False")]
    [InlineData(11, 1, 500, "120 oeufs yellow on, lock False, confirm False")]
    [InlineData(11, 9, 500, "120 oeufs yellow on, lock False, confirm False")]
    [InlineData(11, -1, -5, "120 oeufs red off, lock False, confirm False")]
    [InlineData(4, -1, 500, "Vérouillé red off, lock True, confirm False")]
    [InlineData(4, 3, 0, "no buy, lock False, confirm True")]
    [InlineData(0, 1, 0, "no buy, lock False, confirm True")]
    [InlineData(0, -7, 0, "no buy, lock False, confirm True")]
    public void What_the_shop_shows_follows_the_skin_default_its_stored_state_and_the_balance(int skin, int stored, int eggs, string shown)
    {
        // With -1 nothing is written, which tests a profile that has no entry for the skin.
        if (stored != -1) Prefs.SetInt(ProfileKeys.Skin(skin), stored);
        Prefs.SetInt(ProfileKeys.SkinEggsFound, eggs);
        var shop = Open();
        shop.Show(skin);
        Assert.Equal(shown, Look(shop));
        Assert.Equal("x" + eggs, shop.Balance.Text);
    }

    [Fact]
    public void Buying_spends_the_price_makes_the_skin_usable_and_enables_the_confirm_step_which_wears_it()
    {
        Prefs.SetInt(ProfileKeys.SkinEggsFound, 120);
        var shop = Open();
        shop.Show(11);
        Assert.True(shop.Buy());
        Assert.Equal("no buy, lock False, confirm True", Look(shop));
        Assert.Equal((0, 3), (Prefs.GetInt(ProfileKeys.SkinEggsFound), Prefs.GetInt(ProfileKeys.Skin(11))));
        Assert.Equal("x0", shop.Balance.Text);
        // A skin already owned cannot be bought again, and the balance is 0 by now as well.
        Assert.False(shop.Buy());

        var confirm = _g.Runtime.Scenes.FindObjectOfType<RabbitEditorConfirm>()!;
        // Moved after the purchase and stored by the confirm together with the skin, as the last
        // assertion reads it back from the profile.
        shop.Red.Value = 0.2f;
        confirm.Confirm();
        _g.RunUntilScene(SceneNames.Menu);
        Assert.Equal((11, 0.2f), (Prefs.GetInt(ProfileKeys.CurrentSkin), Prefs.GetFloat(ProfileKeys.FurRed)));
    }

    /// <summary>
    /// With 20 eggs the bot buys skin 1 for 10 and keeps 10. With 9 it can afford nothing; the 0 in
    /// that row means it goes on wearing skin 2.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 10)]
    [InlineData(9, 0, 9)]
    public void The_bot_buys_the_cheapest_skin_it_can_afford_and_wears_it(int eggs, int worn, int left)
    {
        // Set before the editor opens, because the bot acts there without any call from the test.
        _g.Config.Bot = true;
        Prefs.SetInt(ProfileKeys.SkinEggsFound, eggs);
        // Skin 2 is made usable so that the bot can confirm it when it buys nothing.
        Prefs.SetInt(ProfileKeys.Skin(2), 3);
        Open(skinNow: 2);
        _g.RunUntilScene(SceneNames.Menu);
        Assert.Equal((worn == 0 ? 2 : worn, left), (Prefs.GetInt(ProfileKeys.CurrentSkin), Prefs.GetInt(ProfileKeys.SkinEggsFound)));
    }

    [Fact]
    public void Paging_wraps_both_ways_and_a_skin_not_worn_cannot_be_confirmed()
    {
        var shop = Open(skinNow: 0);
        shop.Previous();
        // Skins are numbered from 0 and pages from 1, so skin 14 is page 15. Two steps forward
        // then pass through 0 to reach 1.
        Assert.Equal((14, "Lapin citrouille", "15 / 15"), (shop.Skin, shop.Title.Text, shop.Page.Text));
        shop.Next();
        shop.Next();
        Assert.Equal(1, shop.Skin);
        Assert.Equal("Des rayures qui prennent\nta couleur.", shop.Description.Text);

        var confirm = _g.Runtime.Scenes.FindObjectOfType<RabbitEditorConfirm>()!;
        confirm.Confirm();
        // A few frames give a wrongly accepted confirm time to change the scene before the check.
        _g.Frames(5);
        Assert.Equal(SceneNames.RabbitEditor, _g.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(0, Prefs.GetInt(ProfileKeys.CurrentSkin));
    }

    [Fact]
    public void A_stored_skin_outside_the_catalogue_opens_the_shop_on_skin_0()
    {
        // Valid skins end at 14, so a stored 15 is the nearest bad value. Falling back to skin 0
        // is sound because it is usable in any stored state.
        var shop = Open(skinNow: 15);
        Assert.Equal(0, shop.Skin);
        Assert.Equal(SkinState.Usable, shop.State);
    }

    /// <summary>
    /// An empty field draws a name such as Lapin42. Typed text is trimmed first: three spaces give
    /// null and not a drawn name, and a single letter is refused as well.
    /// </summary>
    [Theory]
    [InlineData("", true, null)]
    [InlineData("  Grignote ", false, "Grignote")]
    [InlineData("   ", false, null)]
    [InlineData("A", false, null)]
    public void The_nickname_stored_at_the_confirm(string typed, bool drawn, string? stored)
    {
        Open();
        var confirm = _g.Runtime.Scenes.FindObjectOfType<RabbitEditorConfirm>()!;
        var name = confirm.NicknameFor(typed);
        if (drawn)
        {
            Assert.Matches("^Lapin[0-9]{1,3}$", name);
            return;
        }
        Assert.Equal(stored, name);
    }

    /// <summary>
    /// One dim channel is enough for white text: lowering blue alone from 0.6 to 0.5 switches it,
    /// and so does red going from 0.56 to 0.55 beside full green and blue. A rule based on average
    /// brightness would fail the last row.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f, 0.6f, "black")]
    [InlineData(0.6f, 0.6f, 0.5f, "white")]
    [InlineData(0.56f, 1f, 1f, "black")]
    [InlineData(0.55f, 1f, 1f, "white")]
    public void The_swatch_text_is_black_on_a_light_colour_and_white_otherwise(float r, float g, float b, string colour) =>
        Assert.Equal(colour == "black" ? Color4.Black : Color4.White, ColourSwatch.ContrastOf(r, g, b));

    [Fact]
    public void The_swatch_follows_the_sliders_and_the_preview_follows_them_without_storing()
    {
        // A stored red that differs from the slider value set below shows whether moving the
        // slider writes to the profile.
        Prefs.SetFloat(ProfileKeys.FurRed, 1f);
        var shop = Open(skinNow: 1);
        var swatches = _g.Runtime.Scenes.FindObjectsOfType<ColourSwatch>().ToList();
        shop.Red.Value = 0.6f; shop.Green.Value = 0.6f; shop.Blue.Value = 0.5f;
        _g.Frames(2);
        // Single also requires that there is exactly one plain swatch and one contrast swatch.
        Assert.Equal(new Color4(0.6f, 0.6f, 0.5f), swatches.Single(s => !s.Contrast).Target.Color);
        Assert.Equal(Color4.White, swatches.Single(s => s.Contrast).Target.Color);
        Assert.Equal(new Color4(0.6f, 0.6f, 0.5f), shop.Preview.FurColor);
        Assert.Equal(1f, Prefs.GetFloat(ProfileKeys.FurRed));
    }

    /// <summary>
    /// Has a runtime of its own, because the edition is chosen when the runtime is built.
    /// </summary>
    public sealed class Lite : IDisposable
    {
        private readonly GameTestRuntime _g = new("http://localhost:9", LaunchType.Lite);

        public void Dispose() => _g.Dispose();

        [Fact]
        public void The_reduced_edition_wears_skin_0_and_opens_the_room_hunt_a_second_after_the_confirm()
        {
            // The launch copies the edition into the run's state.
            _g.Vars.Edition = LaunchType.Lite;
            // Skin 4 is stored beforehand so that the 0 read after the click can come only from
            // the confirm.
            _g.Runtime.Profile.SetInt(ProfileKeys.CurrentSkin, 4);
            _g.Load(SceneNames.RabbitEditor);
            _g.Frames(2);
            Assert.Null(_g.Runtime.Scenes.FindObjectOfType<SkinShop>());
            var confirm = _g.Runtime.Scenes.FindObjectOfType<RabbitEditorConfirm>()!;
            confirm.Nickname.Text = "Grignote";
            confirm.Button.Click();
            // No frame has run since the click, so the button is off at once and a second click
            // cannot start another confirm during the wait.
            Assert.False(confirm.Button.Interactable);
            Assert.Equal(0, _g.Runtime.Profile.GetInt(ProfileKeys.CurrentSkin));
            // The profile is already written here, but the scene must not have changed yet.
            _g.Frames(50);
            Assert.Equal(SceneNames.RabbitEditor, _g.Runtime.Scenes.ActiveScene.Name);
            _g.RunUntil(() => _g.Runtime.Scenes.ActiveScene.Name == SceneNames.RoomHunt, 1, "the room hunt");
        }
    }
}

/*
 * Checks layers, modals, focus, text layout, keyed texts and the device language by driving a real
 * runtime frame by frame. Small helpers build a canvas and put elements or modals under it, while
 * Click and Press feed input and run the frames that consume it. The tests run a frame after
 * building a tree, so that the draw list, rectangles and active modal are up to date before they
 * are read.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Ui;

namespace Garenne.Engine.Tests.Ui;

public sealed class UiLayerAndTextTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private Scene Scene => _t.Runtime.Scenes.ActiveScene;
    private UiSystem Ui => _t.Runtime.Ui;

    // Every letter is half its size wide: easy widths to check.
    private sealed class HalfWidth : IUiTextMeasure
    {
        /// <summary>
        /// Raised by a test to say that widths measured earlier no longer count.
        /// </summary>
        public int Generation { get; set; }
        public float Advance(char c, float pixelSize, bool bold) => pixelSize / 2;
    }

    private sealed class Retitle : Component
    {
        public UiText? Target;
        /// <summary>
        /// Changes the text in the middle of a frame, so a layout made before the updates would
        /// show the old words.
        /// </summary>
        protected internal override void Update() => Target!.Text = "changed in the update";
    }

    private Transform Canvas()
    {
        var go = Scene.CreateObject("Canvas");
        go.AddComponent<UiCanvas>();
        return go.Transform;
    }

    private T Add<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : UiElement, new()
    {
        var e = Scene.CreateObject(name, parent).AddComponent<T>();
        e.Rect.Position = pos;
        e.Rect.Size = size;
        return e;
    }

    private GameObject Modal(Transform canvas, int order)
    {
        var go = Scene.CreateObject("Modal " + order, canvas);
        go.AddComponent(new UiLayer { Order = order, Modal = true });
        // The stretched rectangle and the raycast image make the modal catch clicks over the whole
        // canvas, not just on its buttons.
        go.AddComponent(new UiRect()).Stretch();
        go.AddComponent(new UiImage { RaycastTarget = true });
        return go;
    }

    /// <summary>
    /// Down and up each get their own frame; set and cleared within one frame, the press would
    /// never be seen.
    /// </summary>
    private void Click(Vector2 p)
    {
        _t.Runtime.Input.PointerPosition = p;
        _t.Runtime.Input.SetPointer(true);
        _t.Frames(1);
        _t.Runtime.Input.SetPointer(false);
        _t.Frames(1);
    }

    /// <summary>
    /// Ends with the key released, so the next call counts as a new press.
    /// </summary>
    private void Press(Key k)
    {
        _t.Runtime.Input.SetKey(k, true);
        _t.Frames(1);
        _t.Runtime.Input.SetKey(k, false);
        _t.Frames(1);
    }

    [Fact]
    public void A_higher_layer_draws_and_takes_the_pointer_above_siblings_that_come_later()
    {
        var canvas = Canvas();
        var clicks = new List<string>();
        var panel = Scene.CreateObject("Panel", canvas);
        panel.AddComponent(new UiLayer { Order = 5 });
        panel.AddComponent(new UiRect()).Stretch();
        var top = Add<UiButton>(panel.Transform, "top", Vector2.Zero, new Vector2(200, 100));
        var later = Add<UiButton>(canvas, "later sibling", Vector2.Zero, new Vector2(200, 100));
        top.Clicked += () => clicks.Add("top");
        later.Clicked += () => clicks.Add("later");
        _t.Frames(1);

        // A later place in the draw list means drawn on top. The panel comes first in the scene,
        // so only its Order of 5 can put it there.
        Assert.True(Ui.DrawList.ToList().IndexOf(top) > Ui.DrawList.ToList().IndexOf(later));
        // Both buttons cover the same rectangle, so exactly one of them may take this click.
        Click(top.Rect.ScreenRect.Center);
        Assert.Equal(["top"], clicks);
    }

    [Fact]
    public void A_shown_modal_alone_gets_pointer_and_focus_and_hiding_it_gives_them_back()
    {
        var canvas = Canvas();
        var clicks = new List<string>();
        var below = Add<UiButton>(canvas, "below", new Vector2(-300, 0), new Vector2(200, 100));
        below.Clicked += () => clicks.Add("below");
        var modal = Modal(canvas, 10);
        var ok = Add<UiButton>(modal.Transform, "ok", new Vector2(0, -60), new Vector2(200, 60));
        var cancel = Add<UiButton>(modal.Transform, "cancel", new Vector2(0, 60), new Vector2(200, 60));
        ok.Clicked += () => clicks.Add("ok");
        _t.Frames(1);

        // The button lies clear of both modal buttons; its click must be swallowed, yet the
        // pointer still counts as over the UI.
        Click(below.Rect.ScreenRect.Center);
        Assert.True(Ui.PointerOverUi);
        Click(ok.Rect.ScreenRect.Center);
        var focusOrder = new List<string>();
        // The click on "ok" left the focus there, so Tab goes to "cancel" first and then wraps
        // around inside the modal, never reaching "below".
        for (var i = 0; i < 3; i++) { Press(Key.Tab); focusOrder.Add(Ui.Focus!.Name); }
        Assert.Equal(["ok"], clicks);
        Assert.Equal(["cancel", "ok", "cancel"], focusOrder);

        modal.SetActive(false);
        _t.Frames(1);
        Assert.Null(Ui.Focus);              // the focus left with the modal
        Click(below.Rect.ScreenRect.Center);
        Assert.Equal(["ok", "below"], clicks);
    }

    [Fact]
    public void Of_two_modals_the_higher_order_wins_whatever_the_scene_order()
    {
        var canvas = Canvas();
        var high = Modal(canvas, 20);
        // Created after the higher one, so it would win if scene order decided.
        var low = Modal(canvas, 10);
        var inHigh = Add<UiButton>(high.Transform, "in high", new Vector2(0, 0), new Vector2(200, 60));
        Add<UiButton>(low.Transform, "in low", new Vector2(0, 100), new Vector2(200, 60));
        _t.Frames(1);
        Assert.Equal(high.GetComponent<UiLayer>(), Ui.ActiveModal);
        for (var i = 0; i < 3; i++)
        {
            Press(Key.Tab);
            Assert.Same(inHigh, Ui.Focus);  // the lower modal's button is never reached
        }
    }

    [Fact]
    public void Texts_are_measured_at_the_end_of_the_frame_that_changed_them()
    {
        var measure = new HalfWidth();
        Ui.TextMeasure = measure;
        var canvas = Canvas();
        var text = Add<UiText>(canvas, "title", Vector2.Zero, new Vector2(200, 200));
        text.FontSize = 20;
        // Keeps the size at 20, on which the widths below depend.
        text.AutoShrink = false;
        text.Text = "one two";
        Scene.CreateObject("Script").AddComponent(new Retitle { Target = text });
        _t.Frames(1);

        // 10 px a letter in a 200 px box: "changed in the update" (21 letters) wraps once.
        Assert.Equal(["changed in the", "update"], text.Layout.Lines.Select(l => text.Text.Substring(l.Start, l.Length)));
        // The 14 letters of "changed in the" make 14 * 10 = 140; the space at the break is not
        // counted. The whole text would need 210, over the 200 available.
        Assert.Equal(140f, text.Layout.Lines[0].Width);

        measure.Generation++;               // the host reloaded its fonts
        // The text is off during the frame after the font change, so it must still come back with
        // a proper two-line layout.
        text.Enabled = false;
        _t.Frames(1);
        text.Enabled = true;
        _t.Frames(1);
        Assert.Equal(2, text.Layout.Lines.Count);
    }

    [Fact]
    public void A_keyed_text_follows_the_provider_and_shows_its_key_without_one()
    {
        var canvas = Canvas();
        var hello = Add<UiText>(canvas, "hello", Vector2.Zero, new Vector2(300, 40));
        hello.SetKey("Bonjour {0} !", "Jeannot");
        _t.Frames(1);
        Assert.Equal("Bonjour Jeannot !", hello.Text);

        var english = false;
        // Null from the provider means no translation, and the key itself then serves as the
        // format.
        Ui.TextProvider = (key, _) => english && key == "Bonjour {0} !" ? "Hello {0}!" : null;
        _t.Frames(1);
        Assert.Equal("Bonjour Jeannot !", hello.Text);
        english = true;
        // The provider is the same delegate and only its answer changed, which the UI can't notice
        // without being told.
        Ui.RefreshTexts();
        _t.Frames(1);
        Assert.Equal("Hello Jeannot!", hello.Text);

        // The same key and arguments again (a line set every frame) keep the text made; others make it again.
        var shown = hello.Text;
        hello.SetKey("Bonjour {0} !", "Jeannot");
        _t.Frames(1);
        // Compares references: a text made again would be equal but a different string.
        Assert.Same(shown, hello.Text);
        hello.SetKey("Bonjour {0} !", "Margot");
        _t.Frames(1);
        Assert.Equal("Hello Margot!", hello.Text);
        english = false;
        Ui.RefreshTexts();
        // Same key and arguments as before, but a refresh is pending; the shortcut for repeated
        // calls must not hide it.
        hello.SetKey("Bonjour {0} !", "Margot");
        _t.Frames(1);
        Assert.Equal("Bonjour Margot !", hello.Text);

        hello.Text = "plain";               // a direct text drops the key
        Ui.RefreshTexts();
        _t.Frames(1);
        Assert.Equal(("plain", (string?)null), (hello.Text, hello.Key));
        hello.SetKey("Bonjour {0} !", "Margot");
        // No frame has run since SetKey, so the text must be right as soon as it is read.
        Assert.Equal("Bonjour Margot !", hello.Text);
    }

    /// <summary>
    /// An expected value of -1 stands for whatever the system's UI culture gives.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(14, 14)]
    [InlineData(null, -1)]
    public void The_device_language_comes_from_the_run_options_else_the_system(int? configured, int expected)
    {
        // The option is read from the runtime's own settings, hence a second runtime. Its folder
        // lies inside the first one's and is deleted with it.
        using var rt = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = Path.Combine(_t.Directory, "device"), LogToConsole = false, LogToFile = false, DeviceLanguage = configured,
        });
        var wanted = expected >= 0 ? expected : SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);
        Assert.Equal(wanted, rt.Ui.DeviceLanguage);
    }

    public void Dispose() => _t.Dispose();
}

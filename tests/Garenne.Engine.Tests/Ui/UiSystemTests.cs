/*
 * Drives the UI through simulated pointer and keyboard input and checks which element reacts.
 * Elements are placed on a canvas, and input is set on the runtime and takes effect as frames run,
 * so each click or key press is a frame down followed by a frame up. One test follows clicks
 * through overlapping buttons on a scaled window, the other walks the focus through a field, a
 * slider and a dropdown.
 */
using System.Numerics;
using Garenne.Engine.Input;
using Garenne.Engine.Ui;

namespace Garenne.Engine.Tests.Ui;

public sealed class UiSystemTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private T Add<T>(string name, Vector2 pos, Vector2 size, Garenne.Engine.Core.Transform canvas) where T : UiElement, new()
    {
        var go = _t.Runtime.Scenes.ActiveScene.CreateObject(name, canvas);
        var e = go.AddComponent<T>();
        e.Rect.Position = pos;
        e.Rect.Size = size;
        return e;
    }

    private Garenne.Engine.Core.Transform Canvas()
    {
        var go = _t.Runtime.Scenes.ActiveScene.CreateObject("Canvas");
        go.AddComponent<UiCanvas>();
        return go.Transform;
    }

    private void Click(Vector2 p)
    {
        _t.Runtime.Input.PointerPosition = p;
        _t.Runtime.Input.SetPointer(true);
        _t.Frames(1);
        _t.Runtime.Input.SetPointer(false);
        _t.Frames(1);
    }

    [Fact]
    public void Pointer_clicks_reach_the_topmost_element_and_layout_scales_with_the_window()
    {
        _t.Runtime.Input.ScreenSize = new Vector2(2560, 1440);      // twice the reference size
        var canvas = Canvas();
        var clicks = new List<string>();
        var under = Add<UiButton>("under", Vector2.Zero, new Vector2(200, 100), canvas);
        var over = Add<UiButton>("over", new Vector2(50, 0), new Vector2(200, 100), canvas);
        under.Clicked += () => clicks.Add("under");
        over.Clicked += () => clicks.Add("over");
        _t.Frames(1);
        // At scale 2 the 200 x 100 button becomes 400 x 200, centred on (1280, 720): its left edge
        // is 1280 - 200 = 1080 and its top 720 - 100 = 620.
        Assert.Equal(new Garenne.Engine.Ui.RectF(1080, 620, 400, 200), under.Rect.ScreenRect);

        // The upper button is shifted by 50 units, or 100 px, and spans x from 1180 to 1580. So
        // 1200 lies in both and 1090 only in the lower one.
        Click(new Vector2(1200, 720));      // both cover it: the later one is on top
        Click(new Vector2(1090, 720));      // only the lower one
        over.Interactable = false;
        Click(new Vector2(1200, 720));      // a disabled button still blocks what is under it
        Assert.Equal(["over", "under"], clicks);
    }

    [Fact]
    public void Keyboard_moves_focus_types_into_fields_and_nudges_sliders_and_dropdowns()
    {
        var canvas = Canvas();
        var field = Add<UiTextInput>("age", new Vector2(0, -100), new Vector2(300, 50), canvas);
        field.Content = InputContent.Integer;
        var slider = Add<UiSlider>("vol", Vector2.Zero, new Vector2(300, 30), canvas);
        var drop = Add<UiDropdown>("theme", new Vector2(0, 100), new Vector2(300, 40), canvas);
        drop.Options.AddRange(["Normal", "Neige", "Printemps"]);
        string? submitted = null;
        field.Submitted += s => submitted = s;
        var input = _t.Runtime.Input;

        void Press(Key k) { input.SetKey(k, true); _t.Frames(1); input.SetKey(k, false); _t.Frames(1); }

        Press(Key.Tab);
        Assert.Same(field, _t.Runtime.Ui.Focus);
        // An integer field drops the letter, leaving "-17"; Backspace then takes the 7 away and
        // Enter submits "-1".
        foreach (var c in "-1a7") input.TypeCharacter(c);
        _t.Frames(1);
        Assert.Equal("-17", field.Text);
        Press(Key.Backspace);
        Press(Key.Enter);
        Assert.Equal("-1", submitted);

        Press(Key.Tab);
        Press(Key.Right);
        // One press of Right moves the slider from 0 by 0.05; it is compared to three decimals
        // because the value is a float.
        Assert.Equal(0.05f, slider.Value, 3);
        Press(Key.Down);
        Assert.Same(drop, _t.Runtime.Ui.Focus);
        Press(Key.Left);                    // wraps to the last option
        Assert.Equal(2, drop.Value);

        Click(drop.Rect.ScreenRect.Center);
        Assert.True(drop.Expanded);
        // Option rectangles are asked for while the list is open. Picking index 1 sets the value
        // and closes the list in the same click.
        Click(drop.OptionRect(1).Center);
        Assert.Equal((1, false), (drop.Value, drop.Expanded));
    }

    public void Dispose() => _t.Dispose();
}

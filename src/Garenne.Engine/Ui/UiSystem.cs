using System.Globalization;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Input;

namespace Garenne.Engine.Ui;

/// <summary>
/// Lays out the canvases of the loaded scenes, keeps the draw list in order and routes the pointer,
/// the keyboard and the gamepad to the selectable elements. Input runs before the components'
/// updates, so a click handler sees the same frame as the scripts; layout runs again at the end of
/// the frame, so drawing only reads rectangles and text lines computed here.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UiElement> _drawList = new();
    private readonly List<UiSelectable> _selectables = new();
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiCanvas> _ordered = new();
    private readonly List<Entry> _canvasEntries = new();
    private readonly Dictionary<UiElement, UiLayer?> _scopeOf = new();
    private UiSelectable? _pressed;
    private UiSelectable? _focus;
    private UiDropdown? _openDropdown;
    private UiLayer? _modal;
    private Func<string, IReadOnlyList<object?>, string?>? _textProvider;
    private int _sequence;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    private readonly record struct Entry(UiElement Element, int Order, int Sequence);

    /// <summary>Elements to draw this frame, back to front.</summary>
    public IReadOnlyList<UiElement> DrawList => _drawList;

    public UiSelectable? Focus => _focus is { IsActiveAndEnabled: true } ? _focus : null;

    /// <summary>True while the pointer is over an element that takes it (so 3D pointer picks skip it).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The topmost shown modal layer, which alone gets the input; null when none is shown.</summary>
    public UiLayer? ActiveModal => _modal;

    /// <summary>Letter widths for laying out texts; set by a host that draws. Without one, texts get no lines.</summary>
    public IUiTextMeasure? TextMeasure { get; set; }

    /// <summary>Gives the text of a key for texts set by key, given its arguments (a count picks a plural); null (or a null answer) shows the key itself.</summary>
    public Func<string, IReadOnlyList<object?>, string?>? TextProvider
    {
        get => _textProvider;
        set
        {
            _textProvider = value;
            RefreshTexts();
        }
    }

    /// <summary>Bumped by <see cref="RefreshTexts"/>; a keyed text resolves again when it differs from what it last saw.</summary>
    public int TextVersion { get; private set; }

    /// <summary>The device's language as a system-language code: the run's options, else the system culture.</summary>
    public int DeviceLanguage => _runtime.Options.DeviceLanguage ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>Makes every keyed text ask the provider again (after a language change); takes effect at the next layout.</summary>
    public void RefreshTexts() => TextVersion++;

    public void SetFocus(UiSelectable? s)
    {
        if (_focus != null) _focus.Focused = false;
        _focus = s;
        if (s != null) s.Focused = true;
    }

    /// <summary>Recomputes rectangles, texts and the draw list; runs at the start and at the end of every frame.</summary>
    public void Layout()
    {
        _drawList.Clear();
        _selectables.Clear();
        _scopeOf.Clear();
        _modal = null;
        var screen = _runtime.Input.ScreenSize;
        var scale = MathF.Min(screen.X / UiCanvas.ReferenceWidth, screen.Y / UiCanvas.ReferenceHeight);
        if (scale <= 0) scale = 1;
        // Stable by sort order, then by when the canvas was enabled.
        _ordered.Clear();
        _ordered.AddRange(_canvases);
        for (var i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            var j = i - 1;
            while (j >= 0 && _ordered[j].SortOrder > c.SortOrder) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = c;
        }
        foreach (var canvas in _ordered)
        {
            _canvasEntries.Clear();
            _sequence = 0;
            UiLayer? canvasModal = null;
            var canvasModalOrder = int.MinValue;
            Visit(canvas.GameObject, new RectF(0, 0, screen.X, screen.Y), scale, null, 0, null, ref canvasModal, ref canvasModalOrder);
            // Layers draw in order; inside a layer, scene order (later on top).
            _canvasEntries.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
            foreach (var e in _canvasEntries)
            {
                _drawList.Add(e.Element);
                if (e.Element is UiSelectable s) _selectables.Add(s);
            }
            // A later canvas is on top of an earlier one whatever the layer orders.
            if (canvasModal != null) _modal = canvasModal;
        }
        if (_focus != null && !TakesInput(_focus)) SetFocus(null);
        LayOutTexts();
    }

    internal void Register(UiCanvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(UiCanvas c) => _canvases.Remove(c);

    /// <summary>True when the element may get the pointer and the focus: no modal is shown, or it belongs to the top one.</summary>
    public bool TakesInput(UiElement e) =>
        _modal == null || (_scopeOf.TryGetValue(e, out var scope) && scope == _modal);

    private void Visit(GameObject go, RectF parent, float scale, RectF? clip, int order, UiLayer? scope,
        ref UiLayer? topModal, ref int topModalOrder)
    {
        if (!go.ActiveInHierarchy) return;
        var rect = parent;
        var ui = go.GetComponent<UiRect>();
        if (ui != null && go.GetComponent<UiCanvas>() == null)
        {
            rect = ui.Compute(parent, scale);
            ui.Scale = scale;
            ui.Clip = clip;
            ui.ScreenRect = rect;
        }
        else if (ui != null)
        {
            ui.ScreenRect = rect;
            ui.Scale = scale;
        }
        if (go.GetComponent<UiLayer>() is { Enabled: true } layer)
        {
            order = layer.Order;
            if (layer.Modal)
            {
                scope = layer;
                // Highest order wins; between equal orders the later one in the scene.
                if (order >= topModalOrder) { topModal = layer; topModalOrder = order; }
            }
        }
        var scroll = default(UiScrollList);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not UiElement e || !e.Enabled || e.IsDestroyed) continue;
            _canvasEntries.Add(new Entry(e, order, _sequence++));
            if (scope != null) _scopeOf[e] = scope;
            if (e is UiScrollList sl) scroll = sl;
        }
        var childParent = rect;
        var childClip = clip;
        if (scroll != null)
        {
            childClip = clip is { } cl ? cl.Intersect(rect) : rect;
            childParent = new RectF(rect.X, rect.Y - scroll.Offset * scale, rect.W, MathF.Max(rect.H, scroll.ContentHeight * scale));
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, childParent, scale, childClip, order, scope, ref topModal, ref topModalOrder);
    }

    private void LayOutTexts()
    {
        var measure = TextMeasure;
        foreach (var e in _drawList)
        {
            if (e is UiText t)
            {
                t.Resolve(this);
                if (measure == null) continue;
                var r = t.Rect.ScreenRect;
                t.Layout.Update(measure, t.Text, t.FontSize * t.Rect.Scale, r.W, r.H, t.Wrap, t.AutoShrink, t.Bold);
            }
            else if (e is UiTextInput input && measure != null)
            {
                var r = input.Rect.ScreenRect;
                var size = MathF.Min(input.FontSize * input.Rect.Scale, r.H * 0.75f);
                var shown = input.DisplayText.Length == 0 ? input.Placeholder : input.DisplayText;
                input.ShownSize = size;
                input.ShownWidth = UiTextLayout.Measure(measure, false, shown, size);
            }
        }
    }

    internal void ProcessInput()
    {
        Layout();
        var input = _runtime.Input;
        var p = input.PointerPosition;
        var hit = HitTest(p, out var overUi);
        PointerOverUi = overUi;

        foreach (var s in _selectables)
            if (s != _pressed) s.State = s.Interactable ? (s == hit ? SelectState.Hovered : SelectState.Normal) : SelectState.Disabled;

        if (input.PointerPressed)
        {
            if (_openDropdown != null && !_openDropdown.HitsOptions(p) && hit != _openDropdown)
            {
                _openDropdown.Collapse();
                _openDropdown = null;
            }
            if (hit is { Interactable: true })
            {
                _pressed = hit;
                hit.State = SelectState.Pressed;
                SetFocus(hit);
                hit.PointerDown(p);
            }
            else if (_focus is UiTextInput) SetFocus(null);
        }
        else if (input.PointerHeld && _pressed != null)
        {
            _pressed.PointerDrag(p);
        }
        if (input.PointerReleased && _pressed != null)
        {
            var s = _pressed;
            _pressed = null;
            var inside = s.Rect.ScreenRect.Contains(p) || (s is UiDropdown d && d.HitsOptions(p));
            s.State = inside ? SelectState.Hovered : SelectState.Normal;
            if (s.IsActiveAndEnabled && TakesInput(s)) s.PointerUp(p, inside);
            _openDropdown = s is UiDropdown { Expanded: true } dd ? dd : null;
        }

        if (input.ScrollDelta != 0)
            for (var i = _drawList.Count - 1; i >= 0; i--)
                if (_drawList[i] is UiScrollList sl && TakesInput(sl) && sl.Rect.ScreenRect.Contains(p)) { sl.ScrollBy(-input.ScrollDelta * 40f); break; }

        Keyboard(input);
    }

    private void Keyboard(InputState input)
    {
        var focus = Focus;
        if (focus is { WantsTyping: true })
        {
            foreach (var c in input.TypedCharacters) focus.Type(c);
            if (input.GetKeyDown(Key.Backspace)) focus.Backspace();
            if (input.GetKeyDown(Key.Enter)) focus.SubmitPressed();
        }
        if (input.GetKeyDown(Key.Tab))
        {
            Move(input.GetKey(Key.Shift) ? -1 : 1);
            return;
        }
        if (focus is { WantsTyping: true }) return;
        if (input.GetKeyDown(Key.Down)) Navigate(0, 1);
        else if (input.GetKeyDown(Key.Up)) Navigate(0, -1);
        else if (input.GetKeyDown(Key.Left)) Navigate(-1, 0);
        else if (input.GetKeyDown(Key.Right)) Navigate(1, 0);
        else if (focus is { Interactable: true } && input.GetButtonDown(InputState.Submit)) focus.SubmitPressed();
    }

    /// <summary>
    /// An arrow (or the pad's stick): left and right first go to the focused control (a slider's
    /// value), then the focus goes to the nearest control that way. Up and down past the last row
    /// wrap round; left and right stop at the edge.
    /// </summary>
    public void Navigate(int dx, int dy)
    {
        var focus = Focus;
        if (dx != 0 && focus != null && focus.Nudge(dx)) return;
        var usable = Usable();
        if (usable.Count == 0) return;
        if (focus == null || !usable.Contains(focus))
        {
            SetFocus(ReadingOrder(usable)[dx + dy > 0 ? 0 : usable.Count - 1]);
            return;
        }
        var from = focus.Rect.ScreenRect.Center;
        var dir = new Vector2(dx, dy);
        UiSelectable? best = null;
        var bestCost = float.MaxValue;
        foreach (var s in usable)
        {
            if (s == focus) continue;
            var d = s.Rect.ScreenRect.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Straight ahead beats nearer but far off to the side.
            var aside = MathF.Abs(dx != 0 ? d.Y : d.X);
            var cost = along + aside * 2f;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        if (best != null) SetFocus(best);
        else if (dy != 0) Move(dy);
    }

    /// <summary>Moves the focus through the usable elements in reading order, wrapping round (Tab, Shift+Tab).</summary>
    public void Move(int direction)
    {
        var usable = ReadingOrder(Usable());
        if (usable.Count == 0) return;
        var i = _focus == null ? -1 : usable.IndexOf(_focus);
        i = i < 0 ? (direction > 0 ? 0 : usable.Count - 1) : (i + direction + usable.Count) % usable.Count;
        SetFocus(usable[i]);
    }

    /// <summary>Focuses the first usable element in reading order, if any; true when one is focused.</summary>
    public bool FocusFirst()
    {
        SetFocus(null);
        Move(1);
        return Focus != null;
    }

    private List<UiSelectable> Usable() => _selectables.Where(s => s.Interactable && s.IsActiveAndEnabled && TakesInput(s)).ToList();

    /// <summary>
    /// Rows from the top, each row from the left: an element joins the row of the one above it in the
    /// sort when their middles are less than half its height apart.
    /// </summary>
    private static List<UiSelectable> ReadingOrder(List<UiSelectable> usable)
    {
        usable.Sort((a, b) => a.Rect.ScreenRect.Center.Y.CompareTo(b.Rect.ScreenRect.Center.Y));
        var ordered = new List<UiSelectable>(usable.Count);
        var row = new List<UiSelectable>();
        var rowY = 0f;
        var rowHalf = 0f;
        foreach (var s in usable)
        {
            var r = s.Rect.ScreenRect;
            if (row.Count > 0 && r.Center.Y - rowY > MathF.Max(rowHalf, r.H / 2))
            {
                row.Sort((a, b) => a.Rect.ScreenRect.X.CompareTo(b.Rect.ScreenRect.X));
                ordered.AddRange(row);
                row.Clear();
            }
            if (row.Count == 0) { rowY = r.Center.Y; rowHalf = r.H / 2; }
            row.Add(s);
        }
        row.Sort((a, b) => a.Rect.ScreenRect.X.CompareTo(b.Rect.ScreenRect.X));
        ordered.AddRange(row);
        return ordered;
    }

    private UiSelectable? HitTest(Vector2 p, out bool overUi)
    {
        overUi = false;
        if (_openDropdown is { IsActiveAndEnabled: true } open && TakesInput(open) && open.HitsOptions(p))
        {
            overUi = true;
            return open;
        }
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (!e.RaycastTarget || !TakesInput(e)) continue;
            var r = e.Rect.ScreenRect;
            if (e.Rect.Clip is { } clip) r = r.Intersect(clip);
            if (!r.Contains(p)) continue;
            overUi = true;
            return e as UiSelectable;
        }
        // A shown modal takes the whole screen's pointer, even where it draws nothing.
        if (_modal != null) overUi = true;
        return null;
    }
}

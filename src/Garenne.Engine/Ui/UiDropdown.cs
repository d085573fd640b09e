/*
 * Keeps a chosen index into Options and an open flag. A release on the closed control opens it; a
 * release while open picks the row under the pointer, if there is one, and closes it. UiSystem
 * calls Collapse when a press lands elsewhere. Fill Options before setting Value, which is clamped
 * to them.
 */
using System.Numerics;

namespace Garenne.Engine.Ui;

/// <summary>A choice among texts. Opening it lists the options under it; arrows change the choice when closed.</summary>
public sealed class UiDropdown : UiSelectable
{
    private int _value;

    public List<string> Options { get; } = new();
    public bool Expanded { get; private set; }
    public event Action<int>? ValueChanged;

    /// <summary>Height of one option row in reference units.</summary>
    public float RowHeight { get; set; } = 40f;

    public int Value
    {
        get => _value;
        set
        {
            value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            // Compared after clamping: with 3 options and index 2 chosen, setting 7 raises
            // nothing.
            if (_value == value) return;
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    public void SetValueWithoutNotify(int v) => _value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    /// <summary>
    /// Options may have shrunk since the index was set, so it is checked again.
    /// </summary>
    public string CaptionText => _value < Options.Count ? Options[_value] : "";

    /// <summary>Screen rectangle of option <paramref name="i"/> while expanded.</summary>
    public RectF OptionRect(int i)
    {
        var r = Rect.ScreenRect;
        var h = RowHeight * Rect.Scale;
        return new RectF(r.X, r.Bottom + i * h, r.W, h);
    }

    internal bool HitsOptions(Vector2 p) => Expanded && Options.Count > 0 &&
        new RectF(Rect.ScreenRect.X, Rect.ScreenRect.Bottom, Rect.ScreenRect.W, Options.Count * RowHeight * Rect.Scale).Contains(p);

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (Expanded)
        {
            for (var i = 0; i < Options.Count; i++)
                if (OptionRect(i).Contains(p)) { Value = i; break; }
            Expanded = false;
        }
        else if (inside) Expanded = true;
    }

    internal void Collapse() => Expanded = false;

    internal override void SubmitPressed() => Expanded = !Expanded;

    internal override bool Nudge(int direction)
    {
        if (Options.Count == 0) return false;
        // Adding the count keeps the remainder non-negative: with 3 options, left from 0 gives (0
        // - 1 + 3) % 3 = 2.
        Value = (_value + direction + Options.Count) % Options.Count;
        return true;
    }
}

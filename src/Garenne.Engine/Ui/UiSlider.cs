using System.Numerics;

namespace Garenne.Engine.Ui;

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class UiSlider : UiSelectable
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>Share of the range moved by one arrow press.</summary>
    public float Step { get; set; } = 0.05f;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (when a screen shows a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    private void SetValue(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    internal override void PointerDown(Vector2 p) => PointerDrag(p);

    internal override void PointerDrag(Vector2 p)
    {
        var r = Rect.ScreenRect;
        if (r.W <= 0) return;
        Value = Min + (Max - Min) * Math.Clamp((p.X - r.X) / r.W, 0f, 1f);
    }

    internal override bool Nudge(int direction)
    {
        var step = WholeNumbers ? MathF.Max(1, MathF.Round((Max - Min) * Step)) : (Max - Min) * Step;
        Value = _value + direction * step;
        return true;
    }
}

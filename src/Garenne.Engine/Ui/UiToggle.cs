/*
 * An on/off control flipped by a release inside it or by a submit, both through IsOn, which raises
 * ValueChanged only on a real change.
 */
using System.Numerics;

namespace Garenne.Engine.Ui;

public sealed class UiToggle : UiSelectable
{
    private bool _isOn;

    public UiText? Label { get; set; }
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Lets code set the state without running the ValueChanged handlers.
    /// </summary>
    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside) IsOn = !IsOn;
    }

    internal override void SubmitPressed() => IsOn = !IsOn;
}

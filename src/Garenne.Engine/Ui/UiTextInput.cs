using System.Numerics;

namespace Garenne.Engine.Ui;

/// <summary>A one-line text field: focused by a click or the keyboard, Enter submits.</summary>
public sealed class UiTextInput : UiSelectable
{
    private string _text = "";

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; } = 64;
    public InputContent Content { get; set; } = InputContent.Standard;
    public float FontSize { get; set; } = 26f;

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (_text == value) return;
            _text = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>What is drawn: dots for a password.</summary>
    public string DisplayText => Content == InputContent.Password ? new string('•', _text.Length) : _text;

    /// <summary>Width in pixels of what the field shows (entry or placeholder), measured when the UI lays out.</summary>
    public float ShownWidth { get; internal set; }

    /// <summary>Letter size in pixels the field draws with, set with <see cref="ShownWidth"/>.</summary>
    public float ShownSize { get; internal set; }

    internal override bool WantsTyping => true;

    internal override void Type(char c)
    {
        if (char.IsControl(c)) return;
        if (Content == InputContent.Integer && !(char.IsAsciiDigit(c) || ((c == '-' || c == '+') && _text.Length == 0))) return;
        Text = _text + c;
    }

    internal override void Backspace()
    {
        if (_text.Length > 0) Text = _text[..^1];
    }

    internal override void SubmitPressed() => Submitted?.Invoke(_text);

    internal override void PointerUp(Vector2 p, bool inside) { }
}

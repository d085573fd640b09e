using System.Globalization;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Ui;

/// <summary>
/// A text in its rectangle; long lines wrap, and with <see cref="AutoShrink"/> the size drops to fit.
/// A text given a key shows what the UI's text provider returns for it, formatted with its arguments,
/// and follows the provider when it changes (a language switch).
/// </summary>
public sealed class UiText : UiElement
{
    private string _text = "";
    private object?[] _args = [];
    private int _resolvedVersion = -1;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Key = null;
        }
    }

    /// <summary>The text table key this text shows, or null for a text set directly.</summary>
    public string? Key { get; private set; }

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public bool AutoShrink { get; set; } = true;
    /// <summary>Soft shadow under the letters, for text over the 3D scene.</summary>
    public Color4 Shadow { get; set; } = Color4.Clear;

    /// <summary>A thin edge around the letters, so a text of any colour reads over any background.</summary>
    public Color4 Outline { get; set; } = Color4.Clear;

    /// <summary>
    /// The colour of each line of the text (the n-th line between line feeds), for lists whose rows differ
    /// (the room's players in their colours); lines past the list, and every line when null, take <see cref="UiElement.Color"/>.
    /// </summary>
    public IReadOnlyList<Color4>? LineColors { get; set; }

    /// <summary>Lines and letter size, computed by the UI system when it lays out; the renderer only reads them.</summary>
    public UiTextLayout Layout { get; } = new();

    /// <summary>Shows the text of <paramref name="key"/>; arguments fill its {0}, {1}… places.</summary>
    public void SetKey(string key, params object?[] args)
    {
        // Asked again for what it shows (a HUD line set every frame): nothing to format or lay out again.
        if (Key == key && SameArgs(args)) return;
        Key = key;
        _args = args;
        _resolvedVersion = -1;
        if (GameObject is not null) Resolve(Runtime.Ui);
    }

    /// <summary>
    /// Whether it already shows <paramref name="key"/> with these arguments, asked before they are boxed
    /// into an array: a line set every frame then makes nothing while it reads the same.
    /// </summary>
    public bool Shows<T1>(string key, T1 a) => Key == key && _args.Length == 1 && Same(_args[0], a);

    public bool Shows<T1, T2>(string key, T1 a, T2 b) => Key == key && _args.Length == 2 && Same(_args[0], a) && Same(_args[1], b);

    public bool Shows<T1, T2, T3>(string key, T1 a, T2 b, T3 c) =>
        Key == key && _args.Length == 3 && Same(_args[0], a) && Same(_args[1], b) && Same(_args[2], c);

    private static bool Same<T>(object? shown, T arg) => shown is T t ? EqualityComparer<T>.Default.Equals(t, arg) : shown is null && arg is null;

    private bool SameArgs(object?[] args)
    {
        if (args.Length != _args.Length) return false;
        for (var i = 0; i < args.Length; i++)
            if (!Equals(args[i], _args[i])) return false;
        return true;
    }

    internal void Resolve(UiSystem ui)
    {
        if (Key == null || _resolvedVersion == ui.TextVersion) return;
        _resolvedVersion = ui.TextVersion;
        var template = ui.TextProvider?.Invoke(Key, _args) ?? Key;
        _text = _args.Length == 0 ? template : string.Format(CultureInfo.InvariantCulture, template, _args);
    }
}

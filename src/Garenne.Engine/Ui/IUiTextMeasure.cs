namespace Garenne.Engine.Ui;

/// <summary>Letter widths of the fonts the UI is drawn with; the host sets one so texts are laid out in the update.</summary>
public interface IUiTextMeasure
{
    /// <summary>Changes whenever the fonts are reloaded, so cached layouts measure again.</summary>
    int Generation { get; }
    float Advance(char c, float pixelSize, bool bold);
}

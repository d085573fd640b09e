namespace Garenne.Engine.Raylib.Text;

/// <summary>
/// The regular and bold atlases rasterised on a worker thread for the size a window height asks
/// for, started before the window opens so the wait for the window system covers it.
/// </summary>
internal sealed class FontRaster
{
    private readonly Task<(FontAtlas? Regular, FontAtlas? Bold)> _atlases;

    private FontRaster(string? regularPath, string? boldPath, int size)
    {
        RegularPath = regularPath;
        BoldPath = boldPath;
        Size = size;
        _atlases = Task.Run(() =>
        {
            var regular = regularPath == null ? null : FontAtlas.Rasterise(regularPath, size, FontSet.Codepoints);
            var bold = boldPath == null || boldPath == regularPath ? null : FontAtlas.Rasterise(boldPath, size, FontSet.Codepoints);
            return (regular, bold);
        });
    }

    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public int Size { get; }

    public static FontRaster Start(string? fontPath, int windowHeight)
    {
        var (regular, bold) = FontSet.FindFonts(fontPath);
        return new FontRaster(regular, bold, FontSet.SizeFor(windowHeight));
    }

    /// <summary>Waits for the atlases; the caller uploads or disposes them.</summary>
    public (FontAtlas? Regular, FontAtlas? Bold) Take() => _atlases.GetAwaiter().GetResult();

    /// <summary>Frees the atlases once they are made, when the window turned out another size.</summary>
    public void Discard() => _atlases.ContinueWith(t =>
    {
        t.Result.Regular?.Dispose();
        t.Result.Bold?.Dispose();
    }, TaskContinuationOptions.OnlyOnRanToCompletion);
}

using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Text;

/// <summary>
/// The regular and bold faces, found on the system and loaded at a size that suits the window
/// height, so text stays crisp from a small window to a 4K screen.
/// </summary>
internal sealed class FontSet : IDisposable
{
    internal static readonly int[] Codepoints = BuildCodepoints();
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private FontFace? _regular;
    private FontFace? _bold;
    private FontFace? _builtin;
    private FontRaster? _raster;

    /// <param name="raster">Atlases already under way for the window's expected height; used when the size matches.</param>
    public FontSet(string? fontPath, GameRuntime runtime, FontRaster? raster = null)
    {
        (_regularPath, _boldPath) = FindFonts(fontPath);
        if (raster != null && raster.RegularPath == _regularPath && raster.BoldPath == _boldPath) _raster = raster;
        else raster?.Discard();
        if (_regularPath == null)
            runtime.Log.Warning("No Unicode font found on this system; using the built-in pixel font");
        else
            runtime.Log.Info($"Font \"{_regularPath}\"" + (_boldPath != _regularPath ? $" and \"{_boldPath}\"" : ""));
    }

    public FontFace Regular => _regular ?? _builtin!;
    public FontFace Bold => _bold ?? _regular ?? _builtin!;
    public int LoadedSize { get; private set; }

    /// <summary>Bumped on every reload so cached layouts measure again.</summary>
    public int Generation { get; private set; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads (or reloads) the faces when the window height has changed enough to matter.</summary>
    public void EnsureFor(int windowHeight)
    {
        // A minimised window reports a tiny height; keep the fonts for when it comes back.
        if (windowHeight < 100 && LoadedSize > 0) return;
        var wanted = SizeFor(windowHeight);
        if (LoadedSize > 0 && MathF.Abs(wanted - LoadedSize) / LoadedSize < 0.2f) return;
        Unload();
        _builtin = new FontFace(GetFontDefault(), owned: false);
        var raster = _raster;
        _raster = null;
        if (raster?.Size == wanted)
        {
            var (regular, bold) = raster.Take();
            _regular = Upload(regular);
            _bold = Upload(bold);
        }
        else
        {
            raster?.Discard();
            if (_regularPath != null) _regular = Load(_regularPath, wanted);
            if (_boldPath != null) _bold = _boldPath == _regularPath ? null : Load(_boldPath, wanted);
        }
        LoadedSize = wanted;
        Generation++;
        // Raylib's shapes sample the bold atlas's white patch: the UI's shapes and most of its text
        // then go in one draw instead of one per change of texture.
        if (Bold.White is { } white) SetShapesTexture(Bold.Font.Texture, white);
    }

    /// <summary>The letter size of the atlases for a window height: 64 at 720 lines, in steps of 8.</summary>
    public static int SizeFor(int windowHeight) => Math.Clamp((int)MathF.Round(windowHeight / 720f * 64f / 8f) * 8, 32, 192);

    /// <summary>The regular and bold font files: the one given for both, else the system's.</summary>
    public static (string? Regular, string? Bold) FindFonts(string? fontPath) => fontPath != null ? (fontPath, fontPath) : FindSystemFonts();

    private static FontFace? Load(string path, int size) => Upload(FontAtlas.Rasterise(path, size, Codepoints));

    private static FontFace? Upload(FontAtlas? atlas)
    {
        if (atlas == null) return null;
        using var owned = atlas;
        var font = atlas.Upload();
        if (font.Texture.Id == 0)
        {
            UnloadFont(font);
            return null;
        }
        // Mipmaps with trilinear filtering keep small text smooth when drawn from the large atlas.
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontFace(font, owned: true, atlas.White);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // Œ œ Ÿ, typographic quotes and dashes, thin spaces, …, •, €.
        list.AddRange([0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2009, 0x202F, 0x2026, 0x2022, 0x20AC]);
        return list.ToArray();
    }

    private static (string?, string?) FindSystemFonts()
    {
        var pairs = new List<(string Regular, string Bold)>();
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            pairs.Add((Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "segoeuib.ttf")));
            pairs.Add((Path.Combine(dir, "arial.ttf"), Path.Combine(dir, "arialbd.ttf")));
        }
        else if (OperatingSystem.IsMacOS())
        {
            // Helvetica ships as a .ttc collection, which the loader does not read.
            pairs.Add(("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"));
            pairs.Add(("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"));
        }
        else
        {
            pairs.Add(("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));
            pairs.Add(("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"));
            pairs.Add(("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"));
            pairs.Add(("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"));
        }
        foreach (var (r, b) in pairs)
            if (File.Exists(r)) return (r, File.Exists(b) ? b : r);
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            // Other distributions keep DejaVu elsewhere under the fonts folder.
            foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    var r = Directory.EnumerateFiles(root, "DejaVuSans.ttf", SearchOption.AllDirectories).FirstOrDefault();
                    if (r == null) continue;
                    var b = Path.Combine(Path.GetDirectoryName(r)!, "DejaVuSans-Bold.ttf");
                    return (r, File.Exists(b) ? b : r);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return (null, null);
    }

    private void Unload()
    {
        // Back to raylib's own white pixel before the atlas it pointed at goes.
        if (LoadedSize > 0) SetShapesTexture(default, default);
        _regular?.Dispose();
        _bold?.Dispose();
        _regular = _bold = _builtin = null;
    }

    public void Dispose()
    {
        Unload();
        _raster?.Discard();
        _raster = null;
    }
}

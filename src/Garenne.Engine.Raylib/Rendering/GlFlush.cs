using System.Runtime.InteropServices;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// glFlush and the renderer's name, which raylib's GL layer does not expose. Mesa's software
/// rasteriser bins a frame's triangles on the thread that draws and starts its raster threads only
/// when the commands are flushed (at the latest by the buffer swap), so a flush now and then while
/// the scene is submitted lets them fill pixels while the rest is still being sent.
/// </summary>
internal static unsafe class GlFlush
{
    private const uint GlRenderer = 0x1F01;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static bool _loaded;

    public static void Run()
    {
        Load();
        if (_flush != null) _flush();
    }

    /// <summary>
    /// True on a renderer that rasterises on the processor (Mesa's llvmpipe or softpipe): on a real
    /// GPU a flush only hands the driver smaller command buffers. Needs the window's context current.
    /// </summary>
    public static bool RasterisesOnProcessor()
    {
        Load();
        if (_flush == null || _getString == null) return false;
        var name = Marshal.PtrToStringUTF8((nint)_getString(GlRenderer)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) _flush = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var get)) _getString = (delegate* unmanaged<uint, byte*>)get;
            if (_flush != null) return;
        }
    }
}

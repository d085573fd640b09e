using System.Diagnostics;
using System.Numerics;
using Garenne.Engine.Audio;
using Garenne.Engine.Raylib.Audio;
using Garenne.Engine.Raylib.Input;
using Garenne.Engine.Raylib.Rendering;
using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Raylib.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib;

/// <summary>
/// The window over a <see cref="GameRuntime"/>: reads input into it, runs its frame, draws its
/// cameras and UI, plays its sound, and applies its display switches.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Longest game step of one frame, so a stall (a dragged window, a breakpoint) does not teleport things.</summary>
    public const float MaxFrameTime = 0.1f;

    // One window a process: Raylib's state is global.
    private static bool _windowOpenedEarly;
    private static bool _displayAnswered;
    private static FontRaster? _earlyFonts;
    private readonly GameRuntime _runtime;
    private readonly RaylibHostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly Stopwatch _drawWatch = new();
    private readonly char[] _overlayText = new char[120];
    private readonly Garenne.Engine.Timing.FrameRateWindow _frameRate = new();
    private FontSet? _fonts;
    private GpuCache? _cache;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RaylibAudioOutput? _audio;
    private bool _open;
    private bool _audioDeviceOpened;
    private bool _audioPending;
    private long _drawnFrames;
    private long _drawnTriangles, _drawnVertices, _drawCalls;
    private TimeSpan _processorAtFirstFrame;
    private int _vsync = -1;
    private int _width, _height;
    private double _drawMs;
    private readonly Stopwatch _stageWatch = new();

    public RaylibHost(GameRuntime runtime, RaylibHostOptions options)
    {
        _runtime = runtime;
        _options = options;
    }

    public bool IsOpen => _open;

    /// <summary>
    /// On a software rasteriser the 3D pass flushes after about this many vertices (the hunt sends
    /// some 160,000 a frame), so the raster threads start on the first part of the scene instead of
    /// waiting for the buffer swap.
    /// </summary>
    public const int FlushEveryVerticesInSoftware = 12_000;

    /// <summary>Start of the closing log line with the average drawn triangles and vertices a frame.</summary>
    public const string DrawnPerFrameLine = "Drawn: ";

    /// <summary>Bytes allocated on this thread while drawing the last frame; zero in steady state.</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    /// <summary>Milliseconds spent drawing the last frame (scene, UI and overlay, before the buffer swap).</summary>
    public double LastDrawMilliseconds => _drawMs;

    /// <summary>Stage times of the last frame in milliseconds, for the frame log.</summary>
    public FrameTimes LastFrameTimes { get; private set; }

    /// <summary>Objects drawn in the last frame, summed over cameras.</summary>
    public int LastDrawnObjects => _scene?.DrawnObjects ?? 0;

    /// <summary>Triangles of the objects drawn in the last frame, summed over cameras.</summary>
    public long LastDrawnTriangles => _scene?.DrawnTriangles ?? 0;

    /// <summary>
    /// False when no window can open here (Linux without a display, or one that refuses the
    /// connection), so callers can run headless instead.
    /// </summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // A display that answered once is not probed again (the window's start asks it anyway): a
        // second probe while the game set itself up cost 50-90 ms before the window.
        if (_displayAnswered) return true;
        return _displayAnswered = X11Probe.CanConnect();
    }

    public void Open()
    {
        if (_open) return;
        if (!_windowOpenedEarly)
        {
            // Raylib takes the process down when the window system fails, so fail here instead.
            if (!CanOpenWindow()) throw new InvalidOperationException("No display to open a window on (DISPLAY is unset or refuses the connection)");
            CreateWindow(_options, _runtime.Display.VSyncCount > 0 && !_options.Uncapped);
        }
        _windowOpenedEarly = false;
        _open = true;
        // Escape is the game's back key, never a way out.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);

        _fonts = new FontSet(_options.FontPath, _runtime, _earlyFonts);
        _earlyFonts = null;
        _fonts.EnsureFor(GetRenderHeight());
        _cache = new GpuCache();
        _scene = new SceneRenderer(_runtime, _cache, _fonts);
        if (GlFlush.RasterisesOnProcessor()) _scene.FlushEveryVertices = FlushEveryVerticesInSoftware;
        _ui = new UiRenderer(_fonts, _cache);
        _runtime.Ui.TextMeasure = new FontMeasure(_fonts);
        ApplyVSync(force: true);
        // The sound device opens once the first frame is on screen: finding none can take a while.
        _audioPending = _options.Audio;
        _width = GetRenderWidth();
        _height = GetRenderHeight();
        _runtime.Log.Info($"Window {_width}x{_height} open");
    }

    /// <summary>
    /// Opens the window before there is a runtime, so the wait for the window system overlaps the
    /// game's own set-up on another thread; the next <see cref="Open"/> on this thread takes it over.
    /// </summary>
    public static void OpenWindowEarly(RaylibHostOptions options, bool vsync)
    {
        if (_windowOpenedEarly) return;
        if (!CanOpenWindow()) throw new InvalidOperationException("No display to open a window on (DISPLAY is unset or refuses the connection)");
        // The atlases need no GL context: they are made while the window system answers.
        SetTraceLogLevel(TraceLogLevel.Warning);
        _earlyFonts = FontRaster.Start(options.FontPath, options.Height);
        CreateWindow(options, vsync && !options.Uncapped);
        _windowOpenedEarly = true;
    }

    private static void CreateWindow(RaylibHostOptions options, bool vsync)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(Math.Max(160, options.Width), Math.Max(120, options.Height), options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3)");
        if (options.X is { } x && options.Y is { } y && OnSomeMonitor(x, y)) SetWindowPosition(x, y);
    }

    // A monitor unplugged since: the window would open where nobody sees it.
    private static bool OnSomeMonitor(int x, int y)
    {
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var p = GetMonitorPosition(i);
            if (x >= p.X && y >= p.Y && x < p.X + GetMonitorWidth(i) - 40 && y < p.Y + GetMonitorHeight(i) - 40) return true;
        }
        return false;
    }

    /// <summary>The window's place and size when it was last windowed (not fullscreen), for the next start.</summary>
    public (int X, int Y, int Width, int Height)? WindowedPlacement { get; private set; }

    private void OpenAudio()
    {
        InitAudioDevice();
        _audioDeviceOpened = true;
        if (!IsAudioDeviceReady())
        {
            _runtime.Log.Info("No audio device: the game runs silent");
            return;
        }
        var old = _runtime.Audio;
        _audio = new RaylibAudioOutput
        {
            MasterVolume = old.MasterVolume,
            MusicVolumeDb = old.MusicVolumeDb,
            MusicLowPassHz = old.MusicLowPassHz,
        };
        _runtime.Audio = _audio;
        // Music the game started before the window opened keeps playing, now for real.
        if (old.CurrentMusic is { } music) _audio.PlayMusic(music);
        old.Dispose();
    }

    /// <summary>Runs one frame; false once the window should close.</summary>
    public bool RunFrame()
    {
        if (!_open) throw new InvalidOperationException("Open the host first");
        if (_audioPending && _drawnFrames > 0)
        {
            _audioPending = false;
            OpenAudio();
        }
        _stageWatch.Restart();
        var frameAllocated = GC.GetAllocatedBytesForCurrentThread();
        var w = GetRenderWidth();
        var h = GetRenderHeight();
        var resized = w != _width || h != _height || IsWindowResized();
        _width = w;
        _height = h;

        _input.Read(_runtime.Input, w, h);
        var display = _runtime.Display;
        if (_input.WasPressed(KeyboardKey.F11)) display.Fullscreen = !display.Fullscreen;
        if (_input.WasPressed(KeyboardKey.F3)) display.ShowFrameTime = !display.ShowFrameTime;

        // Fonts follow the window height before the frame lays the texts out with them.
        if (resized) _fonts!.EnsureFor(h);
        var inputMs = _stageWatch.Elapsed.TotalMilliseconds;

        var real = GetFrameTime();
        _runtime.Frame(Math.Clamp(real, 0f, MaxFrameTime), real);
        _runtime.Audio.Update();
        var updateEnd = _stageWatch.Elapsed.TotalMilliseconds;

        _drawWatch.Restart();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        BeginDrawing();
        ClearBackground(Color.Black);
        _cache!.BeginFrame();
        _scene!.Draw(_runtime, w, h);
        var sceneMs = _drawWatch.Elapsed.TotalMilliseconds;
        _ui!.ShowFocus = _input.Navigating;
        _ui.Draw(_runtime, GetTime());
        if (display.ShowFrameTime) DrawFrameTime(real);
        TakeRequestedScreenshot();
        _drawMs = _drawWatch.Elapsed.TotalMilliseconds;
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        var swapStart = _stageWatch.Elapsed.TotalMilliseconds;
        // Submits what is left of the batch, swaps the buffers and waits for the frame pace.
        EndDrawing();
        var swapMs = _stageWatch.Elapsed.TotalMilliseconds - swapStart;
        // Processor time from here on leaves out the start-up's.
        if (_drawnFrames++ == 0) _processorAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
        _drawnTriangles += _scene.DrawnTriangles;
        _drawnVertices += _scene.DrawnVertices;
        _drawCalls += _scene.DrawCalls;

        ApplyDisplay();
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode) && !IsWindowFullscreen() && (_drawnFrames & 31) == 1)
        {
            var at = GetWindowPosition();
            WindowedPlacement = ((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }
        LastFrameTimes = new FrameTimes(_stageWatch.Elapsed.TotalMilliseconds, inputMs, updateEnd - inputMs, sceneMs, _drawMs - sceneMs, swapMs,
            GC.GetAllocatedBytesForCurrentThread() - frameAllocated, GC.CollectionCount(0));
        return !(WindowShouldClose() || _runtime.QuitRequested);
    }

    /// <summary>Width in pixels of one line of text at a letter size in pixels, as the UI draws it.</summary>
    public float MeasureText(ReadOnlySpan<char> text, float pixelSize, bool bold = true) =>
        _fonts == null ? 0f : _fonts.Face(bold).Measure(text, pixelSize);

    /// <summary>Shakes gamepad 0; nothing happens without one or where the platform has no rumble.</summary>
    public void Rumble(float left, float right, float seconds)
    {
        if (!_open || !IsGamepadAvailable(0)) return;
        SetGamepadVibration(0, Math.Clamp(left, 0f, 1f), Math.Clamp(right, 0f, 1f), Math.Max(0f, seconds));
    }

    private void DrawFrameTime(float real)
    {
        _frameRate.Add(real * 1000f);
        var span = _overlayText.AsSpan();
        var n = _frameRate.Write(span, _runtime.Display.OverlayNote);
        var text = span[..n];
        var size = MathF.Max(14f, _height / 40f);
        var face = _fonts!.Bold;
        var tw = face.Measure(text, size);
        // Bottom centre: the corners hold the game's own counters and buttons.
        var x = MathF.Round((_width - tw - size) / 2);
        var y = _height - size * 1.6f - 8;
        DrawRectangleRounded(new Rectangle(x, y, tw + size, size * 1.6f), 0.4f, 6, new Color(0, 0, 0, 150));
        face.Draw(text, new Vector2(x + size / 2, MathF.Round(y + size * 0.3f)), size, Color.White);
    }

    private void TakeRequestedScreenshot()
    {
        var path = _runtime.Display.ScreenshotRequest;
        if (path == null) return;
        _runtime.Display.ScreenshotRequest = null;
        // Read the back buffer before the swap, once everything is drawn.
        Rlgl.DrawRenderBatchActive();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = LoadImageFromScreen();
            var ok = ExportImage(image, full);
            UnloadImage(image);
            if (ok) _runtime.Log.Info($"Screenshot \"{full}\"");
            else _runtime.Log.Warning($"Screenshot \"{full}\" could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Warning($"Screenshot \"{path}\" could not be written: {e.Message}");
        }
    }

    private void ApplyDisplay()
    {
        var display = _runtime.Display;
        ApplyVSync(force: false);
        var fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
        // Borderless fullscreen: no video mode switch, so alt-tab and screenshots behave.
        if (display.Fullscreen != fullscreen) ToggleBorderlessWindowed();
        if (display.OpenUrlRequest is { } url)
        {
            display.OpenUrlRequest = null;
            if (IsWebAddress(url)) OpenURL(url);
            else _runtime.Log.Warning($"Not opening \"{url}\": only http and https addresses open in the browser");
        }
    }

    /// <summary>
    /// The system opener runs through a shell with the address in quotes, so only absolute http(s)
    /// addresses without quotes, backslashes, spaces or control characters reach it.
    /// </summary>
    internal static bool IsWebAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        foreach (var c in url)
            if (c is '\'' or '"' or '`' or '\\' || char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return true;
    }

    private void ApplyVSync(bool force)
    {
        var want = _runtime.Display.VSyncCount > 0 && !_options.Uncapped ? 1 : 0;
        if (!force && want == _vsync) return;
        _vsync = want;
        if (want == 1)
        {
            SetWindowState(ConfigFlags.VSyncHint);
            // Where the driver ignores the swap interval (virtual displays), a timer holds the pace.
            var hz = GetMonitorRefreshRate(GetCurrentMonitor());
            SetTargetFPS(hz is > 0 and <= 480 ? hz : 60);
        }
        else
        {
            ClearWindowState(ConfigFlags.VSyncHint);
            SetTargetFPS(0);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        // What a frame drew on average, so a bare program can be given the same load to compare with.
        if (_drawnFrames > 0)
            _runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{DrawnPerFrameLine}{_drawnTriangles / (double)_drawnFrames:F0} triangles and {_drawnVertices / (double)_drawnFrames:F0} vertices a frame over {_drawnFrames} frames, {(Process.GetCurrentProcess().TotalProcessorTime - _processorAtFirstFrame).TotalMilliseconds / Math.Max(1, _drawnFrames - 1):F2} ms of processor a frame, {_drawCalls / (double)_drawnFrames:F1} 3D draws a frame"));
        _scene?.Dispose();
        _cache?.Dispose();
        _fonts?.Dispose();
        if (_audio != null)
        {
            var silent = new SilentAudioOutput
            {
                MasterVolume = _audio.MasterVolume,
                MusicVolumeDb = _audio.MusicVolumeDb,
                MusicLowPassHz = _audio.MusicLowPassHz,
            };
            if (ReferenceEquals(_runtime.Audio, _audio)) _runtime.Audio = silent;
            _audio.Dispose();
            _audio = null;
        }
        if (_audioDeviceOpened && IsAudioDeviceReady()) CloseAudioDevice();
        CloseWindow();
    }
}

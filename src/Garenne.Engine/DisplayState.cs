namespace Garenne.Engine;

/// <summary>Window switches that game code sets and the host applies.</summary>
public sealed class DisplayState
{
    /// <summary>1 = wait for one vertical blank per frame, 0 = off.</summary>
    public int VSyncCount { get; set; } = 1;
    public bool Fullscreen { get; set; }
    public bool ShowFrameTime { get; set; }
    /// <summary>Shown after the frame times in the overlay (the room this player is in); empty for none.</summary>
    public string OverlayNote { get; set; } = "";
    /// <summary>A screenshot the host should write at the end of the next drawn frame.</summary>
    public string? ScreenshotRequest { get; set; }
    /// <summary>Address the host should open in the system browser.</summary>
    public string? OpenUrlRequest { get; set; }
}

/*
 * Checks the line of text FrameRateWindow writes from the frame times, in milliseconds, that it
 * still holds.
 */
using Garenne.Engine.Timing;

namespace Garenne.Engine.Tests.Timing;

public sealed class FrameRateWindowTests
{
    private static string Text(FrameRateWindow w, string note = "")
    {
        var buffer = new char[120];
        // Write returns the length it used, so the rest of the buffer is left out.
        return new string(buffer, 0, w.Write(buffer, note));
    }

    [Fact]
    public void Both_figures_come_from_the_same_last_frames_so_they_always_agree()
    {
        var w = new FrameRateWindow(60);
        for (var i = 0; i < 30; i++) w.Add(10);
        for (var i = 0; i < 30; i++) w.Add(30);
        // (30 * 10 + 30 * 30) / 60 = 20 ms, and 1000 / 20 = 50.
        Assert.Equal("20.0 ms par image · 50 images/s", Text(w));
        // The older frames leave the window as new ones come.
        for (var i = 0; i < 30; i++) w.Add(30);
        Assert.Equal("30.0 ms par image · 33 images/s · salle monde", Text(w, "salle monde"));
        Assert.Equal(60, w.Count);
    }

    [Fact]
    public void Before_any_frame_it_says_zero_rather_than_dividing_by_it() =>
        Assert.Equal("0.0 ms par image · 0 images/s", Text(new FrameRateWindow()));
}

/*
 * Generates a SoundBank and checks its samples directly, without playing them: level and
 * finiteness for all clips, length and loop seam for the music, and equality with a second
 * generation.
 */
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

public class SoundTests
{
    /// <summary>
    /// Generated once and shared by the tests of this class, which must only read it.
    /// </summary>
    private static readonly SoundBank Bank = SoundBank.Generate();

    [Fact]
    public void Every_clip_is_finite_audible_and_never_clips()
    {
        Assert.Equal(7, Bank.Effects.Count);
        Assert.Equal(2, Bank.Music.Count);
        foreach (var clip in Bank.All)
        {
            Assert.Equal(44100, clip.SampleRate);
            Assert.NotEmpty(clip.Samples);
            var peak = 0f;
            foreach (var s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            // The lower bound catches a near-silent clip, the upper one keeps headroom below full
            // scale.
            Assert.InRange(peak, 0.3f, 0.95f);
        }
    }

    [Fact]
    public void Music_tracks_are_short_seamless_loops()
    {
        foreach (var clip in Bank.Music.Append(Bank.MenuMusic).Append(Bank.EventMusic))
        {
            Assert.InRange(clip.Duration, 8f, 20.01f);
            // The end runs into the start: no jump at the seam bigger than the music's own steps.
            var seam = MathF.Abs(clip.Samples[^1] - clip.Samples[0]);
            var typical = 0f;
            // Despite its name, typical holds the largest step: samples 0, 0.2, 0.1 give 0.2, and
            // their seam of 0.1 passes.
            for (var i = 1; i < clip.Samples.Length; i++) typical = MathF.Max(typical, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
            Assert.True(seam <= typical, $"{clip.Name}: seam {seam} > largest step {typical}");
        }
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var again = SoundBank.Generate();
        // Clips are paired by position, so their order must repeat too.
        foreach (var (a, b) in Bank.All.Zip(again.All)) Assert.Equal(a.Samples, b.Samples);
    }
}

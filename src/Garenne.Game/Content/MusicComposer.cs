namespace Garenne.Game.Content;

/// <summary>
/// Writes short seamless loops: a pentatonic melody over a chord progression, bass, a soft pad
/// and light drums. Deterministic for a style.
/// </summary>
public static class MusicComposer
{
    public static readonly MusicStyle Calm = new("calme", 100, 8, 65, [0, 5, 3, 4], Wave.Pluck, Wave.Triangle, 0.45f, false, 0.5f, 1);
    public static readonly MusicStyle Lively = new("vive", 132, 8, 67, [0, 4, 5, 3], Wave.SoftSquare, Wave.Triangle, 0.7f, true, 0.8f, 2);
    public static readonly MusicStyle Menu = new("menu", 108, 8, 60, [0, 3, 5, 4], Wave.Bell, Wave.Triangle, 0.55f, false, 0.6f, 3);
    public static readonly MusicStyle EventWorld = new("event", 140, 8, 62, [5, 3, 0, 4], Wave.SoftSquare, Wave.Sine, 0.75f, true, 0.9f, 4);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    /// <summary>Loop length in seconds (bars of four beats).</summary>
    public static float Length(MusicStyle s) => s.Bars * 4 * 60f / s.Bpm;

    public static float[] Compose(MusicStyle s)
    {
        var beat = 60f / s.Bpm;
        var buffer = Synth.Buffer(Length(s));
        var rng = new Random(s.Seed);
        var eighth = beat / 2;
        var prev = 2;
        for (var bar = 0; bar < s.Bars; bar++)
        {
            var degree = s.Progression[bar % s.Progression.Length];
            var chordRoot = s.KeyRoot + Major[degree];
            int[] chord = [chordRoot, s.KeyRoot + Major[(degree + 2) % 7] + ((degree + 2) >= 7 ? 12 : 0), s.KeyRoot + Major[(degree + 4) % 7] + ((degree + 4) >= 7 ? 12 : 0)];
            var t0 = bar * 4 * beat;

            // Pad: the chord, softly, for the whole bar.
            foreach (var n in chord)
                Synth.Note(buffer, t0, 4 * beat, Synth.Midi(n), 0.045f, s.Pad, attack: 0.25f, decay: 6f, wrap: true);

            // Bass: root on the beats, fifth on the offbeat of beat 3.
            for (var b = 0; b < 4; b++)
            {
                var note = b == 2 && s.FourOnTheFloor ? chordRoot - 12 + 7 : chordRoot - 24;
                Synth.Note(buffer, t0 + b * beat, beat * 0.9f, Synth.Midi(note), 0.22f, Wave.Triangle, attack: 0.01f, decay: 0.35f, wrap: true);
            }

            // Melody: pentatonic steps near the last note, a chord tone on each bar's first beat.
            for (var e = 0; e < 8; e++)
            {
                var strong = e == 0;
                if (!strong && rng.NextDouble() > s.NoteDensity) continue;
                int pitch;
                if (strong) pitch = chord[rng.Next(3)] + 12;
                else
                {
                    prev = Math.Clamp(prev + rng.Next(-2, 3), 0, 9);
                    pitch = s.KeyRoot + 12 + Pentatonic[prev % 5] + 12 * (prev / 5);
                }
                var len = eighth * (rng.NextDouble() < 0.3 ? 2 : 1);
                Synth.Note(buffer, t0 + e * eighth, len * 1.1f, Synth.Midi(pitch), 0.16f, s.Lead, attack: 0.008f, decay: len * 1.2f, wrap: true, vibrato: 0.003f);
            }

            // Drums.
            for (var b = 0; b < 4; b++)
            {
                var t = t0 + b * beat;
                if (s.FourOnTheFloor || b == 0 || b == 2)
                    Synth.Sweep(buffer, t, 0.18f, 150f, 50f, 0.35f * s.DrumLevel, 0.07f, wrap: true);
                if (b == 1 || b == 3)
                    Synth.NoiseBurst(buffer, t, 0.15f, 0.16f * s.DrumLevel, 0.05f, 0.6f, (uint)(bar * 8 + b + 1), wrap: true);
                Synth.NoiseBurst(buffer, t + eighth, 0.05f, 0.07f * s.DrumLevel, 0.015f, 0.97f, (uint)(bar * 16 + b + 100), wrap: true);
            }
        }
        // A little under the effects, which must read over it.
        return Synth.Master(buffer, 0.7f);
    }
}

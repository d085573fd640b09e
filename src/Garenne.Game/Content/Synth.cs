namespace Garenne.Game.Content;

/// <summary>
/// A small additive synthesiser writing into float buffers. Writes wrap around the buffer end
/// when asked, so a loop's last notes ring into its start without a click.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds a note: <paramref name="attack"/> seconds up, then an exponential fall with time constant
    /// <paramref name="decay"/>, cut smoothly at <paramref name="length"/> seconds.
    /// </summary>
    public static void Note(float[] buffer, float startSeconds, float length, float frequency, float amplitude, Wave wave,
        float attack = 0.005f, float decay = 0.3f, bool wrap = false, float vibrato = 0f)
    {
        var start = (int)(startSeconds * Rate);
        var count = (int)(length * Rate);
        var release = Math.Min((int)(0.02f * Rate), count / 2);
        var step = frequency / Rate;
        double phase = 0;
        var invDecay = decay > 0 ? 1f / decay : 0f;
        for (var i = 0; i < count; i++)
        {
            var idx = start + i;
            if (wrap) idx %= buffer.Length;
            else if (idx >= buffer.Length) break;
            if (idx < 0) continue;
            var t = i / (float)Rate;
            var env = t < attack ? t / attack : MathF.Exp(-(t - attack) * invDecay);
            if (i > count - release) env *= (count - i) / (float)release;
            var ph = (float)phase;
            buffer[idx] += amplitude * env * Sample(wave, ph, t);
            phase += step * (1f + vibrato * MathF.Sin(t * 5.5f * MathF.Tau));
            if (phase > 1e6) phase -= Math.Floor(phase);
        }
    }

    private static float Sample(Wave wave, float phase, float t)
    {
        var x = phase - MathF.Floor(phase);
        var a = x * MathF.Tau;
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(a);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(x - 0.5f);
            case Wave.SoftSquare: return 0.8f * (MathF.Sin(a) + MathF.Sin(3 * a) / 3f + MathF.Sin(5 * a) / 5f * 0.6f);
            case Wave.Bell:
                var mod = MathF.Sin(a * 3.5f) * 1.6f * MathF.Exp(-t * 6f);
                return MathF.Sin(a + mod);
            default:
                return 0.6f * MathF.Sin(a) + 0.3f * MathF.Sin(2 * a) * MathF.Exp(-t * 8f) + 0.15f * MathF.Sin(3 * a) * MathF.Exp(-t * 14f);
        }
    }

    /// <summary>A pitch sweep from <paramref name="from"/> to <paramref name="to"/> Hz (a kick, a slide whistle).</summary>
    public static void Sweep(float[] buffer, float startSeconds, float length, float from, float to, float amplitude, float decay, Wave wave = Wave.Sine, bool wrap = false)
    {
        var start = (int)(startSeconds * Rate);
        var count = (int)(length * Rate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var idx = start + i;
            if (wrap) idx %= buffer.Length;
            else if (idx >= buffer.Length) break;
            var t = i / (float)Rate;
            var k = t / length;
            var f = from * MathF.Pow(to / from, k);
            var env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / decay) * MathF.Min(1f, (count - i) / (0.01f * Rate));
            buffer[idx] += amplitude * env * Sample(wave, (float)phase, t);
            phase += f / Rate;
        }
    }

    /// <summary>
    /// A burst of filtered noise: <paramref name="brightness"/> near 1 keeps the hiss (hats), near 0
    /// leaves a dull thud (snare body, crunch).
    /// </summary>
    public static void NoiseBurst(float[] buffer, float startSeconds, float length, float amplitude, float decay, float brightness, uint seed, bool wrap = false)
    {
        var start = (int)(startSeconds * Rate);
        var count = (int)(length * Rate);
        var state = seed | 1u;
        float low = 0;
        var k = Math.Clamp(1f - brightness, 0.01f, 0.98f);
        for (var i = 0; i < count; i++)
        {
            var idx = start + i;
            if (wrap) idx %= buffer.Length;
            else if (idx >= buffer.Length) break;
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            var white = (state & 0xFFFF) / 32768f - 1f;
            low += (white - low) * (1f - k);
            // Bright noise: subtract the low part to keep the hiss; dull noise keeps the low part.
            var s = brightness > 0.5f ? white - low : low;
            var t = i / (float)Rate;
            var env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / decay) * MathF.Min(1f, (count - i) / (0.005f * Rate));
            buffer[idx] += amplitude * env * s;
        }
    }

    /// <summary>Soft-limits and scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Master(float[] buffer, float peak = 0.85f)
    {
        float max = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var s = MathF.Tanh(buffer[i]);
            buffer[i] = s;
            var a = MathF.Abs(s);
            if (a > max) max = a;
        }
        if (max > 1e-6f)
        {
            var g = peak / max;
            for (var i = 0; i < buffer.Length; i++) buffer[i] *= g;
        }
        return buffer;
    }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];
}

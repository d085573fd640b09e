/*
 * Feeds each mutated picture to two decoders in turn and prints one row of results for each. The
 * decoders, tallies and runners are parallel arrays sharing one index, so a hang in one decoder
 * costs only its own runner a worker. A decode function answers true for pixels and false for a
 * refusal, or throws; Tally.Add sorts that into its counts, and Print turns them into means and
 * percentiles once the loop is over.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SkiaSharp;
using StbImageSharp;

namespace Garenne.Bench.Fuzz;

/// <summary>
/// Both picture decoders on the same mutated pictures: how many hang (miss a 2 s deadline), throw, decode or
/// refuse, and their time and managed allocation per picture. What chose the game's decoder.
/// </summary>
public static class PictureCompare
{
    public static int Run(string[] args)
    {
        var seconds = BenchArgs.Int(args, "--seconds", 60);
        var seed = BenchArgs.Int(args, "--seed", 1);
        var deadline = TimeSpan.FromSeconds(2);
        var decoders = new (string Name, Func<byte[], bool> Decode)[] { ("StbImageSharp 2.30.16", Stb), ("SkiaSharp 4.155.0", Skia) };
        var tallies = decoders.Select(d => new Tally(d.Name)).ToArray();
        var runners = decoders.Select(d => new DeadlineRunner(d.Name)).ToArray();
        var mutator = new PictureMutator(seed, PictureMutator.DrawnSeeds());
        var hangDir = Path.Combine(Path.GetTempPath(), "garenne-fuzz-hangs");
        Directory.CreateDirectory(hangDir);
        var sw = Stopwatch.StartNew();
        var inputs = 0;
        // Each decoder gets the same share of the time, input by input.
        while (sw.Elapsed.TotalSeconds < seconds && runners.Any(r => !r.GaveUp))
        {
            var input = mutator.Next();
            inputs++;
            for (var d = 0; d < decoders.Length; d++)
            {
                // A decoder whose runner has given up (16 hangs by default) is skipped while the
                // other goes on, so the two rows can show different input counts.
                if (runners[d].GaveUp) continue;
                var decode = decoders[d].Decode;
                // Declared inside the loop so that each run captures its own pair: a hung worker
                // that finishes late writes to these, not to those of a later input.
                var decoded = false;
                long allocated = 0;
                var (outcome, error, ms) = runners[d].Run(() =>
                {
                    // The counter is per thread, so it has to be read on the worker, around the
                    // decode. A decode that throws skips the subtraction and leaves 0.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    decoded = decode(input);
                    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                }, deadline);
                tallies[d].Add(outcome, decoded, error, ms, allocated);
                if (outcome == DeadlineRunner.Outcome.Hung)
                    File.WriteAllBytes(Path.Combine(hangDir, $"{decoders[d].Name.Split(' ')[0]}-{inputs}.bin"), input);
            }
        }
        Console.WriteLine($"{"decoder",-24}{"inputs",9}{"hung",6}{"threw",8}{"refused",9}{"decoded",9}{"mean ms",9}{"p99 ms",8}{"max ms",8}{"KiB/pic",9}");
        foreach (var t in tallies) t.Print();
        Console.WriteLine($"process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MiB; hung inputs kept in {hangDir}");
        Console.WriteLine($"inputs {inputs} hangs {string.Join(" ", tallies.Select(t => t.Name.Split(' ')[0] + "=" + t.Hung))}");
        return 0;
    }

    private static bool Stb(byte[] data)
    {
        // Threw = refused for this decoder: it reports every fault by an exception.
        var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        return image?.Data != null;
    }

    private static bool Skia(byte[] data)
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec == null) return false;
        var info = codec.Info;
        // Checked before the buffer is allocated: at 4096 by 4096 it takes 67,108,864 bytes, which
        // still fits the int arithmetic below.
        if (info.Width <= 0 || info.Height <= 0 || info.Width > 4096 || info.Height > 4096) return false;
        var pixels = new byte[info.Width * info.Height * 4];
        // Pinned so that the garbage collector cannot move the array while native code writes to
        // its address.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject());
            // A partial result, such as incomplete input from a picture cut short, counts as
            // refused.
            return result == SKCodecResult.Success;
        }
        finally
        {
            handle.Free();
        }
    }

    private sealed class Tally(string name)
    {
        private readonly List<double> _ms = new();
        private long _allocated;
        public string Name { get; } = name;
        public int Hung, Threw, Refused, Decoded;
        public Dictionary<string, int> Kinds { get; } = new();

        public void Add(DeadlineRunner.Outcome outcome, bool decoded, Exception? error, double ms, long allocated)
        {
            // A hang adds neither time nor allocation, so the means and percentiles cover finished
            // runs only.
            if (outcome == DeadlineRunner.Outcome.Hung) { Hung++; return; }
            _ms.Add(ms);
            _allocated += allocated;
            // Tested before decoded, which is also false after a throw and would count it as a
            // refusal.
            if (error != null)
            {
                Threw++;
                var kind = error.GetType().Name;
                Kinds[kind] = Kinds.GetValueOrDefault(kind) + 1;
            }
            else if (decoded) Decoded++;
            else Refused++;
        }

        public void Print()
        {
            // Ascending order is what lets the row below read p99 by index and the maximum from
            // the end.
            _ms.Sort();
            // At least 1, so a decoder that only hung prints means of 0 instead of dividing by
            // zero.
            var n = Math.Max(1, _ms.Count);
            // Inputs are finished runs plus hangs. With 200 times, p99 is index (int)(0.99 * 199)
            // = 197, the third largest.
            Console.WriteLine($"{Name,-24}{_ms.Count + Hung,9}{Hung,6}{Threw,8}{Refused,9}{Decoded,9}{_ms.Sum() / n,9:0.000}{(_ms.Count > 0 ? _ms[(int)(0.99 * (_ms.Count - 1))] : 0),8:0.00}{(_ms.Count > 0 ? _ms[^1] : 0),8:0.0}{_allocated / 1024.0 / n,9:0.0}");
            if (Kinds.Count > 0) Console.WriteLine("  exceptions: " + string.Join(", ", Kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
        }
    }
}

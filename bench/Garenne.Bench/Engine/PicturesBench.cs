/*
 * Draws one picture, encodes it as PNG and JPEG in memory, and times PictureDecoder on each, so
 * neither disk nor network is in the figures. Each format gets three unmeasured decodes, then
 * fifteen timed ones, and prints one row.
 */
using System.Diagnostics;
using Garenne.Engine.Web;
using StbImageWriteSharp;

namespace Garenne.Bench.Engine;

/// <summary>
/// Time and memory to decode a downloaded picture into a texture (news pictures, avatars): a PNG and a
/// JPEG of the given size, drawn here with detail on every pixel so that neither compresses to nothing.
/// </summary>
public static class PicturesBench
{
    public static Task<int> RunAsync(string[] args)
    {
        // Text that is not a number, zero and negatives all fall back to 1024.
        var side = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 1024;
        var rgba = new byte[side * side * 4];
        var random = new Random(1);
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                // Rows follow one another with four bytes a pixel. Red rises with x and green with
                // y, so x = 512 of 1024 gives 127; blue is random, from a fixed seed, so every run
                // decodes the same picture.
                var i = (y * side + x) * 4;
                rgba[i] = (byte)(x * 255 / side);
                rgba[i + 1] = (byte)(y * 255 / side);
                rgba[i + 2] = (byte)random.Next(256);
                rgba[i + 3] = 255;
            }
        var writer = new ImageWriter();
        using var png = new MemoryStream();
        writer.WritePng(rgba, side, side, ColorComponents.RedGreenBlueAlpha, png);
        using var jpeg = new MemoryStream();
        writer.WriteJpg(rgba, side, side, ColorComponents.RedGreenBlueAlpha, jpeg, 90);

        Console.WriteLine($"{"picture",-28}{"bytes",12}{"median ms",12}{"best ms",10}{"MiB allocated",15}");
        foreach (var (name, bytes) in new[] { ($"PNG RGBA {side}x{side}", png.ToArray()), ($"JPEG q90 {side}x{side}", jpeg.ToArray()) })
        {
            for (var i = 0; i < 3; i++) PictureDecoder.Decode(name, bytes);   // warm-up
            var times = new List<double>();
            long allocated = 0;
            for (var i = 0; i < 15; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                PictureDecoder.Decode(name, bytes);
                times.Add(sw.Elapsed.TotalMilliseconds);
                // Overwritten on each pass: the figure is that of the last decode, on this thread
                // only.
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Sorted, the fifteen times have their median at index 7 and their best at index 0.
            times.Sort();
            Console.WriteLine($"{name,-28}{bytes.Length,12}{times[times.Count / 2],12:0.0}{times[0],10:0.0}{allocated / 1048576.0,15:0.0}");
        }
        return Task.FromResult(0);
    }
}

namespace Garenne.Bench.Fuzz;

/// <summary>
/// `fuzz TARGET [--seconds S] [--seed N]`: a structured mutator over one input surface, a deadline per input;
/// prints inputs tried, exceptions escaping, hangs and log lines per thousand inputs, the escapes last.
/// </summary>
public static class FuzzBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var target = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 0 ? args[1..] : args;
        var seconds = BenchArgs.Int(rest, "--seconds", 60);
        var seed = BenchArgs.Int(rest, "--seed", Environment.TickCount);
        var deadline = TimeSpan.FromSeconds(2);
        Console.WriteLine($"fuzz {target}: seed {seed}, {seconds} s, {deadline.TotalSeconds:0} s a input");
        IFuzzTarget? fuzz = target switch
        {
            "pictures" => new PictureTarget(seed),
            "records" => new RecordTarget(seed),
            "profile" => new ProfileTarget(seed),
            "rooms" => new RoomsTarget(seed),
            "web" => new WebTarget(seed),
            _ => null,
        };
        if (fuzz != null)
        {
            using (fuzz) return Task.FromResult(FuzzRun.Run(fuzz, seconds, deadline));
        }
        return Task.FromResult(target switch
        {
            "pictures-compare" => PictureCompare.Run(rest),
            "make-seeds" => SeedWriter.Run(rest),
            _ => Usage(),
        });
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: fuzz web|rooms|records|pictures|profile|pictures-compare|make-seeds [--seconds S] [--seed N]");
        return 2;
    }
}

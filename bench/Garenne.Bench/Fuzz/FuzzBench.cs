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
        return Task.FromResult(target switch
        {
            "pictures-compare" => PictureCompare.Run(rest),
            _ => Usage(),
        });
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: fuzz pictures-compare [--seconds S] [--seed N]");
        return 2;
    }
}

namespace Garenne.Bench.Solo;

public static class SoloBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("this benchmark is not written yet");
        return Task.FromResult(1);
    }
}

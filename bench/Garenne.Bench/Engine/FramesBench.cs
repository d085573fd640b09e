namespace Garenne.Bench.Engine;

public static class FramesBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("this benchmark is not written yet");
        return Task.FromResult(1);
    }
}

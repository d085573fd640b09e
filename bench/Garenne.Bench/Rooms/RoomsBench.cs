namespace Garenne.Bench.Rooms;

public static class RoomsBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("this benchmark is not written yet");
        return Task.FromResult(1);
    }
}

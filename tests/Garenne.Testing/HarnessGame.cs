using Garenne.Engine;
using Garenne.Game.Rooms;

namespace Garenne.Testing;

/// <summary>One game run of a harness: its runtime, its room session and its log.</summary>
public sealed class HarnessGame
{
    internal HarnessGame(string name, GameRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
        Log = new LineLog(name);
        runtime.LogProvider.LineWritten += (level, line) => Log.Add(level, line);
    }

    public string Name { get; }

    public GameRuntime Runtime { get; }

    public LineLog Log { get; }

    public RoomSession Session => Runtime.Service<RoomSession>();

    public override string ToString() => Name;
}

using System.Net;
using System.Net.Sockets;
using Garenne.Engine;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Services;

namespace Garenne.Bench.Multi;

/// <summary>The bench's bot players: each a game run with its own profile under <paramref name="dir"/>, no web service, the room server on its port.</summary>
internal static class BenchCrowd
{
    public static BotCrowd Start(string dir, int clients, int roomPort, Action<GameRuntime> prepare, string scene = SceneNames.RoomHunt) =>
        new(clients, i => new RuntimeOptions
        {
            ProfileDirectory = Path.Combine(dir, "bot" + i),
            Seed = i,
            LogToConsole = false,
            LogToFile = false,
            HostResolver = (_, _) => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
        }, _ => new GameConfig { WebBaseAddress = "http://127.0.0.1:9", RoomPort = roomPort, Bot = true }, prepare: prepare, scene: scene);
}

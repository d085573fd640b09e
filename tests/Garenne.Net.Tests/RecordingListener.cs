/*
 * Keeps what a client reports to its listener, so that tests can assert on it afterwards. Most
 * callbacks go through Note into Events, one line each in order of arrival, while calls and
 * disconnect causes are also kept as objects. Server warnings, room lists and watch refusals go
 * only to lists of their own, so their order against the other callbacks is not recorded. The
 * lists take no lock, so callbacks and reads belong on one thread.
 */
using Garenne.Net;

namespace Garenne.Net.Tests;

/// <summary>Writes every callback down as a short line, so tests can check order as well as content.</summary>
internal sealed class RecordingListener : IRoomListener
{
    public List<string> Events { get; } = new();

    public List<(NetView View, string Method, object[] Args, RpcInfo Info)> Calls { get; } = new();

    public List<DisconnectCause> Disconnects { get; } = new();

    public List<string> Warnings { get; } = new();

    /// <summary>
    /// Stays -1 until the first Note; callbacks that bypass Note do not update it.
    /// </summary>
    public int ThreadId { get; private set; } = -1;

    private void Note(string line)
    {
        ThreadId = Environment.CurrentManagedThreadId;
        Events.Add(line);
    }

    public void OnConnectedToMaster() => Note("connected");

    public void OnJoinedRoom() => Note("joined");

    /// <summary>
    /// The client's own leave has no number, whereas another player's gives "left 1"; a search for
    /// the prefix "left" finds both.
    /// </summary>
    public void OnLeftRoom() => Note("left");

    public void OnDisconnected(DisconnectCause cause)
    {
        Disconnects.Add(cause);
        Note("disconnected " + cause);
    }

    public void OnMasterClientSwitched(Player newMaster) => Note("master " + newMaster.ActorNumber);

    public void OnPlayerEntered(Player player) => Note("entered " + player.ActorNumber);

    public void OnPlayerLeft(Player player) => Note("left " + player.ActorNumber);

    public void OnPlayerInactive(Player player) => Note("inactive " + player.ActorNumber);

    public void OnPlayerReturned(Player player) => Note("returned " + player.ActorNumber);

    public void OnConnectionInterrupted() => Note("interrupted");

    public void OnConnectionResumed() => Note("resumed");

    public void OnPlayerPropertyChanged(Player player, string key) => Note($"prop {player.ActorNumber} {key}");

    public void OnPlayerScoreChanged(Player player) => Note($"score {player.ActorNumber} {player.Score}");

    public void OnViewCreated(NetView view) => Note($"created {view.ViewId} {view.ResourceName}");

    public void OnViewDestroyed(NetView view) => Note($"destroyed {view.ViewId}");

    public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
    {
        Calls.Add((view, method, args, info));
        Note($"rpc {view.ViewId} {method} {string.Join(",", args.Select(Show))}");
    }

    public void OnServerWarning(string text) => Warnings.Add(text);

    public List<IReadOnlyList<RoomListing>> Lists { get; } = new();

    public List<WatchRefusal> Refusals { get; } = new();

    public void OnRoomList(IReadOnlyList<RoomListing> rooms) => Lists.Add(rooms);

    public void OnWatchRefused(WatchRefusal reason) => Refusals.Add(reason);

    /// <summary>
    /// Numbers are written the same under any culture, and an int array becomes "[1 2]", so commas
    /// stand only between arguments.
    /// </summary>
    private static string Show(object a) => a switch
    {
        int[] arr => "[" + string.Join(" ", arr) + "]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };

    /// <summary>
    /// One string per call, over all views and in order of arrival; a call without arguments gives
    /// an empty string.
    /// </summary>
    public List<string> CallsNamed(string method) =>
        Calls.Where(c => c.Method == method).Select(c => string.Join(",", c.Args.Select(Show))).ToList();
}

/*
 * Runs the room service in a process without the web service. RunAsync sorts the arguments into
 * room and node options, probes the UDP port, then hands over to RunAloneAsync or RunNodeAsync
 * depending on whether the node options ask for a cluster. Both log the address, wait in
 * WaitWithStatusAsync for a stop signal and then shut down. Failures are written to the errors
 * writer and become the exit code, rather than escaping as exceptions where they are foreseen.
 */
using Garenne.Cluster;
using Garenne.Rooms;
using Microsoft.Extensions.Logging;

/// <summary>
/// The rooms-only mode: the room service without the web service, alone or as a node of a room cluster.
/// Orleans is loaded only on the cluster path.
/// </summary>
internal static class RoomNodeRun
{
    public const string Flag = "--rooms-only";

    public const string Usage = """
        Rooms only:
          --rooms-only              run the room service alone, without the web service; with the
                                    --cluster-* options below, as one node of a room cluster
        """;

    /// <summary>Reads the options and runs until a stop signal: 0 after a graceful stop, 1 on a failed start, 2 on bad options.</summary>
    public static async Task<int> RunAsync(string[] args, ILoggerFactory logs, ShutdownSignals signals, TextWriter errors)
    {
        var roomArgs = new List<string>();
        var nodeArgs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == Flag)
            {
                continue;
            }
            // Options are taken in pairs: the token after an option goes to the same list
            // unexamined, so "--room-port 5000" puts both in roomArgs. An option that comes last
            // is passed on without a value, for FromArgs to judge. The flag itself stands alone
            // and was skipped above, and an option neither side owns ends the run with 2.
            var target = a.StartsWith("--room-", StringComparison.Ordinal) ? roomArgs
                : RoomNodeOptions.Owns(a) ? nodeArgs
                : null;
            if (target == null)
            {
                errors.WriteLine($"Garenne.Server: {a} does not go with {Flag}");
                return 2;
            }
            target.Add(a);
            if (i + 1 < args.Length)
            {
                target.Add(args[++i]);
            }
        }
        var roomOptions = RoomServerOptions.FromArgs(roomArgs.ToArray(), out var roomError);
        var nodeOptions = RoomNodeOptions.FromArgs(nodeArgs.ToArray(), out var nodeError);
        if (roomError != null || nodeError != null)
        {
            errors.WriteLine("Garenne.Server: " + (roomError ?? nodeError));
            errors.WriteLine(RoomServerOptions.Usage);
            errors.WriteLine(RoomNodeOptions.Usage);
            return 2;
        }
        // Probed before either path starts, so a taken port is told in one line with nothing to
        // undo. The probe lets go of the port again, so the real start can still fail and has its
        // own handling.
        if (!ServiceStart.RoomPortFree(roomOptions, errors))
        {
            return 1;
        }
        return nodeOptions.IsClustered
            ? await RunNodeAsync(nodeOptions, roomOptions, logs, signals, errors)
            : await RunAloneAsync(roomOptions, logs, signals, errors);
    }

    private static async Task<int> RunAloneAsync(RoomServerOptions roomOptions, ILoggerFactory logs, ShutdownSignals signals, TextWriter errors)
    {
        var log = logs.CreateLogger("Garenne.Server");
        using var rooms = ServiceStart.StartRooms(roomOptions, logs, errors);
        if (rooms == null)
        {
            return 1;
        }
        // The port is read from the running service, as the options may hold 0, for which the
        // probe is skipped.
        log.LogInformation("Rooms only: room service on UDP {Bind}:{Port}", roomOptions.BindAddress, rooms.Port);
        var signal = await WaitWithStatusAsync(rooms, logs, signals);
        log.LogInformation("Stopping on {Signal}", signal);
        rooms.Stop();
        log.LogInformation("Stopped");
        return 0;
    }

    /// <summary>
    /// RoomNode is used only in this method, which keeps the cluster's start out of a run alone.
    /// There is no explicit stop call: leaving the await using block disposes the node, and
    /// "Stopped" is logged only after that has finished.
    /// </summary>
    private static async Task<int> RunNodeAsync(RoomNodeOptions nodeOptions, RoomServerOptions roomOptions, ILoggerFactory logs,
        ShutdownSignals signals, TextWriter errors)
    {
        var log = logs.CreateLogger("Garenne.Server");
        RoomNode node;
        try
        {
            node = await RoomNode.StartAsync(nodeOptions, roomOptions, logs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine($"Garenne.Server: the room node cannot start: {e.Message}");
            return 1;
        }
        await using (node)
        {
            log.LogInformation("Room node {Address}: room service on UDP {Bind}:{Port}", node.RoomAddress, roomOptions.BindAddress, node.Rooms.Port);
            var signal = await WaitWithStatusAsync(node.Rooms, logs, signals);
            log.LogInformation("Stopping on {Signal}", signal);
        }
        log.LogInformation("Stopped");
        return 0;
    }

    /// <summary>Serves until a stop signal, with the minute's status line meanwhile.</summary>
    internal static async Task<System.Runtime.InteropServices.PosixSignal> WaitWithStatusAsync(RoomServer rooms, ILoggerFactory logs, ShutdownSignals signals)
    {
        // Disposing the status log cancels its loop and waits for it, so no status line appears
        // once the caller begins stopping the service. The await on the next line matters:
        // returning the task directly would dispose the log at once.
        await using var status = new RoomStatusLog(rooms, logs.CreateLogger("Garenne.Rooms"));
        return await signals.First;
    }
}

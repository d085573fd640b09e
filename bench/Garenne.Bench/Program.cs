// One executable, one mode per measured subsystem; each mode lives in its own folder.
var modes = new Dictionary<string, Func<string[], Task<int>>>
{
    ["frames"] = Garenne.Bench.Engine.FramesBench.RunAsync,
    ["pictures"] = Garenne.Bench.Engine.PicturesBench.RunAsync,
    ["solo"] = Garenne.Bench.Solo.SoloBench.RunAsync,
    ["bot-seeds"] = Garenne.Bench.Solo.BotSeedsBench.RunAsync,
    ["multi"] = Garenne.Bench.Multi.MultiBench.RunAsync,
    ["event"] = Garenne.Bench.Event.EventBench.RunAsync,
    ["web"] = Garenne.Bench.Web.WebBench.RunAsync,
    ["web-load"] = Garenne.Bench.Web.LoadGenerator.RunAsync,
    ["web-reads"] = Garenne.Bench.Web.StoreReadsBench.RunAsync,
    ["web-signin"] = Garenne.Bench.Web.SignInBench.RunAsync,
    ["web-nodes"] = Garenne.Bench.Web.NodesBench.RunAsync,
    ["rooms"] = Garenne.Bench.Rooms.RoomsBench.RunAsync,
    ["rooms-session"] = Garenne.Bench.Rooms.SessionBench.RunAsync,
    ["rooms-clock"] = Garenne.Bench.Rooms.ClockBench.RunAsync,
    ["rooms-cluster"] = Garenne.Bench.Cluster.ClusterBench.RunAsync,
    ["ui"] = Garenne.Bench.Ui.UiBench.RunAsync,
    ["contest"] = Garenne.Bench.Contest.ContestBench.RunAsync,
    ["window"] = Garenne.Bench.Window.WindowBench.RunAsync,
    ["window-bare"] = Garenne.Bench.Window.WindowBench.RunBareAsync,
    ["window-bare-hunt"] = Garenne.Bench.Window.BareHunt.RunAsync,
    ["window-rooms"] = Garenne.Bench.Window.RoomFramesBench.RunAsync,
    ["window-hunt-shots"] = Garenne.Bench.Window.HuntShots.RunAsync,
    ["window-menu"] = Garenne.Bench.Window.MenuThemesBench.RunAsync,
    ["cloud"] = Garenne.Bench.Online.CloudBench.RunAsync,
    ["economy"] = Garenne.Bench.Economy.EconomyBench.RunAsync,
    ["fuzz"] = Garenne.Bench.Fuzz.FuzzBench.RunAsync,
    ["flood"] = Garenne.Bench.Flood.FloodBench.RunAsync,
    ["crash"] = Garenne.Bench.Crash.CrashBench.RunAsync,
    ["soak"] = Garenne.Bench.Soak.SoakBench.RunAsync,
    ["cheat"] = Garenne.Bench.Cheat.CheatBench.RunAsync,
    ["partition"] = Garenne.Bench.Partition.PartitionBench.RunAsync,
};

// The length test must come first, since it keeps args[0] from being read on an empty command
// line. Mode names match exactly, case included: "Multi" is not found and ends in the usage
// message.
if (args.Length == 0 || !modes.TryGetValue(args[0], out var run))
{
    // The list is built from the dictionary's keys, so a mode added above shows up here without
    // another edit. It goes to the error stream, which leaves standard output for results.
    Console.Error.WriteLine("usage: Garenne.Bench " + string.Join("|", modes.Keys) + " [options]");
    return 2;
}
// The mode name is dropped, so each bench sees only its own options: "cloud 500" hands CloudBench
// a single argument, "500", at index 0. The number the bench returns becomes the process exit
// code, which lets a script tell success from failure.
return await run(args[1..]);

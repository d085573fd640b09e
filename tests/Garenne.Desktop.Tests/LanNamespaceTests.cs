using System.Diagnostics;

namespace Garenne.Desktop.Tests;

/// <summary>
/// Two games on a network of the test's own: a bridge with no address of this machine's, two namespaces on it
/// (10.213.0.2 and .3) whose default route leads only to the bridge, so the search's broadcast to
/// 255.255.255.255 reaches the other namespace and nothing else. The machine's own stack drops what the
/// bridge brings it. Everything is removed on dispose.
/// </summary>
public sealed class LanNamespaceTests : IDisposable
{
    private readonly string _id = (Environment.ProcessId % 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-lan-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _made = [];

    private string Bridge => "glbr" + _id;
    private string Space(string name) => $"gl{_id}{name}";

    private void MakeNetwork()
    {
        Run($"ip link add {Bridge} type bridge && ip link set {Bridge} up");
        _made.Add($"ip link del {Bridge}");
        Run($"nft add table inet {Bridge} && nft add chain inet {Bridge} in '{{ type filter hook input priority 0; }}' && nft add rule inet {Bridge} in iifname {Bridge} drop");
        _made.Add($"nft delete table inet {Bridge}");
        foreach (var (name, last) in new[] { ("h", 2), ("g", 3) })
        {
            var ns = Space(name);
            var veth = $"gl{_id}{name}v";
            Run($"ip netns add {ns}");
            _made.Add($"ip netns del {ns}");
            Run($"ip link add {veth} type veth peer name eth0 netns {ns} && ip link set {veth} master {Bridge} up"
                + $" && ip -n {ns} addr add 10.213.0.{last}/24 brd 10.213.0.255 dev eth0 && ip -n {ns} link set eth0 up && ip -n {ns} link set lo up"
                + $" && ip -n {ns} route add default dev eth0");
        }
    }

    [NamespaceFact]
    public async Task A_game_hosted_in_one_namespace_is_found_by_broadcast_from_another_which_plays_a_match_in_it_with_bots()
    {
        MakeNetwork();
        using var host = ChildGame.StartIn(Space("h"), Path.Combine(_dir, "host"), "--headless", "--lan-host", "multi", "--bot", "--exit-after", "400");
        await host.WaitForLine("local game hosted", TimeSpan.FromSeconds(60));
        // Alone for a moment, the host's room fills with bots; the guest then takes a seat among them.
        await host.WaitForLine("bots: robot ajouté (4 joueurs)", TimeSpan.FromSeconds(60));
        using var guest = ChildGame.StartIn(Space("g"), Path.Combine(_dir, "guest"), "--headless", "--lan-join", "--bot", "--exit-on-winner", "--exit-after", "300");
        await guest.WaitForLine("joining the local game of", TimeSpan.FromSeconds(60));
        Assert.Contains(" at 10.213.0.2", guest.Output);
        var (code, output, errors) = await guest.Finish(TimeSpan.FromMinutes(5));
        Assert.True(code == 0, output + errors);
        Assert.Contains("winner \"", output);
        ChildGame.AssertNoErrorLine(output, errors);

        host.Process.Kill(entireProcessTree: false);
        ChildGame.AssertNoErrorLine(host.Output, "");
    }

    private static void Run(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { RedirectStandardError = true, UseShellExecute = false })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{command}' failed: {error.Trim()}");
    }

    public void Dispose()
    {
        for (var i = _made.Count - 1; i >= 0; i--)
        {
            try { Run(_made[i]); } catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Runs only where the process may make network namespaces and a bridge (root, iproute2, nftables).</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/sbin/nft")
            || !(File.Exists("/usr/sbin/ip") || File.Exists("/usr/bin/ip")))
        {
            Skip = "needs Linux, root, iproute2 and nftables to make network namespaces on a bridge of its own";
        }
    }
}

using System.Diagnostics;

namespace Garenne.Testing.Partition;

/// <summary>
/// Test hosts of the bench's own: network namespaces on a bridge made here (gpbr0, 10.77.0.0/24, the host's end
/// 10.77.0.1), with nftables inside each namespace to cut it off. Nothing touches the machine's own interfaces;
/// everything is removed on dispose.
/// </summary>
public sealed class TestNetwork : IDisposable
{
    public const string Bridge = "gpbr0";

    /// <summary>Whether this machine lets the process make namespaces and filter in them (root, iproute2, nftables).</summary>
    public static bool IsAvailable => Environment.UserName == "root" && File.Exists("/usr/sbin/nft") && (File.Exists("/usr/sbin/ip") || File.Exists("/usr/bin/ip"));
    public const string HostAddress = "10.77.0.1";
    private readonly List<string> _spaces = new();

    public TestNetwork()
    {
        Dispose();
        Run($"ip link add {Bridge} type bridge && ip addr add {HostAddress}/24 dev {Bridge} && ip link set {Bridge} up");
    }

    /// <summary>A host at 10.77.0.<paramref name="last"/>, named gp-NAME.</summary>
    public string AddHost(string name, int last)
    {
        var ns = "gp-" + name;
        var veth = "gpv" + last;
        Run($"ip netns add {ns} && ip link add {veth} type veth peer name eth0 netns {ns}"
            + $" && ip link set {veth} master {Bridge} up"
            + $" && ip netns exec {ns} ip addr add 10.77.0.{last}/24 dev eth0"
            + $" && ip netns exec {ns} ip link set eth0 up && ip netns exec {ns} ip link set lo up");
        _spaces.Add(ns);
        return ns;
    }

    /// <summary>Drops every packet in and out of the host (its loopback too is left alone: "iif lo" passes).</summary>
    public static void Cut(string ns) =>
        Run($"ip netns exec {ns} nft -f - <<'EOF'\ntable inet cut {{\n chain in {{ type filter hook input priority 0; iif lo accept; drop; }}\n chain out {{ type filter hook output priority 0; oif lo accept; drop; }}\n}}\nEOF");

    public static void Heal(string ns) => Run($"ip netns exec {ns} nft delete table inet cut");

    public static void Run(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { RedirectStandardError = true, UseShellExecute = false })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{command}' failed: {error.Trim()}");
    }

    private static void Quiet(string command)
    {
        try { Run(command); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        foreach (var ns in _spaces) Quiet($"ip netns del {ns}");
        _spaces.Clear();
        foreach (var ns in new[] { "gp-db", "gp-n1", "gp-n2", "gp-n3" }) Quiet($"ip netns del {ns} 2>/dev/null");
        Quiet($"ip link del {Bridge} 2>/dev/null");
    }
}

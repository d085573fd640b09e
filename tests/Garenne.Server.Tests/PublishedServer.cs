using System.Diagnostics;
using System.Text;

namespace Garenne.Server.Tests;

/// <summary>
/// The server published once per test run with the framework-dependent profile, as the Dockerfile and the
/// systemd unit install it; readable by the unprivileged user the deployments run it as.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static class PublishedServer
{
    /// <summary>The unprivileged user of the Dockerfile (USER 10001); the systemd unit's is made alike.</summary>
    public const int ServiceUid = 10001;

    private static readonly Lazy<Task<string>> Published = new(PublishAsync);

    public static string RepositoryRoot { get; } =
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ServerChild.ServerAssembly())!, "../../../../.."));

    public static Task<string> DirectoryAsync() => Published.Value;

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>The command that runs <paramref name="file"/> as the service user when this test runs as root; as itself otherwise.</summary>
    public static (string File, string[] Args) AsServiceUser(string file, IEnumerable<string> args) =>
        IsRoot
            ? ("setpriv", [$"--reuid={ServiceUid}", $"--regid={ServiceUid}", "--clear-groups", "--", file, .. args])
            : (file, [.. args]);

    /// <summary>A folder of the test's own that the service user may write, as a volume or state directory is for it.</summary>
    public static string OwnedFolder(string parent, string name)
    {
        var path = Path.Combine(parent, name);
        Directory.CreateDirectory(path);
        OpenToServiceUser(parent);
        if (IsRoot)
        {
            Run("chown", $"{ServiceUid}:{ServiceUid}", path);
        }
        return path;
    }

    /// <summary>Lets the service user through <paramref name="folder"/> (temporary folders are made private).</summary>
    public static void OpenToServiceUser(string folder) =>
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

    private static async Task<string> PublishAsync()
    {
        // One folder per working tree, replaced by each run: the service user must read it, which it cannot under most homes.
        var tree = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(RepositoryRoot)))[..12];
        var output = Path.Combine(Path.GetTempPath(), "garenne-published-" + tree);
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }
        var info = new ProcessStartInfo(ServerChild.DotnetHost(),
            ["publish", Path.Combine(RepositoryRoot, "src/Garenne.Server"), "-p:PublishProfile=linux-x64", "-o", output, "-nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The test host's own build settings would leak into the publish.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k == "VSTEST_HOST_DEBUG").ToList())
        {
            info.Environment.Remove(name);
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"dotnet publish failed:\n{await stdout}\n{await stderr}");
        OpenToServiceUser(output);
        return output;
    }

    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(file, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

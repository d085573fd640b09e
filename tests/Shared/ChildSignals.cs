using System.Diagnostics;

namespace Garenne.Testing;

/// <summary>
/// Starts the child processes that tests signal with every signal at its default, as a service manager
/// starts a service. A test command run from a shell that ignores SIGINT (a script's background job)
/// hands the ignore on to its children, and the runtime keeps an ignore it inherits: SIGINT would then
/// never reach the child's handler.
/// </summary>
internal static class ChildSignals
{
    /// <summary>Start info running <paramref name="file"/> with <paramref name="args"/> through env(1), which resets every signal first.</summary>
    public static ProcessStartInfo StartInfo(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("env") { UseShellExecute = false };
        info.ArgumentList.Add("--default-signal");
        info.ArgumentList.Add(file);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }
}

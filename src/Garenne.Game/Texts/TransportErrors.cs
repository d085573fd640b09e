using Garenne.Engine;
using Garenne.Engine.Web;

namespace Garenne.Game.Texts;

/// <summary>The web client's error texts, which code compares in English, as the player reads them.</summary>
public static class TransportErrors
{
    public const string ReplyTooLarge = "Reply too large";

    /// <summary>The table key for <paramref name="error"/> and what fills its places.</summary>
    public static (TextKey Key, object?[] Args) Describe(string error)
    {
        if (error == GameWebClient.ConnectionRefused) return (GameTexts.ServerUnreachable, []);
        if (error == GameWebClient.HostNotFound) return (GameTexts.ServerNotFound, []);
        if (error == GameWebClient.TimedOut) return (GameTexts.ServerTooSlow, []);
        if (error == ReplyTooLarge) return (GameTexts.ReplyTooLarge, []);
        if (error.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            var parts = error.Split(' ', 3);
            return (GameTexts.ServerStatus, [parts.Length > 1 ? parts[1] : error]);
        }
        return (GameTexts.RequestFailed, [error]);
    }

    /// <summary>The error as the argument of another text, read in the current language whenever that text is.</summary>
    public static KeyArg Arg(GameRuntime runtime, string error)
    {
        var (key, args) = Describe(error);
        return new KeyArg(runtime, key, args);
    }

    /// <summary>The error in the run's current language.</summary>
    public static string Display(LanguageSetting language, string error)
    {
        var (key, args) = Describe(error);
        return language.Text(key, args);
    }
}

using Garenne.Engine.Rendering;
using Garenne.Engine.Tasks;

namespace Garenne.Engine.Web;

/// <summary>
/// One web request. Its result fields are filled on the main loop, so a task can yield it and read
/// them as soon as it resumes.
/// </summary>
public sealed class WebCall : IWait
{
    internal WebCall(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// The reply body as text, also beside an HTTP error status: the web service then sends "ERROR;" and a reason
    /// (for instance "ERROR;Session expirée"), so a screen can tell "sign in again" from "no network".
    /// "" when no reply came.
    /// </summary>
    public string Text { get; private set; } = "";

    /// <summary>The HTTP status, or 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The server answered, with any status: a failure then is the server's refusal, not the network's.</summary>
    public bool HasReply => IsDone && StatusCode != 0;

    /// <summary>Null on success; otherwise what went wrong, for instance "Cannot resolve destination host".</summary>
    public string? Error { get; private set; }

    /// <summary>The decoded picture of an image request.</summary>
    public Texture? Texture { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Called on the main loop when the request completes.</summary>
    public event Action<WebCall>? Completed;

    bool IWait.KeepWaiting(GameRuntime runtime) => !IsDone;

    internal void Complete(int status, string text, string? error, Texture? texture)
    {
        StatusCode = status;
        Text = text;
        Error = error;
        Texture = texture;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

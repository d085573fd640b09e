using Garenne.Engine;
using Garenne.Engine.Web;

namespace Garenne.Game.Online;

/// <summary>The newest news item and its picture.</summary>
public sealed class NewsRequests(GameRuntime runtime) : WebRequests(runtime)
{
    public WebCall Latest() => Post(WebPaths.News);
    public WebCall Picture(string address) => Runtime.Web.GetTexture(address);
}

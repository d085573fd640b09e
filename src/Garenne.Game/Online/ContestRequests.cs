using Garenne.Engine;
using Garenne.Engine.Web;

namespace Garenne.Game.Online;

/// <summary>The competition itself: its window, and once closed its final ranking and gift list.</summary>
public sealed class ContestRequests(GameRuntime runtime) : WebRequests(runtime)
{
    public WebCall Window() => Post(WebPaths.ContestWindow);
    public WebCall FinalScores() => Post(WebPaths.ContestFinalScores);
    public WebCall Gifts() => Post(WebPaths.ContestGifts);
}

using Garenne.Engine;
using Garenne.Engine.Web;

namespace Garenne.Game.Online;

/// <summary>The running competition's scores: everyone's best with their records, and a new best.</summary>
public sealed class ScoreRequests(GameRuntime runtime) : WebRequests(runtime)
{
    public WebCall Top() => PostQuery(WebPaths.ContestScores, (WebFields.Type, WebFields.TopScores));

    public WebCall Insert(int account, int score) => PostQuery(WebPaths.ContestScores,
        (WebFields.Type, WebFields.InsertScore), (WebFields.Member, Decimal(account)), (WebFields.Score, Decimal(score)));
}

using System.Globalization;
using Garenne.Engine;
using Garenne.Engine.Web;
using Garenne.Game.Services;

namespace Garenne.Game.Online;

/// <summary>What the request adapters share: the service's address and the form POST the wire expects.</summary>
public abstract class WebRequests(GameRuntime runtime)
{
    protected GameRuntime Runtime { get; } = runtime;
    protected GameConfig Config => Runtime.TryService<GameConfig>() ?? new GameConfig();

    protected WebCall Post(string path, params (string Key, string Value)[] fields) =>
        Runtime.Web.PostForm(Config.Url(path), fields);

    /// <summary>A POST with an empty form and the request's fields in the query, as the competition's paths take them.</summary>
    protected WebCall PostQuery(string path, params (string Key, string Value)[] query)
    {
        var url = Config.Url(path) + "?" + string.Join('&', query.Select(q => Uri.EscapeDataString(q.Key) + "=" + Uri.EscapeDataString(q.Value)));
        return Runtime.Web.PostForm(url);
    }

    protected static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}

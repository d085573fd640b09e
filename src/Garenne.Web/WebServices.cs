using Garenne.Web.Accounts;
using Garenne.Web.Http;
using Garenne.Web.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Garenne.Web;

/// <summary>What the endpoints share: the store, the settings, the hasher and the limiters.</summary>
public sealed class WebServices
{
    public WebServices(WebServiceOptions options, IWebStore store, ILoggerFactory logs)
    {
        Options = options;
        Store = store;
        Clock = options.Clock;
        Hasher = new PasswordHasher(options.PasswordHashMemoryKiB, options.PasswordHashIterations, options.PasswordHashesAtOnce, options.PasswordHashQueue);
        // Nodes sharing a database count sign-in attempts there, else a guesser would get as many tries per node.
        if (store is ISharedThrottleStore shared)
        {
            var pairs = new SharedAttemptLimiter(shared, ThrottleKinds.PseudoAddressFailure, options.SignInFailuresPerPseudo, options.SignInFailureWindow, Clock);
            var addresses = new SharedAttemptLimiter(shared, ThrottleKinds.AddressAttempt, options.AttemptsPerAddress, options.AttemptWindow, Clock);
            PseudoAddressFailures = pairs;
            AddressAttempts = addresses;
            PseudoPacer = new SharedSignInPacer(shared, options.SignInFailuresPerPseudo, options.SignInFailureWindow,
                options.SignInSlowdown, options.SignInSlowdownMax, options.SignInQueuePerPseudo, Clock);
            SharedThrottles = shared;
            SharedThrottleWindows = [(pairs.Kind, pairs.Window), (addresses.Kind, addresses.Window), (ThrottleKinds.PseudoFailure, options.SignInFailureWindow)];
        }
        else
        {
            PseudoAddressFailures = new AttemptLimiter(options.SignInFailuresPerPseudo, options.SignInFailureWindow, Clock);
            PseudoPacer = new SignInPacer(options.SignInFailuresPerPseudo, options.SignInFailureWindow,
                options.SignInSlowdown, options.SignInSlowdownMax, options.SignInQueuePerPseudo, Clock);
            AddressAttempts = new AttemptLimiter(options.AttemptsPerAddress, options.AttemptWindow, Clock);
        }
        ScorePosts = new AttemptLimiter(options.ScorePostsPerAddress, options.AttemptWindow, Clock);
        Log = logs.CreateLogger("Garenne.Web");
    }

    public WebServiceOptions Options { get; }
    public IWebStore Store { get; }
    public TimeProvider Clock { get; }
    public PasswordHasher Hasher { get; }
    /// <summary>Failed sign-ins per pseudo and address: an address that keeps failing on a pseudo is refused.</summary>
    public IAttemptLimiter PseudoAddressFailures { get; }
    /// <summary>Failed sign-ins per pseudo from everywhere: they only slow its sign-ins down.</summary>
    public ISignInPacer PseudoPacer { get; }
    public IAttemptLimiter AddressAttempts { get; }
    /// <summary>Where the sign-in throttles live when the store is shared between nodes; null when they are in memory.</summary>
    internal ISharedThrottleStore? SharedThrottles { get; }
    internal (string Kind, TimeSpan Window)[] SharedThrottleWindows { get; } = [];
    public AttemptLimiter ScorePosts { get; }
    public ILogger Log { get; }

    /// <summary>The last get-top-plus reply, shared for a moment: every player asks for it when a game ends.</summary>
    internal CachedTop? TopReply { get; set; }

    /// <summary>Moves on every score posted here; a cached ranking read before a post is never served after it.</summary>
    internal long ScoreVersion;

    public long Now => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The account whose token the request carries, or null (unknown, revoked, expired or banned).</summary>
    public async Task<int?> AuthenticateAsync(HttpRequest request)
    {
        var token = SessionTokens.FromRequest(request);
        if (token == null)
            return null;
        var hash = SessionTokens.Hash(token);
        var session = await Store.FindSessionAsync(hash);
        if (session == null)
            return null;
        var now = Now;
        var idle = (long)Options.SessionIdleLifetime.TotalMilliseconds;
        if (now - session.Value.LastUsedAt >= idle)
        {
            await Store.RevokeSessionAsync(hash);
            return null;
        }
        // Touching on every request would double the writes of a save; an hour's precision is plenty for 90 days.
        if (now - session.Value.LastUsedAt > 3_600_000)
            await Store.TouchSessionAsync(hash, now);
        return session.Value.AccountId;
    }

    /// <param name="Version">This node's own count of scores posted to it.</param>
    /// <param name="SharedVersion">The store's version of the scores, moved by every node sharing it.</param>
    internal sealed record CachedTop(int CompetitionId, long Version, long SharedVersion, long ExpiresAt, string Text);

    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The bound addresses, set by the host before it starts listening.</summary>
    internal Func<IEnumerable<string>> ListeningAddresses { get; set; } = () => [];

    string? _publicBaseUrl;

    /// <summary>The base of the picture addresses in replies, without a final "/"; never taken from the request.</summary>
    public string PublicBaseUrl
    {
        get
        {
            if (_publicBaseUrl != null)
                return _publicBaseUrl;
            var url = Pictures.PublicAddress.From(Options.PublicBaseUrl, ListeningAddresses(), System.Net.Dns.GetHostName());
            // Kept once the listener has bound; the addresses do not change after.
            if (url.Length > 0)
                _publicBaseUrl = url;
            return url;
        }
    }
}

namespace Garenne.Web;

/// <summary>Every setting of the web service.</summary>
public sealed class WebServiceOptions
{
    /// <summary>Argon2id floor recommended for interactive sign-in: 19 MiB, 2 passes.</summary>
    public const int MinimumHashMemoryKiB = 19 * 1024;
    /// <summary>
    /// Both floor constants serve three times: as the property defaults, as the clamp in FromArgs
    /// and as the check in Validate. The refusal text there spells the figures out by hand, so it
    /// has to follow any change.
    /// </summary>
    public const int MinimumHashIterations = 2;

    /// <summary>
    /// Port 0 lets the system choose, so the real address is known only once the listener has
    /// bound; WebServices.PublicBaseUrl therefore asks for the listening addresses late and keeps
    /// only a non-empty answer.
    /// </summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    public string DataDirectory { get; set; } = DefaultDataDirectory();
    /// <summary>
    /// Null selects the SQLite side, and only then does Validate insist on a data folder.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Address put in replies that name pictures; the address the service listens on when unset.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>
    /// ","-separated addresses of the load balancers in front of the service. Only a request that comes from one
    /// of them has its client address taken from X-Forwarded-For; anyone else's header is ignored, so no client
    /// picks the address its limits count against.
    /// </summary>
    public string? TrustedProxies { get; set; }

    public IReadOnlyList<System.Net.IPAddress> TrustedProxyAddresses =>
        (TrustedProxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => System.Net.IPAddress.TryParse(a, out var ip) ? ip : null).OfType<System.Net.IPAddress>().ToArray();

    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }
    public bool AllowPlainHttp { get; set; }

    /// <summary>
    /// Empty turns the version check off; otherwise Validate accepts only dotted numbers, ignoring
    /// surrounding spaces.
    /// </summary>
    public string MinimumVersion { get; set; } = "";
    public string VersionMessage { get; set; } =
        "Une nouvelle version de Garenne est disponible ! Mets le jeu à jour pour continuer à jouer.";

    public DateTimeOffset? CompetitionStart { get; set; }
    public DateTimeOffset? CompetitionEnd { get; set; }
    public int CompetitionPeriodMinutes { get; set; } = 15;
    public int CompetitionMaxScore { get; set; } = 300;
    /// <summary>Keep a competition running: with none current or next, one for the UTC week. For the service inside the game.</summary>
    public bool RollingCompetition { get; set; }

    /// <summary>
    /// Used twice by WebServices: as the limit for one pseudo from one address, which refuses, and
    /// as the threshold of the pacer, which only slows. Both count over SignInFailureWindow.
    /// </summary>
    public int SignInFailuresPerPseudo { get; set; } = 10;
    public TimeSpan SignInFailureWindow { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>Once a pseudo has failed that often from anywhere, its sign-ins are spaced by this delay, doubling up to the ceiling.</summary>
    public TimeSpan SignInSlowdown { get; set; } = TimeSpan.FromMilliseconds(200);
    /// <summary>
    /// With the defaults the doubling runs 200, 400, 800, 1600 ms, and the next step, 3200, is cut
    /// to 3000.
    /// </summary>
    public TimeSpan SignInSlowdownMax { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Sign-ins that may wait on one pseudo from addresses that already failed on it.</summary>
    public int SignInQueuePerPseudo { get; set; } = 16;
    public int AttemptsPerAddress { get; set; } = 100;
    /// <summary>
    /// Also the window for ScorePostsPerAddress, so changing it alters the leaderboard rate along
    /// with the sign-in rate.
    /// </summary>
    public TimeSpan AttemptWindow { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>
    /// Counted in each node's own memory, even when the store shares the sign-in counts between
    /// nodes.
    /// </summary>
    public int ScorePostsPerAddress { get; set; } = 30;

    public int MaxBodyBytes { get; set; } = 128 * 1024;
    /// <summary>
    /// Must stay within MaxBodyBytes, and no command-line option sets it. For instance
    /// "--body-limit 32768" passes its own range but fails Validate while this remains 65536.
    /// </summary>
    public int MaxSaveBytes { get; set; } = 64 * 1024;

    /// <summary>The game names whose cloud saves are kept, ","-separated: one record per account and game.</summary>
    public string SaveGames { get; set; } = "kpw";
    /// <summary>Saves an account may make at once; then one more per <see cref="SaveInterval"/>.</summary>
    public int SaveBurst { get; set; } = 60;
    public TimeSpan SaveInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Split again on each read, with blanks trimmed and empty entries dropped: "kpw, abc," gives
    /// two names, and "," gives none, which Validate refuses.
    /// </summary>
    public IReadOnlyList<string> SaveGameNames =>
        SaveGames.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// AuthenticateAsync revokes a session once it has been idle this long. It records a use only
    /// when the last recorded one is over an hour old, so a session may lapse up to an hour early,
    /// and a lifetime of an hour or less would end sessions still in use.
    /// </summary>
    public TimeSpan SessionIdleLifetime { get; set; } = TimeSpan.FromDays(90);

    /// <summary>
    /// Memory for a single hash, so the peak is this times PasswordHashesAtOnce: 8 at once at the
    /// 19 MiB floor hold 152 MiB.
    /// </summary>
    public int PasswordHashMemoryKiB { get; set; } = MinimumHashMemoryKiB;
    public int PasswordHashIterations { get; set; } = MinimumHashIterations;

    /// <summary>Hashes run at once (each holds its memory while it runs) and how many more may wait; beyond that sign-ins are refused.</summary>
    public int PasswordHashesAtOnce { get; set; } = Environment.ProcessorCount;
    public int PasswordHashQueue { get; set; } = Accounts.PasswordHasher.DefaultQueueLength;

    /// <summary>One log line per request answered (the standalone server's default; off in the game's embedded service).</summary>
    public bool RequestLog { get; set; }

    /// <summary>Lets tests hash below the production floor; never read from settings or the command line.</summary>
    public bool AllowWeakPasswordHashing { get; set; }

    /// <summary>The service's clock, replaced by tests.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The keys of section "Web": every settable property but those set by code.</summary>
    public static IReadOnlySet<string> SettingNames { get; } = typeof(WebServiceOptions).GetProperties()
        .Where(p => p.CanWrite && p.Name is not (nameof(Clock) or nameof(AllowWeakPasswordHashing)))
        .Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>The store these settings open, for operators' lines: the SQLite file, or PostgreSQL's user, host and database, never its password.</summary>
    public string DescribeStore()
    {
        if (string.IsNullOrWhiteSpace(PostgresConnectionString))
            return Path.GetFullPath(Path.Combine(DataDirectory, "garenne-web.db"));
        try
        {
            var c = new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnectionString);
            return $"postgresql://{c.Username}@{c.Host}:{c.Port}/{c.Database}";
        }
        catch (ArgumentException)
        {
            return "postgresql (unreadable connection string)";
        }
    }

    /// <summary>Checks the settings that the service relies on; null when they hold together.</summary>
    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(Urls))
            return "no address to listen on";
        if (PostgresConnectionString == null && string.IsNullOrWhiteSpace(DataDirectory))
            return "no data folder";
        // Has to precede the order check below, because comparing with a null date yields false
        // and a missing bound would slip through it.
        if (CompetitionStart.HasValue != CompetitionEnd.HasValue)
            return "a competition needs both a start and an end";
        // Equal dates are refused too; with neither date set the comparison is false and the check
        // passes.
        if (CompetitionStart >= CompetitionEnd)
            return "the competition must end after it starts";
        // After FromArgs the clamp has already met this floor, so the check matters for options
        // built directly in code, where AllowWeakPasswordHashing can lift it.
        if (!AllowWeakPasswordHashing &&
            (PasswordHashMemoryKiB < MinimumHashMemoryKiB || PasswordHashIterations < MinimumHashIterations))
            return "password hashing below 19 MiB / 2 passes is refused";
        if (MinimumVersion.Trim().Length > 0 && !Launch.VersionGate.IsDottedNumbers(MinimumVersion.Trim()))
            return "the minimum version must be dotted numbers such as 1.2";
        // The scheme test also rejects absolute addresses of other kinds, such as file or ftp.
        // Upper case passes, since Uri lowers the scheme.
        if (!string.IsNullOrWhiteSpace(PublicBaseUrl) &&
            !(Uri.TryCreate(PublicBaseUrl.Trim(), UriKind.Absolute, out var publicUri) && publicUri.Scheme is "http" or "https" &&
              Http.TextRules.IsPlainField(PublicBaseUrl)))
            return "the public address must be an http:// or https:// address without \";\"";
        if (!string.IsNullOrWhiteSpace(TrustedProxies) &&
            TrustedProxyAddresses.Count != TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries).Length)
            return "trusted proxies: IP addresses, \",\"-separated";
        if (SaveGameNames.Count == 0 || !SaveGameNames.All(CloudSave.CloudSaveEndpoints.IsGameName))
            return "save games: one or more names of letters, digits, \"_\" or \"-\", \",\"-separated";
        if (SaveBurst < 1)
            return "the save burst must be at least 1";
        // A queue of zero is valid: a sign-in that finds no free hash slot is then refused instead
        // of waiting.
        if (PasswordHashesAtOnce < 1 || PasswordHashQueue < 0)
            return "at least one password hash must be allowed to run";
        if (MaxSaveBytes > MaxBodyBytes)
            return "the save limit cannot exceed the body limit";
        return null;
    }

    /// <summary>
    /// Evaluated for each new options object, before any configuration is read. It only composes
    /// the path and creates nothing on disk.
    /// </summary>
    static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath returns an empty string when the account has no such folder, as can happen
        // for a service account; the program's own folder then serves as the root, which keeps the
        // path absolute.
        if (string.IsNullOrEmpty(root))
            root = AppContext.BaseDirectory;
        return Path.Combine(root, "Garenne", "web");
    }
}

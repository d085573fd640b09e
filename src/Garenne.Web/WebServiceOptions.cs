using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Garenne.Web;

/// <summary>Every setting of the web service; built from appsettings.json, the environment and the command line.</summary>
public sealed class WebServiceOptions
{
    /// <summary>Argon2id floor recommended for interactive sign-in: 19 MiB, 2 passes.</summary>
    public const int MinimumHashMemoryKiB = 19 * 1024;
    public const int MinimumHashIterations = 2;

    public string Urls { get; set; } = "http://127.0.0.1:0";
    public string DataDirectory { get; set; } = DefaultDataDirectory();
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

    public string MinimumVersion { get; set; } = "";
    public string VersionMessage { get; set; } =
        "Une nouvelle version de Garenne est disponible ! Mets le jeu à jour pour continuer à jouer.";

    public DateTimeOffset? CompetitionStart { get; set; }
    public DateTimeOffset? CompetitionEnd { get; set; }
    public int CompetitionPeriodMinutes { get; set; } = 15;
    public int CompetitionMaxScore { get; set; } = 300;
    /// <summary>Keep a competition running: with none current or next, one for the UTC week. For the service inside the game.</summary>
    public bool RollingCompetition { get; set; }

    public int SignInFailuresPerPseudo { get; set; } = 10;
    public TimeSpan SignInFailureWindow { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>Once a pseudo has failed that often from anywhere, its sign-ins are spaced by this delay, doubling up to the ceiling.</summary>
    public TimeSpan SignInSlowdown { get; set; } = TimeSpan.FromMilliseconds(200);
    public TimeSpan SignInSlowdownMax { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Sign-ins that may wait on one pseudo from addresses that already failed on it.</summary>
    public int SignInQueuePerPseudo { get; set; } = 16;
    public int AttemptsPerAddress { get; set; } = 100;
    public TimeSpan AttemptWindow { get; set; } = TimeSpan.FromMinutes(1);
    public int ScorePostsPerAddress { get; set; } = 30;

    public int MaxBodyBytes { get; set; } = 128 * 1024;
    public int MaxSaveBytes { get; set; } = 64 * 1024;

    /// <summary>The game names whose cloud saves are kept, ","-separated: one record per account and game.</summary>
    public string SaveGames { get; set; } = "kpw";
    /// <summary>Saves an account may make at once; then one more per <see cref="SaveInterval"/>.</summary>
    public int SaveBurst { get; set; } = 60;
    public TimeSpan SaveInterval { get; set; } = TimeSpan.FromSeconds(5);

    public IReadOnlyList<string> SaveGameNames =>
        SaveGames.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public TimeSpan SessionIdleLifetime { get; set; } = TimeSpan.FromDays(90);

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

    public static string Usage { get; } = """
        Web service options:
          --urls URLS                  addresses to listen on, ";"-separated (default http://127.0.0.1:0, 0 = free port)
          --data DIR                   folder of the SQLite database and its files
          --postgres "CONNECTION"      use PostgreSQL through this connection string instead of SQLite
          --public-url URL             base address written into picture addresses (default: the listening address)
          --trusted-proxies A,B        load balancers whose X-Forwarded-For gives the client's address (default: none)
          --certificate FILE           PKCS#12 certificate for https:// addresses
          --certificate-password PW    its password (prefer the environment: GARENNE_WEB__CERTIFICATEPASSWORD)
          --allow-plain-http           allow http:// on addresses other than loopback
          --min-version VERSION        oldest game version allowed in (empty: every version)
          --version-message TEXT       text shown to players whose version is refused
          --competition-start ISO      opening of the configured competition, UTC (e.g. 2026-12-24T10:00:00Z)
          --competition-end ISO        its closing
          --competition-period MIN     minutes between two competition games (default 15)
          --competition-max-score N    highest accepted competition score (default 300)
          --signin-failures N          failed sign-ins on a pseudo from one address before that address is refused,
                                       and from everywhere before the pseudo's sign-ins are slowed (default 10)
          --signin-window MIN          the failure window in minutes (default 15)
          --address-attempts N         sign-in and sign-up attempts per address per attempt window (default 100)
          --address-window SEC         the attempt window in seconds (default 60)
          --score-posts N              anonymous leaderboard posts per address per attempt window (default 30)
          --body-limit BYTES           largest request body (default 131072)
          --save-games NAMES           games whose cloud saves are kept, ","-separated (default kpw)
          --save-burst N               cloud saves an account may make at once (default 60)
          --save-interval SEC          then one more save every SEC seconds (default 5)
          --hashes-at-once N           password hashes run at once (default: one per core)
          --hash-queue N               sign-ins that may wait for a hash before the others are refused (default 256)
          --request-log true|false     one log line per request: method, path, status, time, client (default true)
        The same settings are read from appsettings.json (section "Web") and from environment
        variables named GARENNE_WEB__SETTING (for instance GARENNE_WEB__POSTGRESCONNECTIONSTRING);
        the command line wins over the environment, which wins over the file.
        """;

    /// <summary>Reads the settings file, the environment, then <paramref name="args"/>; unknown options are an error.</summary>
    public static WebServiceOptions FromArgs(string[] args, out string? error) => FromArgs(args, new WebServiceOptions(), out error);

    /// <summary>As <see cref="FromArgs(string[], out string?)"/>, over <paramref name="options"/>'s values instead of the defaults.</summary>
    public static WebServiceOptions FromArgs(string[] args, WebServiceOptions options, out string? error)
    {
        error = null;
        try
        {
            var configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
                // GARENNE_WEB__POSTGRESCONNECTIONSTRING is Web:PostgresConnectionString.
                .AddEnvironmentVariables("GARENNE_")
                // Secrets, one file per key ("Web__PostgresConnectionString"): systemd's credentials, Docker's secrets.
                // A password there never shows in a command line or an environment.
                .AddKeyPerFile(Environment.GetEnvironmentVariable("CREDENTIALS_DIRECTORY") ?? "", optional: true)
                .AddKeyPerFile("/run/secrets", optional: true)
                .Build();
            var section = configuration.GetSection("Web");
            if (section.GetChildren().FirstOrDefault(c => !SettingNames.Contains(c.Key)) is { } unknown)
            {
                error = $"unknown setting Web:{unknown.Key}";
                return options;
            }
            section.Bind(options);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            error = "bad setting: " + e.Message;
            return options;
        }
        options.AllowWeakPasswordHashing = false;
        options.PasswordHashMemoryKiB = Math.Max(options.PasswordHashMemoryKiB, MinimumHashMemoryKiB);
        options.PasswordHashIterations = Math.Max(options.PasswordHashIterations, MinimumHashIterations);

        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--allow-plain-http")
            {
                options.AllowPlainHttp = true;
                continue;
            }
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument \"{name}\"";
                return options;
            }
            if (i + 1 >= args.Length)
            {
                error = $"option {name} needs a value";
                return options;
            }
            var value = args[++i];
            error = Apply(options, name, value);
            if (error != null)
                return options;
        }
        error = options.Validate();
        return options;
    }

    static string? Apply(WebServiceOptions o, string name, string value)
    {
        switch (name)
        {
            case "--urls": o.Urls = value; return null;
            case "--data": o.DataDirectory = value; return null;
            case "--postgres": o.PostgresConnectionString = value; return null;
            case "--public-url": o.PublicBaseUrl = value; return null;
            case "--trusted-proxies": o.TrustedProxies = value; return null;
            case "--certificate": o.CertificatePath = value; return null;
            case "--certificate-password": o.CertificatePassword = value; return null;
            case "--min-version": o.MinimumVersion = value; return null;
            case "--version-message": o.VersionMessage = value; return null;
            case "--competition-start": return ParseDate(value, name, d => o.CompetitionStart = d);
            case "--competition-end": return ParseDate(value, name, d => o.CompetitionEnd = d);
            case "--competition-period": return ParseInt(value, name, 1, 24 * 60, v => o.CompetitionPeriodMinutes = v);
            case "--competition-max-score": return ParseInt(value, name, 1, 1_000_000, v => o.CompetitionMaxScore = v);
            case "--signin-failures": return ParseInt(value, name, 1, 1_000_000, v => o.SignInFailuresPerPseudo = v);
            case "--signin-window": return ParseInt(value, name, 1, 24 * 60, v => o.SignInFailureWindow = TimeSpan.FromMinutes(v));
            case "--address-attempts": return ParseInt(value, name, 1, 1_000_000, v => o.AttemptsPerAddress = v);
            case "--address-window": return ParseInt(value, name, 1, 24 * 3600, v => o.AttemptWindow = TimeSpan.FromSeconds(v));
            case "--score-posts": return ParseInt(value, name, 1, 1_000_000, v => o.ScorePostsPerAddress = v);
            case "--body-limit": return ParseInt(value, name, 1024, 64 * 1024 * 1024, v => o.MaxBodyBytes = v);
            case "--save-games": o.SaveGames = value; return null;
            case "--save-burst": return ParseInt(value, name, 1, 1_000_000, v => o.SaveBurst = v);
            case "--save-interval": return ParseInt(value, name, 0, 24 * 3600, v => o.SaveInterval = TimeSpan.FromSeconds(v));
            case "--hashes-at-once": return ParseInt(value, name, 1, 4096, v => o.PasswordHashesAtOnce = v);
            case "--hash-queue": return ParseInt(value, name, 0, 1_000_000, v => o.PasswordHashQueue = v);
            case "--request-log":
                if (!bool.TryParse(value, out var requestLog))
                    return $"option {name} needs true or false";
                o.RequestLog = requestLog;
                return null;
            default: return $"unknown option {name}";
        }
    }

    static string? ParseInt(string text, string name, int min, int max, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            return $"option {name} needs a whole number from {min} to {max}";
        set(v);
        return null;
    }

    static string? ParseDate(string text, string name, Action<DateTimeOffset> set)
    {
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d))
            return $"option {name} needs a date such as 2026-12-24T10:00:00Z";
        set(d);
        return null;
    }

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
        if (CompetitionStart.HasValue != CompetitionEnd.HasValue)
            return "a competition needs both a start and an end";
        if (CompetitionStart >= CompetitionEnd)
            return "the competition must end after it starts";
        if (!AllowWeakPasswordHashing &&
            (PasswordHashMemoryKiB < MinimumHashMemoryKiB || PasswordHashIterations < MinimumHashIterations))
            return "password hashing below 19 MiB / 2 passes is refused";
        if (MinimumVersion.Trim().Length > 0 && !Launch.VersionGate.IsDottedNumbers(MinimumVersion.Trim()))
            return "the minimum version must be dotted numbers such as 1.2";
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
        if (PasswordHashesAtOnce < 1 || PasswordHashQueue < 0)
            return "at least one password hash must be allowed to run";
        if (MaxSaveBytes > MaxBodyBytes)
            return "the save limit cannot exceed the body limit";
        return null;
    }

    static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = AppContext.BaseDirectory;
        return Path.Combine(root, "Garenne", "web");
    }
}

namespace Pimbarello.Server;

/// <summary>
/// Everything an operator can set, read from the "Pimbarello" configuration section (appsettings.json,
/// environment variables PIMBARELLO__NAME, or --Pimbarello:Name=value on the command line).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Where the SQLite file, the signing key and the mail outbox live.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Folder whose files are served as asset bundles; default: the repository's assets/bundles.</summary>
    public string? BundlesFolder { get; set; }

    /// <summary>Folder holding curriculum.json; default: the repository's content/curriculum.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>When set, PostgreSQL is used instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Base64 HMAC key of at least 32 bytes; when empty a key is generated into the data folder.</summary>
    public string? JwtKey { get; set; }

    /// <summary>Absolute address the server is reached at, used in bundle and e-mail links; default: the request's own.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>
    /// Behind a reverse proxy: take the client address and scheme from X-Forwarded-For/-Proto, so
    /// per-client limits count clients and not the proxy. Only turn on when a proxy sets them.
    /// </summary>
    public bool TrustForwardedHeaders { get; set; }

    /// <summary>"DEV", "PROD" or "UPDATE"; sent by the configuration check.</summary>
    public string Environment { get; set; } = "PROD";

    /// <summary>Clients older than this version are told "UPDATE". Empty: no minimum.</summary>
    public string? MinimumClientVersion { get; set; }

    public int MaxStudentsPerPrivateAccount { get; set; } = 10;
    public int DefaultMaxStudentsPerProAccount { get; set; } = 60;
    public int DefaultMaxStudentsPerGroup { get; set; } = 30;

    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Wrong passwords for one account from one client address before each further try waits (1 s, then doubling).</summary>
    public int SignInFreeFailures { get; set; } = 5;
    /// <summary>Wrong passwords from one client address, all accounts together, before the delay starts.</summary>
    public int SignInFreeFailuresPerClient { get; set; } = 30;
    /// <summary>Wrong passwords for one account from anywhere before the delay starts; its own devices are not slowed.</summary>
    public int SignInFreeFailuresPerAccount { get; set; } = 20;
    public int SignInMaxDelaySeconds { get; set; } = 900;
    /// <summary>How long wrong passwords are remembered after the last one.</summary>
    public int SignInMemorySeconds { get; set; } = 6 * 3600;

    /// <summary>Off only for benchmarks and load tests, which send far more than any real client.</summary>
    public bool RateLimiting { get; set; } = true;
    /// <summary>Every request from one client address (an IPv6 caller counts by its /64); a classroom of tablets behind one address stays well inside it.</summary>
    public int RequestsPerClientPerMinute { get; set; } = 3000;
    /// <summary>Password sign-ins, reset requests and the pages' forms, per client address in <see cref="SignInWindowSeconds"/>.</summary>
    public int SignInAttemptsPerClient { get; set; } = 60;
    public int SignInWindowSeconds { get; set; } = 900;
    /// <summary>Page views (registration, account, reset, sharing) per client address per minute.</summary>
    public int PageViewsPerClientPerMinute { get; set; } = 60;
    /// <summary>Password reset mails sent to one address per hour.</summary>
    public int ResetMailsPerAddressPerHour { get; set; } = 3;
    /// <summary>Accounts made by first device sign-ins from one client address per hour.</summary>
    public int AccountsPerClientPerHour { get; set; } = 60;
    /// <summary>Calls with a bearer token per signed-in device per minute.</summary>
    public int SecureCallsPerDevicePerMinute { get; set; } = 600;

    public int PasswordResetLifetimeSeconds { get; set; } = 3600;

    /// <summary>
    /// How long a device's token version, once read, is trusted without reading it again. A logout on
    /// this server is seen at once; with several servers on one database, a logout made on another
    /// one is seen here within this time. 0 reads it on every call.
    /// </summary>
    public int TokenCheckCacheSeconds { get; set; } = 10;

    /// <summary>
    /// Seconds after the start before the results stored without a dashboard summary are summarised in
    /// the background (kept off the start, which the desktop app waits for).
    /// </summary>
    public int SummaryCatchUpDelaySeconds { get; set; } = 10;

    /// <summary>
    /// Dashboard summaries made in the background and waiting to be written, at most; past that a result
    /// is summarised by a catch-up once the queue is empty again.
    /// </summary>
    public int SummaryQueueLimit { get; set; } = 16384;

    /// <summary>Folder receiving .eml files when no SMTP server is named; default: DataFolder/outbox.</summary>
    public string? MailOutboxFolder { get; set; }
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;
    public bool SmtpSsl { get; set; } = true;
    public string? SmtpUser { get; set; }
    public string? SmtpPassword { get; set; }
    public string MailFrom { get; set; } = "pimbarello@localhost";

    internal string ResolvedDataFolder => DataFolder ?? Paths.DefaultDataFolder();
    internal string ResolvedOutbox => MailOutboxFolder ?? Path.Combine(ResolvedDataFolder, "outbox");
}

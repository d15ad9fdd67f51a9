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

    /// <summary>Mail sign-in and password reset attempts allowed per address and per client within the window.</summary>
    public int AttemptsPerAddress { get; set; } = 5;
    public int AttemptsPerClient { get; set; } = 30;
    public int AttemptWindowSeconds { get; set; } = 900;

    public int PasswordResetLifetimeSeconds { get; set; } = 3600;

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

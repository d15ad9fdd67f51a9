using System.IO.Compression;
using System.Text.Json;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.ResponseCompression;
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Content;
using Pimbarello.Server.Dashboard;
using Pimbarello.Server.Data;
using Pimbarello.Server.Features;
using Pimbarello.Server.Mail;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server;

/// <summary>Builds the whole server: settings, storage, security, then one Map call per feature.</summary>
public static class ServerApp
{
    public const string SETTINGS_SECTION = "Pimbarello";

    /// <summary>The framework's service that loads the data-protection key ring when the host starts.</summary>
    internal const string DATA_PROTECTION_STARTUP = "Microsoft.AspNetCore.DataProtection.Internal.DataProtectionHostedService";

    public static WebApplication Build(string[] args, Action<ServerSettings>? configure = null,
        Action<ILoggingBuilder>? logging = null, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var settings = new ServerSettings();
        builder.Configuration.GetSection(SETTINGS_SECTION).Bind(settings);
        configure?.Invoke(settings);
        clock ??= TimeProvider.System;

        // Request lines and bodies stay out of the logs; only warnings of the framework get through.
        // One line per entry, so a flood of refusals stays a list a person can read.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        logging?.Invoke(builder.Logging);

        string dataFolder = settings.ResolvedDataFolder;
        Paths.CreatePrivateFolder(dataFolder);
        var db = string.IsNullOrWhiteSpace(settings.PostgresConnectionString)
            ? Db.ForSqlite(Path.Combine(dataFolder, "pimbarello.db"))
            : Db.ForPostgres(settings.PostgresConnectionString);
        var curriculum = Curriculum.Load(settings.ContentFolder ?? Paths.DefaultContentFolder());
        var tokens = new Tokens(Tokens.LoadOrCreateKey(settings.JwtKey, dataFolder), clock);

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(curriculum);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton(new Bundles(settings.BundlesFolder ?? Paths.DefaultBundlesFolder()));
        builder.Services.AddSingleton(LoadGameData(settings.ContentFolder ?? Paths.DefaultContentFolder()));
        builder.Services.AddSingleton(new SignInLimiter(new SignInLimits
        {
            FreeFailuresPerPair = settings.SignInFreeFailures,
            FreeFailuresPerClient = settings.SignInFreeFailuresPerClient,
            FreeFailuresPerAccount = settings.SignInFreeFailuresPerAccount,
            MaxDelay = TimeSpan.FromSeconds(settings.SignInMaxDelaySeconds),
            Memory = TimeSpan.FromSeconds(settings.SignInMemorySeconds),
        }, clock));
        builder.Services.AddPimbarelloRateLimits(settings);
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<ResultWriter>();
        builder.Services.AddSingleton<StudentStore>();
        builder.Services.AddSingleton(new RecordMemo());
        builder.Services.AddSingleton<Mailer>();
        builder.Services.AddDashboard(builder.Configuration);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)Math.Min(settings.MaxRequestBodyBytes, int.MaxValue);
            f.ValueCountLimit = 64;
        });
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = null);

        builder.Services.AddResponseCompression(o =>
        {
            o.EnableForHttps = true;
            o.Providers.Add<BrotliCompressionProvider>();
            o.Providers.Add<GzipCompressionProvider>();
        });
        builder.Services.Configure<BrotliCompressionProviderOptions>(o => o.Level = CompressionLevel.Fastest);
        builder.Services.Configure<GzipCompressionProviderOptions>(o => o.Level = CompressionLevel.Fastest);

        // Authentication brings the data-protection keys with it; they stay in the data folder, owner-only,
        // instead of the home folder.
        builder.Services.AddDataProtection().SetApplicationName("Pimbarello.Server");
        builder.Services.Configure<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new OwnerOnlyXmlRepository(Path.Combine(dataFolder, OwnerOnlyXmlRepository.FOLDER));
            // The folder's rights are the protection, as for the token signing key next to it.
            o.XmlEncryptor = new NullXmlEncryptor();
        });
        builder.Services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(o =>
        {
            o.MapInboundClaims = false;
            o.TokenValidationParameters = tokens.ValidationParameters();
            // The same check, with the tokens it found good kept (see ValidatedTokens).
            o.TokenHandlers.Clear();
            o.TokenHandlers.Add(new ValidatedTokens());
            o.Events = new JwtBearerEvents
            {
                // A signed, unexpired token is still refused once its device has logged out since.
                OnTokenValidated = async ctx =>
                {
                    var caller = Caller.From(ctx.Principal);
                    long? current = caller is null ? null
                        : await ctx.HttpContext.RequestServices.GetRequiredService<AccountStore>().TokenVersionAsync(caller.Value.DeviceUid);
                    if (current is null || current != caller!.Value.TokenVersion)
                        ctx.Fail("the token was revoked");
                },
                OnChallenge = async ctx =>
                {
                    ctx.HandleResponse();
                    ctx.Response.StatusCode = 401;
                    ctx.HttpContext.Items[Http.CODE_ITEM] = ServerCodes.UNAUTHORIZED_ERROR;
                    await ctx.Response.WriteAsJsonAsync(new APIErrorReponse { code = ServerCodes.UNAUTHORIZED_ERROR, message = "a valid bearer token is needed" }, Http.Json);
                },
            };
        });
        builder.Services.AddAuthorization();
        // Nothing this server sends is protected with those keys (tokens are signed with its own key), yet the
        // framework reads or makes the key ring at every start: its XML and crypto code, a few megabytes in the
        // game's process for its embedded server. The ring is made when something first asks for a protector.
        RemoveHostedService(builder.Services, DATA_PROTECTION_STARTUP);

        var app = builder.Build();
        Migrations.ApplyAsync(db).GetAwaiter().GetResult();

        if (settings.TrustForwardedHeaders)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRequestLog();
        // Refusals made by the framework itself (a wrong method, say) get a body with a code too.
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            string code = response.StatusCode switch
            {
                404 => ServerCodes.NOT_FOUND_ERROR,
                413 => ServerCodes.REQUEST_TOO_LARGE_ERROR,
                >= 500 => ApiCodes.INTERNAL_SERVER_ERROR,
                _ => ServerCodes.MALFORMED_REQUEST_ERROR,
            };
            status.HttpContext.Items[Http.CODE_ITEM] = code;
            await response.WriteAsJsonAsync(new APIErrorReponse { code = code, message = $"HTTP {response.StatusCode}" }, Http.Json);
        });
        app.UseResponseCompression();
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseBundleFiles(app.Services.GetRequiredService<Bundles>());
        app.UseAuthorization();

        var api = app.MapGroup("/api");
        api.MapConfig();
        api.MapAccounts();
        var secure = api.MapGroup("/secure").RequireAuthorization().RequireRateLimiting(RateLimits.SECURE);
        secure.MapStudents();
        secure.MapResults();
        secure.MapSubscriptions();
        secure.MapRegistration();
        app.MapPages();
        app.MapDashboard();
        return app;
    }

    private static void RemoveHostedService(IServiceCollection services, string implementation)
    {
        for (var i = services.Count - 1; i >= 0; i--)
            if (services[i].ServiceType == typeof(IHostedService) && services[i].ImplementationType?.FullName == implementation)
                services.RemoveAt(i);
    }

    private static StaticGameData LoadGameData(string contentFolder)
    {
        string path = Path.Combine(contentFolder, "gamedata.json");
        if (!File.Exists(path))
            return new StaticGameData();
        try
        {
            return JsonSerializer.Deserialize<StaticGameData>(File.ReadAllBytes(path)) ?? new StaticGameData();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"GameData Data is probably corrupted : {e.Message}", e);
        }
    }
}

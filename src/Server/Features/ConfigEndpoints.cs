using Microsoft.Extensions.FileProviders;
using Pimbarello.Protocol;
using Pimbarello.Server.Content;

namespace Pimbarello.Server.Features;

/// <summary>The configuration check and the asset bundle files it names.</summary>
public static class ConfigEndpoints
{
    public static void MapConfig(this RouteGroupBuilder api)
    {
        api.MapGet("/version_check", (HttpContext ctx, ServerSettings settings, Bundles bundles, StaticGameData gameData, string? version, string? platform) =>
        {
            if (!Enum.TryParse(settings.Environment, ignoreCase: false, out ServerEnvironment environment) || !Enum.IsDefined(environment))
                environment = ServerEnvironment.PROD;
            if (IsOlder(version, settings.MinimumClientVersion))
                environment = ServerEnvironment.UPDATE;
            return Http.Answer(new APIServerConfigResponse
            {
                code = Protocol.ApiCodes.OK,
                message = "",
                environment = environment,
                gamedata = gameData,
                asset_bundles = bundles.List(Http.BaseUrl(ctx, settings)),
            });
        });

        // A trivial answer for health probes and as the benchmark's baseline.
        api.MapGet("/ping", () => Results.Text("pong"));
    }

    /// <summary>Serves the bundle files themselves; the file provider refuses any path leaving the folder.</summary>
    public static void UseBundleFiles(this WebApplication app, Bundles bundles)
    {
        try
        {
            Directory.CreateDirectory(bundles.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only install without bundles: nothing to serve, and the list stays empty.
            app.Logger.LogWarning("Bundles folder {Folder} cannot be made: {Reason}", bundles.Folder, e.Message);
            return;
        }
        // Bundles sit flat in one folder: anything but one plain file name ("x.bundle/", "x.bundle/.") is not
        // a bundle, and the file system would fail on it rather than say so.
        app.UseWhen(ctx => ctx.Request.Path.StartsWithSegments(Bundles.ROUTE_PREFIX, out var rest) && !IsPlainFileName(rest.Value),
            refused => refused.Run(ctx =>
            {
                ctx.Response.StatusCode = 404;
                return Task.CompletedTask;
            }));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(bundles.Folder),
            RequestPath = Bundles.ROUTE_PREFIX,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    private static bool IsPlainFileName(string? rest) =>
        rest is { Length: > 1 } && rest[0] == '/' && rest.IndexOf('/', 1) < 0 && rest.IndexOf('\\') < 0
        && rest is not "/." and not "/.." && !rest.Any(char.IsControl);

    /// <summary>Dotted numeric versions compared part by part; anything unreadable is not "older".</summary>
    public static bool IsOlder(string? version, string? minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum) || string.IsNullOrWhiteSpace(version))
            return false;
        static int[]? Parts(string v)
        {
            var parts = v.Split('.');
            var numbers = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!int.TryParse(parts[i], out numbers[i]))
                    return null;
            return numbers;
        }
        int[]? a = Parts(version), b = Parts(minimum);
        if (a is null || b is null)
            return false;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y)
                return x < y;
        }
        return false;
    }
}

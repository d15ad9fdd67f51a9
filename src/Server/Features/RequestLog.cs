using Microsoft.AspNetCore.Http.Features;
using Pimbarello.Protocol;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Features;

/// <summary>
/// The outermost step of every request: a refusal thrown anywhere below becomes its 4xx answer, and
/// each refused request leaves one information line with its method, route, status and code. The line
/// names the route pattern ("/register/{tag}"), never the path, so tags and ids stay out of the log;
/// refusals carry no stack trace. Only a real failure (500) is logged as an error with its exception.
/// </summary>
public static class RequestLog
{
    public const string CATEGORY = "Pimbarello.Server.Requests";

    public static void UseRequestLog(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(CATEGORY);
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                var (status, code, message) = Classify(e);
                if (status >= 500)
                    log.LogError(e, "{Method} {Route} failed: {Type}", ctx.Request.Method, Route(ctx), e.GetType().Name);
                ctx.Response.Clear();
                ctx.Response.StatusCode = status;
                ctx.Items[Http.CODE_ITEM] = code;
                await ctx.Response.WriteAsJsonAsync(new APIErrorReponse { code = code, message = message }, Http.Json);
            }
            catch (Exception) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nothing to answer and nothing worth a line.
                return;
            }
            int statusCode = ctx.Response.StatusCode;
            if (statusCode >= 400 && statusCode < 500 && log.IsEnabled(LogLevel.Information))
                log.LogInformation("Refused {Method} {Route}: {Status} {Code}", ctx.Request.Method, Route(ctx), statusCode,
                    ctx.Items[Http.CODE_ITEM] as string ?? "-");
        });
    }

    private static (int Status, string Code, string Message) Classify(Exception e) => e switch
    {
        RuleViolation v => (v.Status, v.Code, v.Message),
        BadHttpRequestException { StatusCode: 413 } => (413, ServerCodes.REQUEST_TOO_LARGE_ERROR, "the request is too large"),
        BadHttpRequestException b when b.StatusCode is >= 400 and < 500 => (b.StatusCode, ServerCodes.MALFORMED_REQUEST_ERROR, "the request could not be read"),
        _ => (500, ApiCodes.INTERNAL_SERVER_ERROR, "the server failed"),
    };

    /// <summary>The matched route's pattern, or only the first segment of the path when none matched.</summary>
    public static string Route(HttpContext ctx)
    {
        if (ctx.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern })
            return pattern.StartsWith('/') ? pattern : "/" + pattern;
        string path = ctx.Features.Get<IHttpRequestFeature>()?.Path ?? ctx.Request.Path.Value ?? "";
        int next = path.IndexOf('/', 1);
        string first = next > 0 ? path[..next] + "/…" : path;
        if (first.Length > 40)
            first = first[..40] + "…";
        return string.Create(first.Length, first, (span, text) =>
        {
            for (int i = 0; i < text.Length; i++)
                span[i] = char.IsControl(text[i]) ? '?' : text[i];
        });
    }
}

using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Features;

/// <summary>Reading forms and records, and writing answers, the same way for every endpoint.</summary>
public static class Http
{
    /// <summary>Member names exactly as declared; the records are already spelled as the wire wants.</summary>
    /// <summary>French letters are written as they are; markup characters stay escaped.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
        Converters = { new CachedContentConverter() },
    };

    /// <summary>Where an answer leaves its code for the one-line request log.</summary>
    public const string CODE_ITEM = "pimbarello.code";

    public static IResult Answer<T>(T record, int status = 200) where T : APIErrorReponse
    {
        record.code ??= ApiCodes.OK;
        return Results.Json(record, Json, statusCode: status);
    }

    public static IResult Error(int status, string code, string message) => new CodedError(status, code, message);

    /// <summary>429 with the wait in Retry-After (whole seconds, at least one).</summary>
    public static IResult TooMany(TimeSpan wait) => new TooManyResult(Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)));

    private sealed class TooManyResult(int seconds) : IResult
    {
        public Task ExecuteAsync(HttpContext context) => RateLimits.WriteTooManyAsync(context, seconds).AsTask();
    }

    /// <summary>An error answer that also tells the request log its code.</summary>
    private sealed class CodedError(int status, string code, string message) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Items[CODE_ITEM] = code;
            context.Response.StatusCode = status;
            return context.Response.WriteAsJsonAsync(new APIErrorReponse { code = code, message = message }, Json);
        }
    }

    public static async Task<IFormCollection> FormAsync(HttpRequest request) =>
        await TryReadFormAsync(request)
            ?? throw new RuleViolation(400, ServerCodes.MALFORMED_REQUEST_ERROR, "expected an application/x-www-form-urlencoded UTF-8 form");

    /// <summary>
    /// The same form as <see cref="FormAsync"/>, read from the body's bytes by <see cref="UrlEncodedForm"/>
    /// when it is a plain url-encoded form; any other body is handed to the framework's reader as is.
    /// For the results post, whose one field is a record of several kilobytes.
    /// </summary>
    public static async Task<IFormCollection> ResultsFormAsync(HttpRequest request)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            || (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            return await FormAsync(request);
        byte[]? body = null;
        int length = 0;
        try
        {
            (body, length) = await ReadBodyAsync(request);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or BadHttpRequestException)
        {
            throw new RuleViolation(400, ServerCodes.MALFORMED_REQUEST_ERROR, "expected an application/x-www-form-urlencoded UTF-8 form");
        }
        try
        {
            if (UrlEncodedForm.TryParse(body.AsSpan(0, length), out var fields))
                return new FormCollection(fields);
            // Not one for the quick reader: the framework reads the very same bytes.
            request.Body = new MemoryStream(body.AsSpan(0, length).ToArray(), writable: false);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(body);
        }
        return await FormAsync(request);
    }

    // The whole body on a rented array; the server's body size limit applies as it reads (413 past it).
    private static async Task<(byte[] Body, int Length)> ReadBodyAsync(HttpRequest request)
    {
        var reader = request.BodyReader;
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        byte[] body = pool.Rent((int)Math.Clamp(request.ContentLength ?? 8192, 1, 1 << 20));
        int length = 0;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync();
                var buffer = read.Buffer;
                if (length + buffer.Length > body.Length)
                {
                    var bigger = pool.Rent((int)Math.Max(body.Length * 2L, length + buffer.Length));
                    body.AsSpan(0, length).CopyTo(bigger);
                    pool.Return(body);
                    body = bigger;
                }
                System.Buffers.BuffersExtensions.CopyTo(buffer, body.AsSpan(length));
                length += (int)buffer.Length;
                reader.AdvanceTo(buffer.End);
                if (read.IsCanceled)
                    throw new IOException("reading the body was cancelled");
                if (read.IsCompleted)
                    break;
            }
        }
        catch
        {
            pool.Return(body);
            throw;
        }
        return (body, length);
    }

    /// <summary>
    /// A form, or null when the body is not one that can be read: another content type, a charset other
    /// than UTF-8, a broken multipart body, too many fields, a field name or value holding a NUL. Too large
    /// a body still ends as 413.
    /// </summary>
    public static async Task<IFormCollection?> TryReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType || !Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type))
            return null;
        var charset = type.Charset;
        if (charset.HasValue && !charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) && !charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
            return null;
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException or ArgumentException
            or NotSupportedException or FormatException or BadHttpRequestException)
        {
            return null;
        }
        foreach (var (name, values) in form)
            if (name.Contains('\0') || values.Any(v => v is not null && v.Contains('\0')))
                return null;
        return form;
    }

    /// <summary>A required text field, trimmed, at most <paramref name="maxLength"/> characters.</summary>
    public static string Field(IFormCollection form, string name, int maxLength = 256)
    {
        string? value = Optional(form, name, maxLength);
        if (string.IsNullOrEmpty(value))
            throw new RuleViolation(400, ServerCodes.MALFORMED_REQUEST_ERROR, $"field '{name}' is missing");
        return value;
    }

    public static string? Optional(IFormCollection form, string name, int maxLength = 256)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
            return null;
        if (values.Count > 1)
            throw new RuleViolation(400, ServerCodes.MALFORMED_REQUEST_ERROR, $"field '{name}' is given more than once");
        string value = (values[0] ?? "").Trim();
        if (value.Length > maxLength)
            throw new RuleViolation(400, ServerCodes.MALFORMED_REQUEST_ERROR, $"field '{name}' is too long");
        return value;
    }

    /// <summary>A field holding a JSON record; anything that does not read as one is refused.</summary>
    public static T Record<T>(IFormCollection form, string name, int maxLength) where T : class
    {
        string text = Field(form, name, maxLength);
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new JsonException("null");
        }
        catch (JsonException)
        {
            throw new RuleViolation(400, ServerCodes.MALFORMED_RECORD_ERROR, $"field '{name}' is not a valid record");
        }
    }

    /// <summary>Client information: kept as sent, once it is known to be a record of the right shape.</summary>
    public static string Infos(IFormCollection form)
    {
        Record<ClientInformations>(form, "infos", 4096);
        return Field(form, "infos", 4096);
    }

    public static string Email(IFormCollection form, string name = "email")
    {
        string email = Field(form, name, 254).ToLowerInvariant();
        if (!IsEmail(email))
            throw new RuleViolation(400, ServerCodes.INVALID_MAIL_ERROR, "not an e-mail address");
        return email;
    }

    public static bool IsEmail(string email)
    {
        int at = email.IndexOf('@');
        return email.Length <= 254 && at > 0 && at == email.LastIndexOf('@') && at < email.Length - 3
            && email.IndexOf('.', at) > at + 1 && !email.EndsWith('.') && !email.Any(char.IsWhiteSpace)
            && System.Net.Mail.MailAddress.TryCreate(email, out var parsed) && parsed.Address == email;
    }

    public static Caller CallerOf(HttpContext context) =>
        Caller.From(context.User) ?? throw new RuleViolation(401, ServerCodes.UNAUTHORIZED_ERROR, "no valid token");

    /// <summary>The caller's network, as every limit counts it.</summary>
    public static string ClientKey(HttpContext context) => SignInLimiter.Network(context.Connection.RemoteIpAddress);

    /// <summary>The address clients reach this server at: the setting, or this request's own.</summary>
    public static string BaseUrl(HttpContext context, ServerSettings settings) =>
        !string.IsNullOrWhiteSpace(settings.PublicBaseUrl)
            ? settings.PublicBaseUrl.TrimEnd('/')
            : $"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}";

    public static void LimitBody(HttpContext context, long bytes)
    {
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
            feature.MaxRequestBodySize = bytes;
    }
}

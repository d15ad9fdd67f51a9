using System.Net;
using System.Net.Http.Headers;

namespace Pimbarello.Engine;

public enum HttpRequestResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// One HTTP exchange. It is sent on the thread pool, but everything the game can observe (done flag,
/// status, error text, body, progress) changes only on the frame loop of the runtime that sent it, so a
/// routine polling <see cref="isDone"/> never races with the network.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string CONNECTION_ERROR = "Cannot connect to destination host";
    public const string RESOLVE_ERROR = "Cannot resolve destination host";
    public const string TIMEOUT_ERROR = "Request timeout";
    public const string ABORTED_ERROR = "Request aborted";

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cancel;
    private Runtime? _runtime;

    private HttpRequest(string method, string url)
    {
        this.method = method;
        this.url = url;
    }

    public static HttpRequest Get(string url) => new("GET", url);
    public static HttpRequest Delete(string url) => new("DELETE", url);

    /// <summary>A POST of a URL-encoded form; fields keep the order given.</summary>
    public static HttpRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new("POST", url) { form = form.ToList() };

    public static HttpRequest Put(string url, string body) => new("PUT", url) { putBody = body };

    public string method { get; }
    public string url { get; }
    public IReadOnlyList<KeyValuePair<string, string>>? form { get; private init; }
    public string? putBody { get; private init; }
    public IReadOnlyList<KeyValuePair<string, string>> headers => _headers;

    /// <summary>Seconds before the exchange is given up; 0 waits as long as the transport does.</summary>
    public float timeout { get; set; }

    public bool isDone { get; private set; }
    public HttpRequestResult result { get; private set; } = HttpRequestResult.InProgress;

    /// <summary>The status code; 0 when no answer arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>Empty when the exchange worked and the status is below 400.</summary>
    public string error { get; private set; } = "";

    public byte[] bytes { get; private set; } = [];
    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>0 to 1 while the body arrives; 1 once done.</summary>
    public float downloadProgress { get; private set; }

    public bool IsSent => _runtime != null;

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>Starts the exchange; call from the frame loop.</summary>
    public HttpRequest SendWebRequest()
    {
        if (_runtime != null) throw new InvalidOperationException("A request is sent once; build a new one to send again.");
        _runtime = Runtime.Current;
        _cancel = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : new CancellationTokenSource();
        var message = BuildMessage();
        var transport = NetPlatform.For(_runtime).Client;
        var token = _cancel.Token;
        _ = Task.Run(() => Exchange(transport, message, token));
        return this;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (form != null) message.Content = new FormUrlEncodedContent(form);
        else if (putBody != null) message.Content = new StringContent(putBody, System.Text.Encoding.UTF8);
        foreach (var (name, value) in _headers)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        return message;
    }

    private async Task Exchange(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        long status = 0;
        string failure = "";
        byte[] body = [];
        var ok = false;
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                status = (long)response.StatusCode;
                body = await ReadBody(response.Content, token).ConfigureAwait(false);
                ok = true;
                if (status >= 400) failure = "HTTP/1.1 " + status + " " + (response.ReasonPhrase is { Length: > 0 } r ? r : ReasonOf(status));
            }
        }
        catch (OperationCanceledException)
        {
            status = 0;
            failure = _disposed ? ABORTED_ERROR : TIMEOUT_ERROR;
        }
        catch (HttpRequestException ex)
        {
            status = 0;
            failure = ex.HttpRequestError == HttpRequestError.NameResolutionError ? RESOLVE_ERROR : CONNECTION_ERROR;
        }
        catch (Exception)
        {
            // Whatever else went wrong on the way, the request must still end: a routine is waiting for it.
            status = 0;
            ok = false;
            failure = CONNECTION_ERROR;
        }
        var outcome = !ok ? HttpRequestResult.ConnectionError : status >= 400 ? HttpRequestResult.ProtocolError : HttpRequestResult.Success;
        _runtime!.Post(() =>
        {
            responseCode = status;
            error = failure;
            bytes = body;
            result = outcome;
            downloadProgress = 1f;
            isDone = true;
        });
    }

    private async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        var total = content.Headers.ContentLength;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream(total is > 0 and < int.MaxValue ? (int)total : 0);
        var buffer = new byte[81920];
        var reported = 0f;
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            memory.Write(buffer, 0, read);
            if (total is > 0)
            {
                var progress = Math.Min(0.99f, (float)memory.Length / total.Value);
                // Posted in steps so a large download does not flood the frame loop.
                if (progress - reported >= 0.01f)
                {
                    reported = progress;
                    _runtime!.Post(() => { if (!isDone) downloadProgress = progress; });
                }
            }
        }
        return memory.ToArray();
    }

    private static string ReasonOf(long status) =>
        Enum.IsDefined(typeof(HttpStatusCode), (int)status) ? ((HttpStatusCode)(int)status).ToString() : "Error";

    private volatile bool _disposed;

    /// <summary>Releases the request; one still in flight is abandoned and never reports.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!isDone) _cancel?.Cancel();
        _cancel?.Dispose();
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pimbarello.Client.Tests;

/// <summary>One request as the scripted server received it.</summary>
public sealed record Received(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string Path => Target.Split('?')[0];

    /// <summary>The URL-encoded form fields, in the order they were sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form =>
        Body.Length == 0 ? [] : Body.Split('&').Select(pair =>
        {
            var parts = pair.Split('=', 2);
            return new KeyValuePair<string, string>(WebUtility.UrlDecode(parts[0]), WebUtility.UrlDecode(parts.Length > 1 ? parts[1] : ""));
        }).ToList();

    public IEnumerable<string> FieldNames => Form.Select(f => f.Key);
}

/// <summary>What the scripted server does with a request: answer (after an optional delay) or never answer.</summary>
public sealed record Reply(int Status, string Body = "", TimeSpan Delay = default, bool Hang = false, byte[]? Bytes = null, string? ContentEncoding = null)
{
    public static Reply Json(int status, string json) => new(status, json);
    public static readonly Reply Never = new(0, Hang: true);
}

/// <summary>
/// A tiny HTTP/1.1 server on loopback whose answers a test scripts: statuses the real server never gives
/// (a 503), answers that never come, bodies of any shape. It records every request it got.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Received> _received = new();
    private int _inFlight;

    public ScriptedServer(Func<Received, Reply> script)
    {
        Script = script;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Func<Received, Reply> Script { get; set; }
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Address => "http://127.0.0.1:" + Port;
    public IReadOnlyList<Received> Requests => _received.ToArray();
    public int MaxConcurrent { get; private set; }

    public void ResetConcurrency() { lock (_received) MaxConcurrent = 0; }

    public IEnumerable<Received> To(string path) => Requests.Where(r => r.Path.EndsWith(path, StringComparison.Ordinal));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var request = await ReadRequest(stream);
                if (request == null) return;
                _received.Enqueue(request);
                var now = Interlocked.Increment(ref _inFlight);
                lock (_received) MaxConcurrent = Math.Max(MaxConcurrent, now);
                try
                {
                    var reply = await RunScript(request);
                    if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
                    if (reply.Hang) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                    var body = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
                    var type = reply.Bytes != null ? "application/octet-stream" : "application/json; charset=utf-8";
                    var head = $"HTTP/1.1 {reply.Status} {ReasonOf(reply.Status)}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n" +
                               (reply.ContentEncoding != null ? $"Content-Encoding: {reply.ContentEncoding}\r\n" : "") + "\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                }
                finally { Interlocked.Decrement(ref _inFlight); }
            }
        }
        catch (Exception) { /* the client went away or the server stops */ }
    }

    /// <summary>
    /// Runs the test's script on a thread of its own. Relay scripts wait there for the real server's answer, and
    /// that server answers on the thread pool: a script blocking a pool thread would starve the very requests it
    /// waits for (and the games' own) whenever the suite runs side by side.
    /// </summary>
    private Task<Reply> RunScript(Received request)
    {
        var script = Script;
        return Task.Factory.StartNew(() => script(request), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK", 400 => "Bad Request", 401 => "Unauthorized", 404 => "Not Found", 500 => "Internal Server Error",
        503 => "Service Unavailable", _ => "Status",
    };

    private static async Task<Received?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var got = await stream.ReadAsync(body.AsMemory(read));
            if (got == 0) return null;
            read += got;
        }
        return new Received(first[0], first[1], headers, Encoding.UTF8.GetString(body));
    }

    /// <summary>A loopback port on which nothing listens: connections to it are refused at once.</summary>
    public static string ClosedAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

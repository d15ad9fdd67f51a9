/*
 * Sends single HTTP requests from a headless host to a scripted loopback server, or to a port
 * where nothing listens, and checks what the request object then shows. Each test sends first and
 * then steps the host until isDone or a ten-second wall-clock deadline, because a request
 * completes only while frames run.
 */
using System.IO.Compression;
using System.Text;
using Pimbarello.Engine;

namespace Pimbarello.Client.Tests;

/// <summary>The engine's HTTP transport: answers land on the frame loop, compressed bodies arrive decoded.</summary>
public sealed class TransportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and theory case, so each starts with
    /// its own server and an empty request list, which the Single() call below relies on.
    /// </summary>
    private readonly ScriptedServer _server = new(_ => Reply.Json(200, "{\"code\":\"OK\"}"));

    public void Dispose() => _server.Dispose();

    [Fact]
    public void An_answer_becomes_visible_only_in_a_frame_on_the_thread_that_runs_the_game()
    {
        using var host = new HeadlessHost();
        var request = HttpRequest.Get(_server.Address + "/x").SendWebRequest();
        // Real time passes with no frame driven (this waits on a socket, not on the game): the answer arrives on
        // the pool, yet the game sees it only once a frame runs.
        SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(5));
        // The server counts a request when it has read it, before it writes the reply. This pause
        // gives the answer time to reach the client.
        Thread.Sleep(200);
        Assert.False(request.isDone);

        var frameThread = Environment.CurrentManagedThreadId;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < deadline) host.Step();
        Assert.True(request.isDone);
        Assert.Equal(frameThread, Environment.CurrentManagedThreadId);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("", request.error);
        Assert.Equal("{\"code\":\"OK\"}", request.text);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    [InlineData("deflate")]
    public void A_compressed_body_arrives_decoded(string encoding)
    {
        const string json = "{\"message\":\"énorme réponse répétée répétée répétée\",\"code\":\"OK\"}";
        using var memory = new MemoryStream();
        // The compressor has to be disposed before the bytes are taken, since closing it writes
        // the final block; leaveOpen keeps the memory stream usable after that. HTTP's "deflate"
        // means the zlib format, hence ZLibStream and not DeflateStream.
        using (Stream z = encoding switch
        {
            "gzip" => new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true),
            "br" => new BrotliStream(memory, CompressionLevel.Optimal, leaveOpen: true),
            _ => new ZLibStream(memory, CompressionLevel.Optimal, leaveOpen: true),
        })
            z.Write(Encoding.UTF8.GetBytes(json));
        _server.Script = _ => new Reply(200, Bytes: memory.ToArray(), ContentEncoding: encoding);

        using var host = new HeadlessHost();
        var request = HttpRequest.Get(_server.Address + "/x").SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < deadline) host.Step();

        Assert.Equal(json, request.text);
        Assert.Contains("gzip", _server.Requests.Single().Headers["Accept-Encoding"]);
    }

    [Fact]
    public void A_refused_connection_ends_with_status_0_and_a_transport_error()
    {
        using var host = new HeadlessHost();
        var request = HttpRequest.Get(ScriptedServer.ClosedAddress() + "/x").SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < deadline) host.Step();
        Assert.Equal((0L, HttpRequestResult.ConnectionError, HttpRequest.CONNECTION_ERROR), (request.responseCode, request.result, request.error));
    }
}

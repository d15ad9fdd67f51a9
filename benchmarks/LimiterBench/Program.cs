using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Pimbarello.Server;

// Does the cost of a limited request grow with the number of clients the server has seen? Sends
// password-reset requests (limited per client address and per e-mail address) from ever new client
// addresses, each with a new e-mail address, and prints the latency of each block of requests, with
// the server's heap, until --addresses distinct addresses have been seen.
//
//   dotnet run -c Release --project benchmarks/LimiterBench -- [--addresses 160000] [--clients 16] [--block 20000]

int addresses = 160_000, clients = 16, block = 20_000;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--addresses": addresses = int.Parse(args[i + 1]); break;
        case "--clients": clients = int.Parse(args[i + 1]); break;
        case "--block": block = int.Parse(args[i + 1]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

string root = Path.Combine(Path.GetTempPath(), "pimbarello-limiter-bench", Guid.NewGuid().ToString("N"));
await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
{
    DataFolder = Path.Combine(root, "data"),
    BundlesFolder = Path.Combine(root, "bundles"),
    // Each request claims its own client address, as if it came through a proxy.
    Configure = s => s.TrustForwardedHeaders = true,
    Logging = l => l.ClearProviders(),
});
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.BaseAddress };

Console.WriteLine($"# {clients} concurrent clients, one new client address and e-mail address per request, {Environment.ProcessorCount} cores");
Console.WriteLine("| addresses seen | p50 ms | p99 ms | req/s | heap MB |");
Console.WriteLine("|---:|---:|---:|---:|---:|");
int next = 0;
for (int done = 0; done < addresses; done += block)
{
    var times = new double[block];
    int index = -1;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
    {
        for (int i = Interlocked.Increment(ref index); i < block; i = Interlocked.Increment(ref index))
        {
            int n = Interlocked.Increment(ref next);
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/mail_forget")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = $"inconnu{n}@exemple.fr" }),
            };
            request.Headers.Add("X-Forwarded-For", $"10.{n >> 16 & 255}.{n >> 8 & 255}.{n & 255}");
            long start = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if ((int)response.StatusCode is not (404 or 429))
                throw new InvalidOperationException($"unexpected {(int)response.StatusCode}");
        }
    })));
    double seconds = clock.Elapsed.TotalSeconds;
    Array.Sort(times);
    Console.WriteLine($"| {done + block} | {times[block / 2]:0.00} | {times[block * 99 / 100]:0.00} | {block / seconds:0} | {GC.GetTotalMemory(true) / 1e6:0} |");
}
try { Directory.Delete(root, true); } catch (IOException) { }
return 0;

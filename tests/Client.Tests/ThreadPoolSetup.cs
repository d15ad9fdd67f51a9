using System.Runtime.CompilerServices;

namespace Pimbarello.Client.Tests;

internal static class ThreadPoolSetup
{
    // The suite's scripted servers and relays answer on pool threads, and some of them wait there for the real
    // server's reply. With the tests running side by side, the pool's slow growth then holds the games' own
    // requests back for seconds and their waits time out; a wider floor keeps every test on its own clock.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }
}

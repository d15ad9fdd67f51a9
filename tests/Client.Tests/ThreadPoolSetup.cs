using System.Runtime.CompilerServices;

namespace Pimbarello.Client.Tests;

internal static class ThreadPoolSetup
{
    // The tests drive their games frame by frame on the thread that runs them, a pool thread under this xUnit,
    // and hold it for seconds. With the tests running side by side, the pool's slow growth then holds back the
    // embedded server and the games' own requests, and their waits time out; a wider floor keeps every test on
    // its own clock. (The scripted servers' scripts run on threads of their own, so relays add nothing to it.)
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }
}

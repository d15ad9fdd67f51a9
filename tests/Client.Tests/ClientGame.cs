using System.Diagnostics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;

namespace Pimbarello.Client.Tests;

/// <summary>
/// One headless game with its own data folder and server addresses, and the services the server layer
/// needs. Tests drive its frames; while a real exchange is on the wire they step frames until the answer
/// has been delivered on the frame loop.
/// </summary>
public sealed class ClientGame : IDisposable
{
    private readonly bool _ownsFolder;

    public ClientGame(string prodServer, string? devServer = null, string? probe = null, string? dataFolder = null, bool ownsFolder = false, IAudioBackend? audio = null)
    {
        _ownsFolder = dataFolder == null || ownsFolder;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("pimbarello-client-").FullName;
        Host = new HeadlessHost(options: new RuntimeOptions { DataPath = DataFolder, RethrowFaults = true, Version = "2.3.1", AudioBackend = audio });
        Settings = new ClientSettings
        {
            ProdServerAddress = prodServer,
            DevServerAddress = devServer ?? prodServer,
            ProdAccountAddress = prodServer,
            DevAccountAddress = devServer ?? prodServer,
            ProbeAddress = probe ?? ScriptedServer.ClosedAddress(),
            SupportEmail = "aide@pimbarello.test",
        };
        ClientSettings.Use(Host.Runtime, Settings);
        Host.Runtime.Bind();
        FS.CreateInstance();
        Network = Network.CreateInstance();
        Account = AccountManager.CreateInstance();
        ProgressionManager.CreateInstance();
        // Services start on the first frame; the token renewal the account manager attaches, on the next.
        Host.Steps(2);
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public ClientSettings Settings { get; }
    public Network Network { get; }
    public AccountManager Account { get; }
    public MemoryLogSink Logs => Host.Logs;

    public void Bind() => Host.Runtime.Bind();

    /// <summary>Steps frames until the condition holds; fails after a few seconds of real time.</summary>
    public void Until(Func<bool> condition, double seconds = 15, string? what = null)
    {
        Bind();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out waiting for " + (what ?? "the condition"));
            Host.Step();
            Thread.Yield();
        }
    }

    /// <summary>Runs a flow that reports through an error-text callback and waits for it.</summary>
    public string Flow(Action<Action<string>> start)
    {
        Bind();
        string? result = null;
        start(e => result = e);
        Until(() => result != null, what: "the flow's callback");
        return result!;
    }

    /// <summary>Steps until every request in flight has ended (answered or queued as failed, probe done).</summary>
    public void Settle() => Until(() => !Network.NetworkRequestInProgress && !ProbeRunning, what: "requests to settle");

    private bool ProbeRunning => Logs.Messages.Count(m => m.Contains("CheckInternetConnection triggered")) >
                                 Logs.Messages.Count(m => m.StartsWith("[Network] CheckInternetConnection Succeeded") || m.StartsWith("[Network] CheckInternetConnection Failed"));

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder) try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

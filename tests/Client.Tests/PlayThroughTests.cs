using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Autoplay;
using Xunit.Abstractions;

namespace Pimbarello.Client.Tests;

/// <summary>
/// The play-through on the headless host, against the account server run in-process and serving the committed
/// bundles, from empty data folders: the same script <c>--autoplay</c> plays in the window.
/// </summary>
[Collection(PlayThroughCollection.NAME)]
public sealed class PlayThroughTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_scripted_child_plays_the_whole_game_from_a_new_device_to_a_restart()
    {
        await using var host = await HeadlessPlayHost.StartAsync();
        var writer = new OutputWriter(output);
        var script = new PlayThrough(host, writer) { FrameCpuLimitMs = PlayThroughCollection.DEBUG_FRAME_CPU_LIMIT_MS };
        try
        {
            script.Run();
        }
        finally
        {
            output.WriteLine("screens: " + string.Join(", ", script.Screens));
            output.WriteLine("answers: " + string.Join("; ", script.Answers));
        }
        // Each exercise of each of the six levels, and of the level replayed from its card, got a wrong answer before a right one.
        Assert.Equal(7 * 4, script.Answers.Count(a => a.EndsWith(" wrong", StringComparison.Ordinal)));
        Assert.Empty(script.NotPlayed);
        Assert.Equal(PlayThrough.Steps, script.Done);
        Assert.Empty(script.Failures);
        Assert.True(script.WorstFrameCpuMs < PlayThroughCollection.DEBUG_FRAME_CPU_LIMIT_MS);
        // One results post per exercise and one per level end, for each world and the replay, and the first evaluation: stored once each.
        Assert.Equal(7 * 5, host.StoredResults("level"));
        Assert.Equal(1, host.StoredResults("test"));
    }

    private sealed class OutputWriter(ITestOutputHelper output) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => output.WriteLine(value ?? "");
    }
}

/// <summary>
/// The play-throughs measure each frame's CPU on the frame thread; they run alone, after the other tests, so the
/// collections and the cores of tests running beside them in this process are not counted as their frames' work.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PlayThroughCollection
{
    public const string NAME = "play-through";

    /// <summary>
    /// The tests run the Debug build: unoptimised, it takes one and a half to three times the shipped build's CPU
    /// on the same frames (a first level build: 94–104 ms here, under 100 in the window's Release run). The window
    /// run (scripts/autoplay.sh, Release) holds frames to the game's own 100 ms.
    /// </summary>
    public const double DEBUG_FRAME_CPU_LIMIT_MS = 150;
}

/// <summary>
/// Headless devices around one in-process account server. A device is a headless game on its own data folder,
/// started as the desktop app starts it; a new folder is a new device, the same folder a restart.
/// </summary>
public sealed class HeadlessPlayHost : IPlayThroughHost, IAsyncDisposable
{
    private readonly string _root;
    private readonly RealServer _server;
    private readonly List<string> _folders = new();
    private HeadlessHost? _device;

    private readonly string _clientAddress;

    private HeadlessPlayHost(string root, RealServer server, string clientAddress, Action<HeadlessHost>? onStart)
    {
        _root = root;
        _server = server;
        _clientAddress = clientAddress;
        _onStart = onStart;
        StartDevice(NewDataFolder());
    }

    private readonly Action<HeadlessHost>? _onStart;

    /// <summary>The server's own address, without the trailing slash.</summary>
    public string ServerAddress => _server.Address;

    /// <summary>Runs before each frame of the current device.</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    /// <summary>
    /// Starts the server and the first device. <paramref name="clientAddress"/> turns the server's address into
    /// the one the devices talk to (a relay in front of it); <paramref name="onStart"/> runs on each new device.
    /// </summary>
    public static async Task<HeadlessPlayHost> StartAsync(Func<string, string>? clientAddress = null, Action<HeadlessHost>? onStart = null)
    {
        var root = Directory.CreateTempSubdirectory("pimbarello-playthrough-").FullName;
        var bundles = AssetBundleManager.FindLocalBundleFolder() ?? throw new InvalidOperationException("the committed bundles are not found");
        // The committed bundles, and as many children an account as the server allows by default.
        var server = await RealServer.StartAsync(bundles, maxChildren: null);
        return new HeadlessPlayHost(root, server, clientAddress?.Invoke(server.Address) ?? server.Address, onStart);
    }

    public Runtime Runtime => _device!.Runtime;
    public MemoryLogSink Logs => _device!.Logs;
    public string DataFolder { get; private set; } = "";

    public void Frame()
    {
        // The start screen and the loading panel are shown at the window's pace: the menus' pictures, or the
        // level's, are made on workers meanwhile, which the window's 0.6 s or 1 s give time for and frames run back
        // to back would not.
        _device!.Runtime.Bind();
        if (_device.Runtime.Scenes.ActiveSceneName == InitScript.START_SCENE || GameObject.FindObjectOfType<Welcome>() is { IsLoadingShown: true })
            Thread.Sleep(TimeSpan.FromSeconds(_device.FrameTime));
        BeforeFrame?.Invoke(_device);
        _device.Step();
        // Answers of the server come on other threads; a frame that runs in no time would starve them.
        Thread.Yield();
    }

    /// <summary>The headless host draws nothing; the window run keeps the pictures.</summary>
    public bool Shot(string name) => false;

    public void StartDevice(string dataFolder)
    {
        if (_device != null)
        {
            GameLaunch.Shutdown(_device.Runtime);
            _device.Dispose();
        }
        DataFolder = dataFolder;
        _device = new HeadlessHost(options: new RuntimeOptions { DataPath = dataFolder, RethrowFaults = true, Version = "2.3.1" });
        ClientSettings.Use(_device.Runtime, new ClientSettings { SupportEmail = "aide@pimbarello.test" }.WithLocalServer(_clientAddress));
        var first = GameLaunch.Configure(_device.Runtime, []);
        _onStart?.Invoke(_device);
        _device.LoadScene(first);
    }

    public string NewDataFolder()
    {
        var folder = Path.Combine(_root, "device" + (_folders.Count + 1));
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    public void OpenEveryLevel(string studentId) => Server.Admin.ProgressFixtures.OpenEveryLevel(_server.Handle, studentId);

    public long StoredResults(string kind) => _server.StoredResults(kind);

    public async ValueTask DisposeAsync()
    {
        if (_device != null) { GameLaunch.Shutdown(_device.Runtime); _device.Dispose(); }
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

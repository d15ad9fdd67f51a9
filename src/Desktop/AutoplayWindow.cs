using Pimbarello.Desktop.Audio;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Pimbarello.Game.Autoplay;
using Raylib_cs;
using Canvas = Pimbarello.Engine.Canvas;

namespace Pimbarello.Desktop;

/// <summary>
/// <c>--autoplay</c>: the scripted child of the play-through plays the game in this window, every frame drawn, a
/// picture of each screen it passes written to the output folder. Each device is a game on its own data folder
/// against the one local account server; the real mouse and keyboard are not read, so a hand on them changes nothing.
/// </summary>
internal sealed class AutoplayWindow : IPlayThroughHost
{
    /// <summary>The game steps the same time every frame, so a slow software renderer does not hurry the child.</summary>
    private const float FRAME_TIME = 1f / 60f;
    private static readonly Raylib_cs.Color Backdrop = new(30, 34, 52, 255);

    private readonly LocalAccountServer _server;
    private readonly UiRenderer _ui;
    private readonly WorldRenderer _world;
    private readonly GpuWarmUp _warmUp;
    private readonly bool _audioReady;
    private readonly string _outFolder;
    private readonly string _devicesRoot;
    private readonly Action<Runtime> _connect;
    private readonly Action _paint;
    private int _devices;
    private string? _shotPath;
    private float _scale = 1;
    private Runtime? _runtime;

    public AutoplayWindow(LocalAccountServer server, UiRenderer ui, WorldRenderer world, GpuWarmUp warmUp, bool audioReady, string outFolder, Action<Runtime> connect)
    {
        _server = server;
        _ui = ui;
        _world = world;
        _warmUp = warmUp;
        _audioReady = audioReady;
        _outFolder = outFolder;
        _connect = connect;
        _devicesRoot = Directory.CreateTempSubdirectory("pimbarello-autoplay-devices-").FullName;
        _paint = Paint;
    }

    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("No device is running.");
    public MemoryLogSink Logs { get; private set; } = new();
    public string DataFolder { get; private set; } = "";
    public int Status { get; private set; }

    /// <summary>Plays the whole script from the first device (the data folder the game would use); 0 when every step passed.</summary>
    public int Run(string firstDataFolder)
    {
        Directory.CreateDirectory(_outFolder);
        foreach (var old in Directory.GetFiles(_outFolder, "*.png")) File.Delete(old);
        // Ctrl+C and SIGTERM end the run between two frames, the devices' options saved, like the window's close button.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; _stopAsked = true; });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; _stopAsked = true; });
        StartDevice(firstDataFolder);
        var script = new PlayThrough(this, Console.Out);
        try
        {
            try { script.Run(); }
            finally
            {
                Console.Out.WriteLine(_warmUp.Summary());
                if (Environment.GetEnvironmentVariable("PIMBARELLO_WARMUP_STEPS") == "1")
                    foreach (var (name, ms) in _warmUp.Steps) Console.Out.WriteLine(FormattableString.Invariant($"  {ms,6:F1} ms  {name}"));
            }
            foreach (var (step, why) in script.NotPlayed) Console.Error.WriteLine("autoplay: step " + step + " not played: " + why);
            Console.Out.WriteLine("autoplay: " + script.Screens.Count + " screens written to " + _outFolder);
            return script.NotPlayed.Count == 0 ? 0 : 3;
        }
        catch (PlayThroughFailure failure)
        {
            Console.Error.WriteLine(failure.Message);
            return 1;
        }
        finally
        {
            if (_runtime != null)
            {
                Game.App.GameLaunch.Shutdown(_runtime);
                _runtime.Quit();
                _runtime.Dispose();
            }
            try { Directory.Delete(_devicesRoot, true); } catch (IOException) { }
        }
    }

    public void Frame()
    {
        if (Raylib.WindowShouldClose() || _stopAsked) throw new PlayThroughFailure("The play-through was stopped before its end.");
        Fit();
        // Inside the measured frame: what the driver compiles early is the frame thread's work too.
        _warmUp.Step();
        // The child's forty minutes of game time play in a few: one frame in PAINT_EVERY is drawn (every screen
        // photographed is drawn as it stands), the others run the game only. The first frames of each scene are all
        // drawn, as the window draws them: that is when its pictures and letters reach the GPU.
        var scene = Runtime.Scenes.ActiveSceneName;
        if (scene != _scene) { _scene = scene; _sceneFrames = 0; }
        if (++_frames % PAINT_EVERY == 0 || ++_sceneFrames <= PAINT_ALL_FIRST) Runtime.Frame(FRAME_TIME, _paint);
        else
        {
            Runtime.Frame(FRAME_TIME, null);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>One frame in this many is drawn.</summary>
    private const int PAINT_EVERY = 60;
    /// <summary>Frames drawn one by one after a scene opens.</summary>
    private const int PAINT_ALL_FIRST = 30;
    private string? _scene;
    private int _sceneFrames;
    private volatile bool _stopAsked;
    private long _frames;

    public bool Shot(string name)
    {
        // The picture is of the screen as it stands: drawn again without stepping the game.
        _shotPath = Path.Combine(_outFolder, name + ".png");
        Fit();
        Runtime.Bind();
        Paint();
        var written = _shotPath == null && Status == 0;
        _shotPath = null;
        return written;
    }

    public void StartDevice(string dataFolder)
    {
        if (_runtime != null)
        {
            Game.App.GameLaunch.Shutdown(_runtime);
            _runtime.Quit();
            _runtime.Dispose();
        }
        Directory.CreateDirectory(dataFolder);
        DataFolder = dataFolder;
        // Warnings and errors still reach the terminal; the script reads everything from the memory copy.
        Logs = new MemoryLogSink { Forward = new ProblemsOnly(new ConsoleLogSink()) };
        _runtime = new Runtime(new RuntimeOptions
        {
            AudioBackend = new RaylibAudioBackend(_audioReady),
            DataPath = dataFolder,
            Log = Logs,
        });
        _server.Attach(_runtime);
        _connect(_runtime);
        var first = Game.App.GameLaunch.Configure(_runtime, []);
        _runtime.Bind();
        _runtime.Scenes.LoadScene(first);
    }

    public string NewDataFolder() => Path.Combine(_devicesRoot, "device" + ++_devices);

    public void OpenEveryLevel(string studentId) =>
        Pimbarello.Server.Admin.ProgressFixtures.OpenEveryLevel(_server.Handle ?? throw new PlayThroughFailure("The local account server is not running."), studentId);

    private void Fit()
    {
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (width <= 0 || height <= 0) return;
        var (scale, size) = Canvas.Fit(width, height);
        _scale = scale;
        Runtime.ApplyCanvasSize(size);
    }

    private void Paint()
    {
        _ui.Frame.Build(Runtime, _scale);
        Raylib.BeginDrawing();
        if (_shotPath != null)
        {
            // The picture shows the finished textures, whose edges are bled on a worker after their first upload.
            _warmUp.BeginFrame();
            if (!_world.Draw(Runtime, _scale)) Raylib.ClearBackground(Backdrop);
            _ui.Play();
            _ui.Textures.FinishPending();
        }
        _warmUp.BeginFrame();
        if (!_world.Draw(Runtime, _scale)) Raylib.ClearBackground(Backdrop);
        _ui.Play();
        if (_shotPath != null)
        {
            Status = Screenshot.Save(_shotPath);
            if (Status == 0) _shotPath = null;
        }
        Raylib.EndDrawing();
    }

    private sealed class ProblemsOnly(ILogSink inner) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) inner.Write(level, message);
        }
    }
}

using System.Collections.Concurrent;
using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>
/// One running game: its objects, its frame loop, its clock and random source. A runtime is bound to the
/// thread that drives it, so the familiar static entry points (Time, GameObject.Find, Debug.Log) reach the
/// runtime of the calling thread and tests can run several games side by side.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No game runtime is bound to this thread.");
    public static Runtime? CurrentOrNull => _current;

    internal readonly List<GameObject> Objects = new();
    internal readonly List<Component> Components = new();
    internal readonly List<Component> PendingStart = new();
    internal readonly List<GameObject> DestroyAtEndOfFrame = new();
    internal readonly Scheduler Scheduler = new();
    /// <summary>The registered single-instance services, by type; a destroyed service leaves its place free.</summary>
    public Dictionary<Type, Component> Singletons { get; } = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Action> _endOfFrameHooks = new();

    public TimeState Time { get; } = new();
    public IClock Clock { get; set; }
    public IRandomSource Random { get; set; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    /// <summary>The order canvases are painted and touched in.</summary>
    public CanvasOrder Canvases { get; }
    public TweenRunner Tweens { get; } = new();
    public AudioSystem Audio { get; }
    public ILogSink Log { get; set; }
    public ApplicationInfo Application { get; }
    public bool InFrame { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>When set, a fault inside a behaviour ends the frame instead of being logged (tests want this).</summary>
    public bool RethrowFaults { get; set; }

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = options.Clock ?? new SystemClock();
        Random = options.Random ?? new SystemRandomSource(options.RandomSeed);
        Log = options.Log ?? new ConsoleLogSink();
        Application = new ApplicationInfo(options.IsDevelopmentBuild, options.Version, options.DataPath);
        Scenes = new SceneManager(this);
        Canvases = new CanvasOrder(this);
        Events = new EventSystem(this);
        Audio = new AudioSystem(this, options.AudioBackend ?? new SilentAudioBackend());
        RethrowFaults = options.RethrowFaults;
        Bind();
    }

    /// <summary>Makes this runtime the one the static entry points reach from the calling thread.</summary>
    public void Bind() => _current = this;

    /// <summary>Queues work from any thread (a finished request, say) to run on the frame loop.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds, in the order the game logic relies on.</summary>
    public void Frame(float dt, Action? draw = null)
    {
        Bind();
        InFrame = true;
        try
        {
            Time.Advance(dt);
            while (_mainThreadQueue.TryDequeue(out var posted)) posted();
            Events.DispatchQueued();

            RunStarts();
            // The frame works on a copy kept from frame to frame: a component made or destroyed during an
            // Update must not shift the others, and a fresh copy per pass would be garbage every frame.
            var frame = Snapshot(_frameComponents);
            foreach (var c in frame)
                if (c.IsLiveAndEnabled && c.Started) c.RunUpdate();

            Scheduler.ResumeFrameRoutines(Time.time, Time.frameCount);

            frame = Snapshot(_frameComponents);
            foreach (var c in frame)
                if (c.IsLiveAndEnabled && c.Started) c.RunLateUpdate();
            frame.Clear();
            Tweens.Advance(dt);
            Audio.Update();

            draw?.Invoke();

            Scheduler.ResumeEndOfFrame();
            if (_endOfFrameHooks.Count > 0)
            {
                _hookBuffer.AddRange(_endOfFrameHooks);
                foreach (var hook in _hookBuffer) hook();
                _hookBuffer.Clear();
            }

            if (DestroyAtEndOfFrame.Count > 0)
            {
                _destroyBuffer.AddRange(DestroyAtEndOfFrame);
                DestroyAtEndOfFrame.Clear();
                foreach (var go in _destroyBuffer) go.DestroyNow();
                _destroyBuffer.Clear();
            }
            Scenes.RunPendingLoad();
        }
        finally
        {
            InFrame = false;
        }
    }

    public void AddEndOfFrameHook(Action hook) => _endOfFrameHooks.Add(hook);

    /// <summary>Every live component, in creation order (what a host walks to draw the world). Read by index: it is the runtime's own list.</summary>
    public IReadOnlyList<Component> AllComponents => Components;

    /// <summary>
    /// Sizes every root canvas and every camera, shown or hidden, to the canvas that fills the window. Only
    /// those whose size differs are touched, so a host may call this every frame; one made hidden and shown
    /// later is already at the right size.
    /// </summary>
    public void ApplyCanvasSize(Vector2 canvasSize)
    {
        foreach (var c in Components)
        {
            switch (c)
            {
                case Canvas canvas when canvas.Size != canvasSize && !CanvasOrder.IsNested(canvas): canvas.ApplySize(canvasSize); break;
                case Camera camera when camera.ViewSize != canvasSize: camera.ApplyViewSize(canvasSize); break;
            }
        }
    }

    private readonly Dictionary<Type, object> _state = new();

    /// <summary>
    /// Process-wide game values (what a game keeps in class-wide fields), held per runtime so that two games
    /// in one process never share them. Made on first use; they outlive scene loads.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (!_state.TryGetValue(typeof(T), out var value)) _state[typeof(T)] = value = new T();
        return (T)value;
    }

    private void RunStarts()
    {
        if (PendingStart.Count == 0) return;
        // Start may create components; those start on the next frame, as they would in any engine.
        _startBuffer.AddRange(PendingStart);
        PendingStart.Clear();
        try
        {
            foreach (var c in _startBuffer)
            {
                if (c.Destroyed) continue;
                if (!c.IsLiveAndEnabled) { PendingStart.Add(c); continue; }
                c.Started = true;
                c.RunStart();
            }
        }
        finally
        {
            _startBuffer.Clear();
        }
    }

    // Buffers reused by every frame; each pass has its own, so a pass started from inside another
    // (a quit asked for during an Update) never overwrites the list being walked.
    private readonly List<Component> _frameComponents = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<Action> _hookBuffer = new();
    private readonly List<GameObject> _destroyBuffer = new();

    private List<Component> Snapshot(List<Component> buffer)
    {
        buffer.Clear();
        buffer.AddRange(Components);
        return buffer;
    }

    private Component[] Snapshot() => Components.ToArray();

    public void SetFocus(bool focused)
    {
        foreach (var c in Snapshot())
            if (c.IsLiveAndEnabled) c.InvokeSafely(() => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Tells every component the application is quitting, then tears the world down.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Bind();
        foreach (var c in Snapshot())
            if (!c.Destroyed) c.InvokeSafely(c.OnApplicationQuit, "OnApplicationQuit");
    }

    public void Dispose()
    {
        Quit();
        foreach (var go in Objects.ToArray()) if (go.Parent == null) go.DestroyNow();
        Audio.Dispose();
        if (_current == this) _current = null;
    }

    internal void Register(GameObject go) => Objects.Add(go);
    internal void Unregister(GameObject go) => Objects.Remove(go);
}

public sealed class RuntimeOptions
{
    public IClock? Clock { get; init; }
    public IRandomSource? Random { get; init; }
    public int? RandomSeed { get; init; }
    public ILogSink? Log { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public bool IsDevelopmentBuild { get; init; } = true;
    public string Version { get; init; } = "1.0.0";
    public string? DataPath { get; init; }
    public bool RethrowFaults { get; init; }
}

/// <summary>The build and the places the application may use.</summary>
public sealed class ApplicationInfo
{
    public ApplicationInfo(bool isDevelopmentBuild, string version, string? dataPath)
    {
        isDebugBuild = isDevelopmentBuild;
        this.version = version;
        _dataPath = dataPath;
    }

    private string? _dataPath;

    public bool isDebugBuild { get; set; }
    public string version { get; set; }
    public string platform { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>The per-user data folder: $XDG_DATA_HOME/Pimbarello, else ~/.local/share/Pimbarello.</summary>
    public string persistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = value;
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Pimbarello");
    }
}

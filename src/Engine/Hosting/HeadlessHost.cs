using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>
/// Runs a game with a fixed frame time and no window. Tests drive it frame by frame and send pointer
/// events through the same event system the window uses.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f, RuntimeOptions? options = null)
    {
        FrameTime = frameTime;
        Logs = new MemoryLogSink();
        var o = options ?? new RuntimeOptions();
        _ownsDataPath = o.DataPath == null;
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = o.Clock ?? new ManualClock(),
            Random = o.Random,
            RandomSeed = o.RandomSeed ?? 1234,
            Log = o.Log ?? Logs,
            AudioBackend = o.AudioBackend,
            IsDevelopmentBuild = o.IsDevelopmentBuild,
            Version = o.Version,
            // A headless game never touches the user's real data folder unless told to.
            DataPath = o.DataPath ?? Directory.CreateTempSubdirectory("pimbarello-headless-").FullName,
            RethrowFaults = o.RethrowFaults,
        });
    }

    private readonly bool _ownsDataPath;

    public Runtime Runtime { get; }
    public float FrameTime { get; }
    public MemoryLogSink Logs { get; }

    /// <summary>Called at the frame's drawing step, as a window host draws (a test may build the frame's picture there).</summary>
    public Action? Draw { get; set; }
    public ManualClock? ManualClock => Runtime.Clock as ManualClock;

    /// <summary>Runs one frame; the manual clock follows game time in whole seconds.</summary>
    public void Step(float? dt = null)
    {
        var d = dt ?? FrameTime;
        var before = Runtime.Time.timeAsDouble;
        Runtime.Frame(d, Draw);
        if (ManualClock is { } clock)
        {
            var whole = (long)Math.Floor(Runtime.Time.timeAsDouble) - (long)Math.Floor(before);
            if (whole > 0) clock.Advance(whole);
        }
    }

    public void Steps(int frames) { for (var i = 0; i < frames; i++) Step(); }

    public void RunFor(float seconds)
    {
        var end = Runtime.Time.timeAsDouble + seconds - 1e-9;
        while (Runtime.Time.timeAsDouble < end) Step();
    }

    /// <summary>Steps until the condition holds; false when the timeout (game seconds) passed first.</summary>
    public bool RunUntil(Func<bool> condition, float timeout)
    {
        var end = Runtime.Time.timeAsDouble + timeout;
        while (!condition())
        {
            if (Runtime.Time.timeAsDouble >= end) return false;
            Step();
        }
        return true;
    }

    public void LoadScene(string name)
    {
        Runtime.Bind();
        Runtime.Scenes.LoadScene(name);
    }

    // ---- Pointer input, in canvas units ----

    public void PointerDown(Vector2 p, int id = 0) => Runtime.Events.Queue(PointerAction.Down, p, id);
    public void PointerMove(Vector2 p, int id = 0) => Runtime.Events.Queue(PointerAction.Move, p, id);
    public void PointerUp(Vector2 p, int id = 0) => Runtime.Events.Queue(PointerAction.Up, p, id);

    /// <summary>Presses and releases over the middle of a UI object, then runs the frame that delivers it.</summary>
    public void Click(GameObject target)
    {
        var rt = target.rectTransform ?? throw new ArgumentException($"{target.name} is not a UI object.");
        Click(rt.worldRect.center);
    }

    public void Click(Component target) => Click(target.gameObject);

    public void Click(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
        Step();
    }

    /// <summary>Drags from one point to another in a few moves, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 5)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= moves; i++) { PointerMove(Vector2.Lerp(from, to, (float)i / moves)); Step(); }
        PointerUp(to);
        Step();
    }

    // ---- Keyboard, delivered on the next frame as the window delivers it ----

    /// <summary>Types text (as the keyboard or a paste gives it) into the focused field, then runs a frame.</summary>
    public void Type(string text)
    {
        var keyboard = KeyboardFocus.Of(Runtime);
        Runtime.Post(() => keyboard.DeliverText(text));
        Step();
    }

    public void PressKey(Key key)
    {
        var keyboard = KeyboardFocus.Of(Runtime);
        Runtime.Post(() => keyboard.DeliverKey(key));
        Step();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDataPath) { try { Directory.Delete(Runtime.Application.persistentDataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }
}

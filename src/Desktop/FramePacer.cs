using System.Diagnostics;
using Pimbarello.Desktop.Rendering;

namespace Pimbarello.Desktop;

/// <summary>
/// Paces the window's frames by sleeping, never spinning: 60 a second while the child is using the game,
/// 20 once nobody has touched it for a few seconds (an idle menu's gentle pulse still moves, for a fraction
/// of the cost on a machine that paints in software). It also tells when a frame needs no painting because
/// it would paint exactly what the window already shows.
/// </summary>
internal sealed class FramePacer
{
    public const double ACTIVE_PERIOD = 1.0 / 60;
    /// <summary>A still screen is looked at this often: the game's clock, routines and input go on.</summary>
    public const double IDLE_PERIOD = 1.0 / 20;
    /// <summary>Untouched for this long before the pace drops: a child thinking over an answer keeps 60 Hz.</summary>
    private const double STILL_BEFORE_IDLE = 3.0;
    /// <summary>Even a still screen is painted again this often, in case the window system lost the picture.</summary>
    private const double REPAINT_AT_LEAST = 1.0;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;
    private double _nextDeadline;
    private double _lastPaint = double.NegativeInfinity;
    private double _lastInput;
    private readonly List<UiCommand> _painted = new();
    private int _width, _height;

    /// <summary>Seconds since the previous call: the frame's game time.</summary>
    public float SinceLastFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var dt = now - _lastFrame;
        _lastFrame = now;
        return (float)Math.Max(0, dt);
    }

    /// <summary>Whether this frame must be painted; when it must, its steps are kept to compare with the next.</summary>
    public bool MustPaint(UiFrame frame, int width, int height, bool hasWorld)
    {
        var now = _clock.Elapsed.TotalSeconds;
        var same = !hasWorld && width == _width && height == _height && Same(frame.Commands, _painted);
        if (same && now - _lastPaint < REPAINT_AT_LEAST) return false;
        _lastPaint = now;
        _width = width;
        _height = height;
        _painted.Clear();
        _painted.AddRange(frame.Commands);
        return true;
    }

    /// <summary>Sleeps until the next frame is due; <paramref name="touched"/> tells whether this frame had input.</summary>
    public void Wait(bool touched)
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (touched) _lastInput = now;
        var period = now - _lastInput > STILL_BEFORE_IDLE ? IDLE_PERIOD : ACTIVE_PERIOD;
        _nextDeadline += period;
        // Behind (a slow frame, a stall): start counting again from now rather than racing to catch up.
        if (_nextDeadline < now) _nextDeadline = now;
        var wait = _nextDeadline - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static bool Same(IReadOnlyList<UiCommand> a, List<UiCommand> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x.Op != y.Op || x.Rect != y.Rect || x.Source != y.Source || x.Color != y.Color || x.Radius != y.Radius || x.Width != y.Width
                || x.Point != y.Point || !ReferenceEquals(x.Ref, y.Ref) || x.BoldShift != y.BoldShift || x.DistanceField != y.DistanceField
                || !ReferenceEquals(x.Line.Source, y.Line.Source) || x.Line.Start != y.Line.Start || x.Line.Length != y.Line.Length || x.Line.Width != y.Line.Width)
                return false;
        }
        return true;
    }
}

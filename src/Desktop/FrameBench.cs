using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pimbarello.Desktop;

/// <summary>The parts of a window frame whose main-thread CPU the frame benchmark reports apart.</summary>
internal enum FramePart { Game, UiSteps, DrawCalls, Batch, Present, Count }

/// <summary>
/// Measures the window's frames for --bench-frames: after a warm-up paced like play, every frame's main-thread
/// CPU, its working time (the frame without the pacer's sleep) and the bytes it allocated.
/// </summary>
internal sealed partial class FrameBench
{
    private static readonly string[] PartNames = ["game", "UI steps", "draw calls", "batch to driver", "swap"];
    private readonly double[] _parts = new double[(int)FramePart.Count];
    private readonly long[] _partBytes = new long[(int)FramePart.Count + 1];
    private double _mark;
    private long _bytesMark;

    /// <summary>Frames played first, at the normal pace, so the screen has settled and the code is compiled.</summary>
    public const int WARM_UP = 300;

    private readonly int _frames;
    private readonly int _warmUp;
    private int _seen;
    private long _bytes0;
    private double _cpu0;
    private double _work;
    private long _frameStart;

    public FrameBench(int frames, int warmUp = WARM_UP) => (_frames, _warmUp) = (frames, warmUp);

    public bool Measuring => _seen >= _warmUp;
    public bool Done => _seen >= _warmUp + _frames;

    public void BeginFrame()
    {
        if (_seen == _warmUp)
        {
            // Read in this order (and the reverse at the end) so the reading of the CPU figure is not counted as the frames' bytes.
            _cpu0 = ThreadCpuSeconds();
            _bytes0 = GC.GetAllocatedBytesForCurrentThread();
        }
        _frameStart = Stopwatch.GetTimestamp();
        // What the frame allocates between its end and here (input, the pacer) is counted apart, as "between".
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring && _seen > _warmUp) _partBytes[(int)FramePart.Count] += bytes - _bytesMark;
        _bytesMark = bytes;
        _mark = ThreadCpuMilliseconds();
    }

    /// <summary>The main thread's CPU since the last mark goes to <paramref name="part"/>.</summary>
    public void Mark(FramePart part)
    {
        var now = ThreadCpuMilliseconds();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring)
        {
            _parts[(int)part] += now - _mark;
            _partBytes[(int)part] += bytes - _bytesMark;
        }
        _mark = now;
        _bytesMark = bytes;
    }

    public void EndFrame()
    {
        if (Measuring) _work += Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _seen++;
    }

    public void Print(TextWriter output, string scene)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes0;
        var cpu = (ThreadCpuSeconds() - _cpu0) * 1000;
        output.WriteLine(FormattableString.Invariant(
            $"frames {_frames} of {scene} after {_warmUp}: main-thread CPU {cpu / _frames:F2} ms/frame, work {_work / _frames:F2} ms/frame, {bytes / (double)_frames:F1} bytes/frame, gen-0 collections {GC.CollectionCount(0)}"));
        if (_parts.All(p => p == 0)) return;
        output.Write("  main-thread CPU by part (ms/frame):");
        for (var i = 0; i < PartNames.Length; i++) output.Write(FormattableString.Invariant($" {PartNames[i]} {_parts[i] / _frames:F3},"));
        output.WriteLine(FormattableString.Invariant($" rest {(cpu - _parts.Sum()) / _frames:F3}"));
        if (_partBytes.All(b => b == 0)) return;
        // Where garbage comes from when there is any: each part's bytes per frame.
        output.Write("  bytes by part (per frame):");
        for (var i = 0; i < PartNames.Length; i++) output.Write(FormattableString.Invariant($" {PartNames[i]} {_partBytes[i] / (double)_frames:F1},"));
        output.WriteLine(FormattableString.Invariant($" between frames {_partBytes[(int)FramePart.Count] / (double)_frames:F1}"));
    }

    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time to the nanosecond where the system tells it (Linux); 0 elsewhere.</summary>
    private static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
    }

    /// <summary>CPU time of the calling thread (user and system), from the kernel's per-thread figures.</summary>
    private static double ThreadCpuSeconds()
    {
        try
        {
            var fields = File.ReadAllText("/proc/thread-self/stat");
            // The command name may hold spaces; the figures start after its closing parenthesis.
            var rest = fields[(fields.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(rest[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(rest[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }
}

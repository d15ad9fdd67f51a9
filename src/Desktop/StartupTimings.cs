using System.Diagnostics;

namespace Pimbarello.Desktop;

/// <summary>Where start-up time went, printed by --timings: each step's own time and the time since launch.</summary>
public sealed class StartupTimings
{
    private readonly Stopwatch _sinceLaunch;
    private readonly List<(string Step, TimeSpan Took, TimeSpan At)> _steps = new();
    private readonly object _lock = new();

    public StartupTimings(Stopwatch sinceLaunch) => _sinceLaunch = sinceLaunch;

    /// <summary>Records a step; steps may end on other threads (the server starts in the background).</summary>
    public void Add(string step, TimeSpan took)
    {
        lock (_lock) _steps.Add((step, took, _sinceLaunch.Elapsed));
    }

    /// <summary>Times the work until the returned value is disposed.</summary>
    public Step Measure(string step) => new(this, step);

    public void Print(TextWriter output)
    {
        lock (_lock)
        {
            output.WriteLine("Start-up timings (ms; own time, then time since launch):");
            foreach (var (step, took, at) in _steps.OrderBy(s => s.At))
                output.WriteLine($"  {step,-34} {took.TotalMilliseconds,8:F1} {at.TotalMilliseconds,9:F1}");
        }
    }

    public readonly struct Step : IDisposable
    {
        private readonly StartupTimings _timings;
        private readonly string _name;
        private readonly long _start;

        internal Step(StartupTimings timings, string name)
        {
            _timings = timings;
            _name = name;
            _start = Stopwatch.GetTimestamp();
        }

        public void Dispose() => _timings.Add(_name, Stopwatch.GetElapsedTime(_start));
    }
}

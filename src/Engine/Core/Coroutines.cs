using System.Collections;

namespace Pimbarello.Engine;

/// <summary>Base of the things a routine can wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game time, counted from the frame the routine yielded in.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after the frame was drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

/// <summary>A running routine. Yielding it from another routine waits for it to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner { get; }
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int ResumeAfterFrame;
    private readonly Scheduler _scheduler;

    internal Coroutine(Scheduler scheduler, Component owner, IEnumerator routine)
    {
        _scheduler = scheduler;
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsDone { get; internal set; }
    public bool IsStopped { get; private set; }
    public bool IsRunning => !IsDone && !IsStopped;

    public void Stop()
    {
        if (!IsRunning) return;
        IsStopped = true;
        _scheduler.Remove(this);
    }
}

/// <summary>
/// Keeps the routines of a runtime and resumes them at their places in the frame: after Update for those
/// waiting on a frame, a time or a condition, after drawing for those waiting on the end of the frame.
/// </summary>
internal sealed class Scheduler
{
    private readonly List<Coroutine> _routines = new();

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(this, owner, routine);
        _routines.Add(co);
        // A routine runs to its first yield at once, like a plain call.
        Step(co);
        return co;
    }

    public void StopAll(Component owner)
    {
        // Walked backwards: stopping removes the routine from the list.
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (i >= _routines.Count) continue;
            var co = _routines[i];
            if (co.Owner == owner) co.Stop();
        }
    }

    public void Remove(Coroutine co) => _routines.Remove(co);

    public int Count(Component owner)
    {
        var n = 0;
        foreach (var co in _routines) if (co.Owner == owner && co.IsRunning) n++;
        return n;
    }

    // Routines resumed this pass; kept between frames so resuming makes no garbage. Each pass has its own,
    // since a routine resumed at the end of the frame may be the one that started the frame's pass.
    private readonly List<Coroutine> _framePass = new();
    private readonly List<Coroutine> _endPass = new();

    public void ResumeFrameRoutines(double now, int frame)
    {
        _framePass.AddRange(_routines);
        try
        {
            foreach (var co in _framePass)
            {
                if (!co.IsRunning) continue;
                if (co.Waiting is WaitForEndOfFrame) continue;
                if (IsReady(co, now, frame)) Step(co);
            }
        }
        finally
        {
            _framePass.Clear();
        }
    }

    public void ResumeEndOfFrame()
    {
        _endPass.AddRange(_routines);
        try
        {
            foreach (var co in _endPass)
                if (co.IsRunning && co.Waiting is WaitForEndOfFrame) Step(co);
        }
        finally
        {
            _endPass.Clear();
        }
    }

    private static bool IsReady(Coroutine co, double now, int frame)
    {
        if (frame <= co.ResumeAfterFrame) return false;
        return co.Waiting switch
        {
            null => true,
            WaitForSeconds => now + 1e-9 >= co.WaitUntilTime,
            WaitUntil u => u.Predicate(),
            WaitWhile w => !w.Predicate(),
            Coroutine other => !other.IsRunning,
            _ => true,
        };
    }

    private void Step(Coroutine co)
    {
        var rt = co.Owner.gameObject.Runtime;
        while (co.IsRunning)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                rt.Log.Write(LogLevel.Error, $"Routine of {co.Owner.GetType().Name} on {co.Owner.gameObject.name} failed: {ex}");
                co.IsDone = true;
                Remove(co);
                if (rt.RethrowFaults) throw;
                return;
            }
            if (!co.IsRunning) return;
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsDone = true; Remove(co); return; }
                continue; // the parent goes on in the same frame
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other when !other.IsRunning:
                    continue;
                default:
                    co.Waiting = yielded;
                    co.ResumeAfterFrame = yielded is WaitForEndOfFrame ? -1 : rt.Time.frameCount;
                    if (yielded is WaitForSeconds s) co.WaitUntilTime = rt.Time.timeAsDouble + s.Seconds;
                    return;
            }
        }
    }
}

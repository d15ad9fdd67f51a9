/*
 * Animates values over time: TweenRunner wraps a setter in a Tween, lists it, and on each Advance
 * passes the frame's time to the tweens listed at that moment. A tween turns its elapsed time into
 * eased progress and hands that to its setter, until it completes or is killed. Both endings only
 * set a flag; the runner drops flagged tweens at the end of its next pass.
 */
using System.Numerics;

namespace Pimbarello.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack }

/// <summary>A running animation of a value; completes by itself or when told to.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;
    /// <summary>
    /// Counts from the first advance and includes the delay, which is subtracted when progress is
    /// worked out.
    /// </summary>
    internal float Elapsed;

    internal Tween(float duration, Ease ease, Action<float> apply, object? target)
    {
        Duration = duration;
        Ease = ease;
        _apply = apply;
        Target = target;
    }

    public float Duration { get; }
    public Ease Ease { get; }
    public object? Target { get; }
    public float Delay { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>
    /// Callbacks run in the order they were added; one added after completion is not run.
    /// </summary>
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }

    /// <summary>Jumps to the end value and runs the completion callbacks.</summary>
    public void Complete()
    {
        if (IsComplete || IsKilled) return;
        // Set before the setter and callbacks run, so a callback that completes this tween again
        // returns at once instead of recursing.
        IsComplete = true;
        // Skips the easing and any delay left, so callbacks find the end value already applied.
        _apply(1f);
        _onComplete?.Invoke();
    }

    /// <summary>
    /// Leaves the value where it stands and runs no callback.
    /// </summary>
    public void Kill() => IsKilled = true;

    internal void Advance(float dt)
    {
        if (IsComplete || IsKilled) return;
        Elapsed += dt;
        var t = Elapsed - Delay;
        if (t < 0) return;
        // Testing for a zero duration first avoids dividing by it. With a delay of 0.5 and a
        // duration of 2, an elapsed 1.5 gives t = 1, half way, which OutQuad turns into 0.75.
        if (Duration <= 0 || t >= Duration) { Complete(); return; }
        _apply(Evaluate(Ease, t / Duration));
    }

    /// <summary>
    /// OutBack goes past 1 before settling: at t = 0.5 it gives about 1.09, so a setter must accept
    /// values beyond its end.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>Advances every tween of a runtime once per frame, after LateUpdate.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public IReadOnlyList<Tween> Active => _tweens;

    public Tween Float(float from, float to, float duration, Action<float> set, Ease ease = Ease.OutQuad, object? target = null) =>
        Add(new Tween(duration, ease, t => set(from + (to - from) * t), target));

    public Tween Vector(Vector2 from, Vector2 to, float duration, Action<Vector2> set, Ease ease = Ease.OutQuad, object? target = null) =>
        Add(new Tween(duration, ease, t => set(Vector2.Lerp(from, to, t)), target));

    public Tween Colour(Color from, Color to, float duration, Action<Color> set, Ease ease = Ease.Linear, object? target = null) =>
        Add(new Tween(duration, ease, t => set(Color.Lerp(from, to, t)), target));

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public Tween Move(RectTransform rt, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        Vector(rt.anchoredPosition, to, duration, v => rt.anchoredPosition = v, ease, rt);

    /// <summary>
    /// Matches targets by reference. The array copy is needed because a completion callback may add
    /// tweens to the list during the loop.
    /// </summary>
    public void Kill(object target, bool complete = false)
    {
        foreach (var t in _tweens.Where(t => t.Target == target).ToArray())
            if (complete) t.Complete(); else t.Kill();
    }

    private Tween Add(Tween t) { _tweens.Add(t); return t; }

    // The tweens of this frame: one added by a completion callback starts on the next frame.
    private readonly List<Tween> _pass = new();

    internal void Advance(float dt)
    {
        if (_tweens.Count == 0) return;
        _pass.AddRange(_tweens);
        try
        {
            foreach (var t in _pass) t.Advance(dt);
        }
        finally
        {
            // Runs even when a setter or callback throws; leftovers would otherwise be advanced
            // twice on the next frame.
            _pass.Clear();
        }
        _tweens.RemoveAll(static t => t.IsComplete || t.IsKilled);
    }
}

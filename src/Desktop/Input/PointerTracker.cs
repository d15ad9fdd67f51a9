using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Input;

/// <summary>One pointer as the window sees it this frame: the mouse (always present) or a finger (present while touching).</summary>
public readonly record struct Contact(int Id, Vector2 Position, bool Down);

public readonly record struct PointerEvent(PointerAction Action, Vector2 Position, int PointerId);

/// <summary>
/// Turns the pointers' state, sampled once per frame, into the down, move and up events the event system
/// expects. A move is sent when a pointer went somewhere or is held (hover and drags both need it); a finger
/// that vanishes is released where it was last seen.
/// </summary>
public sealed class PointerTracker
{
    private readonly Dictionary<int, Contact> _last = new();
    // Reused every frame; the events returned are read before the next call.
    private readonly List<PointerEvent> _events = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();

    /// <summary>The events since the last call; the list is reused, so read it before calling again.</summary>
    public List<PointerEvent> Update(IReadOnlyList<Contact> contacts)
    {
        var events = _events;
        var seen = _seen;
        events.Clear();
        seen.Clear();
        for (var i = 0; i < contacts.Count; i++)
        {
            var now = contacts[i];
            if (!seen.Add(now.Id)) continue;
            var had = _last.TryGetValue(now.Id, out var before);
            var moved = !had || before.Position != now.Position;
            var wasDown = had && before.Down;

            if (now.Down && !wasDown)
            {
                if (had && moved) events.Add(new PointerEvent(PointerAction.Move, now.Position, now.Id));
                events.Add(new PointerEvent(PointerAction.Down, now.Position, now.Id));
            }
            else if (!now.Down && wasDown)
            {
                if (moved) events.Add(new PointerEvent(PointerAction.Move, now.Position, now.Id));
                events.Add(new PointerEvent(PointerAction.Up, now.Position, now.Id));
            }
            else if (moved || now.Down)
            {
                events.Add(new PointerEvent(PointerAction.Move, now.Position, now.Id));
            }
            _last[now.Id] = now;
        }
        if (seen.Count == _last.Count) return events;
        foreach (var (id, gone) in _last)
        {
            if (seen.Contains(id)) continue;
            if (gone.Down) events.Add(new PointerEvent(PointerAction.Up, gone.Position, id));
            _gone.Add(id);
        }
        foreach (var id in _gone) _last.Remove(id);
        _gone.Clear();
        return events;
    }

    /// <summary>Releases every held pointer (the window lost focus mid-press), so nothing stays stuck down.</summary>
    public List<PointerEvent> ReleaseAll()
    {
        var events = _last.Values.Where(c => c.Down).Select(c => new PointerEvent(PointerAction.Up, c.Position, c.Id)).ToList();
        foreach (var id in _last.Keys.ToList()) _last[id] = _last[id] with { Down = false };
        return events;
    }
}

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

    public List<PointerEvent> Update(IEnumerable<Contact> contacts)
    {
        var events = new List<PointerEvent>();
        var seen = new HashSet<int>();
        foreach (var now in contacts)
        {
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
        foreach (var (id, gone) in _last.Where(kv => !seen.Contains(kv.Key)).ToList())
        {
            if (gone.Down) events.Add(new PointerEvent(PointerAction.Up, gone.Position, id));
            _last.Remove(id);
        }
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

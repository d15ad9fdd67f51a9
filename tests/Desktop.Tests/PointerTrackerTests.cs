/*
 * Pins down which events PointerTracker returns when given the full list of contacts for each
 * frame. The tracker remembers every pointer between updates, so each expected list depends on the
 * calls before it, and the order within a list matters too.
 */
using System.Numerics;
using Pimbarello.Desktop.Input;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class PointerTrackerTests
{
    private static Contact Mouse(float x, float y, bool down = false) => new(0, new Vector2(x, y), down);
    private static PointerEvent Ev(PointerAction a, float x, float y, int id = 0) => new(a, new Vector2(x, y), id);

    [Fact]
    public void A_mouse_click_with_a_drag_gives_hover_down_moves_and_up()
    {
        var t = new PointerTracker();
        Assert.Equal(new[] { Ev(PointerAction.Move, 10, 10) }, t.Update(new[] { Mouse(10, 10) }));
        Assert.Empty(t.Update(new[] { Mouse(10, 10) }));                        // resting: nothing to say
        // Pressed where it already rested, so there is no Move before the Down.
        Assert.Equal(new[] { Ev(PointerAction.Down, 10, 10) }, t.Update(new[] { Mouse(10, 10, true) }));
        // Unlike a resting hover, a held pointer reports a Move every frame even when it stays
        // still.
        Assert.Equal(new[] { Ev(PointerAction.Move, 10, 10) }, t.Update(new[] { Mouse(10, 10, true) })); // held
        Assert.Equal(new[] { Ev(PointerAction.Move, 30, 12) }, t.Update(new[] { Mouse(30, 12, true) }));
        // The Move comes first, so the release happens at the new place and not at (30, 12).
        Assert.Equal(new[] { Ev(PointerAction.Move, 40, 12), Ev(PointerAction.Up, 40, 12) }, t.Update(new[] { Mouse(40, 12) }));
        Assert.Empty(t.Update(new[] { Mouse(40, 12) }));
    }

    [Fact]
    public void A_press_after_moving_arrives_where_the_pointer_now_is()
    {
        var t = new PointerTracker();
        t.Update(new[] { Mouse(0, 0) });
        Assert.Equal(new[] { Ev(PointerAction.Move, 5, 5), Ev(PointerAction.Down, 5, 5) }, t.Update(new[] { Mouse(5, 5, true) }));
    }

    [Fact]
    public void Fingers_keep_their_ids_and_a_lifted_finger_is_released_where_it_was_last_seen()
    {
        var t = new PointerTracker();
        var a = new Contact(3, new Vector2(1, 1), true);
        var b = new Contact(4, new Vector2(9, 9), true);
        // Contacts first seen already down give a Down alone, with no Move before it.
        Assert.Equal(new[] { Ev(PointerAction.Down, 1, 1, 3), Ev(PointerAction.Down, 9, 9, 4) }, t.Update(new[] { a, b }));
        // Finger 4 is missing from this list, which counts as lifting it: its Up carries (9, 9),
        // its last position. Finger 3 later lifts at (2, 2), not where it first touched.
        var events = t.Update(new[] { a with { Position = new Vector2(2, 2) } });
        Assert.Equal(new[] { Ev(PointerAction.Move, 2, 2, 3), Ev(PointerAction.Up, 9, 9, 4) }, events);
        Assert.Equal(new[] { Ev(PointerAction.Up, 2, 2, 3) }, t.Update(Array.Empty<Contact>()));
    }

    [Fact]
    public void Losing_focus_releases_held_pointers_once()
    {
        var t = new PointerTracker();
        t.Update(new[] { Mouse(7, 8, true) });
        Assert.Equal(new[] { Ev(PointerAction.Up, 7, 8) }, t.ReleaseAll());
        // The first call has already let go of the pointer, so there is nothing left to release.
        Assert.Empty(t.ReleaseAll());
        // Still held when focus comes back: a new press, not a continuation of the old one.
        Assert.Equal(new[] { Ev(PointerAction.Down, 7, 8) }, t.Update(new[] { Mouse(7, 8, true) }));
    }
}

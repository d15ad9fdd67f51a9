using System.Numerics;
using Raylib_cs;

namespace Pimbarello.Desktop.Input;

/// <summary>
/// Reads the mouse and the touch screen. The mouse is pointer 0. Where the platform reports touch points of
/// its own they become pointers 1 and up; the desktop window reports the mouse as touch point 0 too, and
/// that copy is skipped so a click is not seen twice.
/// </summary>
internal static class WindowPointers
{
    // Sampled on the window's thread only, once a frame: one list serves every frame.
    private static readonly List<Contact> Contacts = new();

    /// <summary>The pointers now; the list is reused, so read it before sampling again.</summary>
    public static List<Contact> Sample(float scale)
    {
        var contacts = Contacts;
        contacts.Clear();
        contacts.Add(new Contact(0, Raylib.GetMousePosition() / scale, Raylib.IsMouseButtonDown(MouseButton.Left)));
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            if (id == 0) continue;
            contacts.Add(new Contact(id + 1, Raylib.GetTouchPosition(i) / scale, true));
        }
        return contacts;
    }
}

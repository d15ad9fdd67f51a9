using System.Text;
using Pimbarello.Engine;
using Raylib_cs;

namespace Pimbarello.Desktop.Input;

/// <summary>
/// Reads the real keyboard once per frame and hands the game its typed text (every character the layout gives,
/// accents and dead keys included), its editing keys with the system's key repeat, and pastes.
/// </summary>
internal sealed class KeyboardBinding
{
    private readonly StringBuilder _typed = new();

    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false),
    ];

    public void Poll(Runtime runtime)
    {
        var keyboard = KeyboardFocus.Of(runtime);
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) _typed.Append(char.ConvertFromUtf32(c));
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) || Raylib.IsKeyDown(KeyboardKey.LeftShift) && Raylib.IsKeyPressed(KeyboardKey.Insert))
        {
            // One line only: a pasted address or name often ends with a line break.
            var pasted = Raylib.GetClipboardText_() ?? "";
            _typed.Append(pasted.Replace("\r", "").Replace("\n", ""));
        }
        if (_typed.Length > 0) PostText(runtime, keyboard, _typed.ToString());
        foreach (var (raylib, key, repeats) in Keys)
            if (Raylib.IsKeyPressed(raylib) || repeats && Raylib.IsKeyPressedRepeat(raylib))
                PostKey(runtime, keyboard, key);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            var back = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            PostKey(runtime, keyboard, back ? Key.ShiftTab : Key.Tab);
        }
    }

    // The closures live in these helpers, so a frame without a key press makes none: a lambda in the loop
    // above would allocate its captured variables on every frame, pressed or not.
    private static void PostText(Runtime runtime, KeyboardFocus keyboard, string text) => runtime.Post(() => keyboard.DeliverText(text));

    private static void PostKey(Runtime runtime, KeyboardFocus keyboard, Key key) => runtime.Post(() => keyboard.DeliverKey(key));

    /// <summary>The mouse wheel scrolls the list under the pointer.</summary>
    public static void PollWheel(Runtime runtime, float scale)
    {
        var notches = Raylib.GetMouseWheelMove();
        if (notches == 0) return;
        var at = Raylib.GetMousePosition() / scale;
        PostWheel(runtime, at, notches);
    }

    private static void PostWheel(Runtime runtime, System.Numerics.Vector2 at, float notches) => runtime.Post(() => ScrollRect.Wheel(runtime, at, notches));

    /// <summary>Files dropped on the window since the last frame.</summary>
    public static unsafe void PollDrops(Runtime runtime)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>();
        for (var i = 0; i < list.Count; i++)
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { } p) paths.Add(p);
        Raylib.UnloadDroppedFiles(list);
        PostDrops(runtime, FileDrops.Of(runtime), paths);
    }

    private static void PostDrops(Runtime runtime, FileDrops drops, List<string> paths) => runtime.Post(() => drops.Deliver(paths));
}

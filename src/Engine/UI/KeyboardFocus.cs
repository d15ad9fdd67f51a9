namespace Pimbarello.Engine;

/// <summary>The keys a game reacts to besides typed text.</summary>
public enum Key { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, ShiftTab }

/// <summary>Something that can hold the keyboard focus: a text field or a button.</summary>
public interface IKeyboardFocusable
{
    bool CanFocus { get; }
    /// <summary>Handles a key while focused; false lets the key go on to the screen.</summary>
    bool OnKey(Key key);
    void OnText(string text);
    void OnFocusChanged(bool focused);
}

/// <summary>
/// The keyboard of one game: the host delivers typed text and keys on the frame loop (before pointer events);
/// the focused field gets them first, Tab moves the focus, and what no field takes goes to
/// <see cref="Unhandled"/> (the screens' Esc and Enter).
/// </summary>
public sealed class KeyboardFocus
{
    private IKeyboardFocusable? _focused;
    private readonly List<IKeyboardFocusable> _order = new();

    public static KeyboardFocus Of(Runtime runtime) => runtime.State<KeyboardFocus>();
    public static KeyboardFocus Current => Of(Runtime.Current);

    public IKeyboardFocusable? Focused => _focused is Component { Destroyed: false } c && c.isActiveAndEnabled ? _focused : null;

    /// <summary>Keys no focused field took, in delivery order.</summary>
    public event Action<Key>? Unhandled;

    /// <summary>Text (one or more characters, a paste included) typed into the focused field.</summary>
    public void DeliverText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Focused?.OnText(text);
    }

    public void DeliverKey(Key key)
    {
        var focused = Focused;
        if (focused != null && focused.OnKey(key)) return;
        if (key is Key.Tab or Key.ShiftTab)
        {
            MoveFocus(key == Key.Tab ? 1 : -1);
            return;
        }
        Unhandled?.Invoke(key);
    }

    public void Focus(IKeyboardFocusable? target)
    {
        var before = Focused;
        if (ReferenceEquals(before, target)) return;
        _focused = target;
        before?.OnFocusChanged(false);
        target?.OnFocusChanged(true);
    }

    /// <summary>
    /// Every focusable now shown, in the order of the UI trees (top to bottom of each screen). While a popup
    /// marked <see cref="ModalScope"/> is shown, only its own fields and buttons take part (the last one shown wins).
    /// </summary>
    public IReadOnlyList<IKeyboardFocusable> FocusOrder()
    {
        _order.Clear();
        GameObject? modal = null;
        foreach (var root in Runtime.Current.Objects)
            if (root.Parent == null) FindModal(root, ref modal);
        if (modal != null) Collect(modal);
        else
            foreach (var root in Runtime.Current.Objects)
                if (root.Parent == null) Collect(root);
        return _order;
    }

    private static void FindModal(GameObject go, ref GameObject? modal)
    {
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<ModalScope>() is { isActiveAndEnabled: true }) modal = go;
        foreach (var child in go.Children) FindModal(child, ref modal);
    }

    private void Collect(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.Components)
            if (c is IKeyboardFocusable f && c.isActiveAndEnabled && f.CanFocus) _order.Add(f);
        foreach (var child in go.Children) Collect(child);
    }

    public void MoveFocus(int step)
    {
        var order = FocusOrder();
        if (order.Count == 0) { Focus(null); return; }
        var at = Focused is { } f ? IndexOf(order, f) : -1;
        var next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        Focus(order[next]);
    }

    private static int IndexOf(IReadOnlyList<IKeyboardFocusable> list, IKeyboardFocusable item)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}

/// <summary>Marks a popup: while it is shown, Tab moves only between its own fields and buttons.</summary>
public sealed class ModalScope : Component { }

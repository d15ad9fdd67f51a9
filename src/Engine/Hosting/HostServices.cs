namespace Pimbarello.Engine;

/// <summary>
/// What the game may ask of the program around it: leave, open a page in the system browser, pick a picture
/// file. The desktop host fills the handlers; headless games record the requests so tests can read them.
/// </summary>
public sealed class HostServices
{
    public static HostServices Of(Runtime runtime) => runtime.State<HostServices>();
    public static HostServices Current => Of(Runtime.Current);

    public bool QuitRequested { get; private set; }
    public event Action? QuitAsked;

    /// <summary>Opens an address in the system browser; none on a host without one.</summary>
    public Action<string>? OpenInBrowser { get; set; }

    /// <summary>Asks the person for a picture file; the answer (a path, or none when cancelled) comes later on the frame loop.</summary>
    public Action<Action<string?>>? ChoosePictureFile { get; set; }

    /// <summary>Every address handed to the browser in this run, in order.</summary>
    public List<string> OpenedAddresses { get; } = new();

    /// <summary>Whether the program runs on a computer (a window with a close button) rather than a tablet.</summary>
    public bool IsDesktop { get; set; } = true;

    /// <summary>Full-screen toggle of the window, when the host has one.</summary>
    public Action? ToggleFullScreen { get; set; }

    /// <summary>
    /// A camera, when the machine has one: started with the callback that receives its pictures on the frame
    /// loop, it returns the stop action, or none when no camera can be opened.
    /// </summary>
    public Func<Action<Texture2D>, Action?>? StartCamera { get; set; }

    /// <summary>While true, a screenshot run waits before counting its frames (a screen still getting ready).</summary>
    public bool HoldScreenshot { get; set; }

    public void RequestQuit()
    {
        QuitRequested = true;
        QuitAsked?.Invoke();
    }

    public void Open(string address)
    {
        OpenedAddresses.Add(address);
        OpenInBrowser?.Invoke(address);
    }
}

/// <summary>Files dropped on the window, delivered on the frame loop.</summary>
public sealed class FileDrops
{
    public static FileDrops Of(Runtime runtime) => runtime.State<FileDrops>();
    public event Action<IReadOnlyList<string>>? Dropped;
    public void Deliver(IReadOnlyList<string> paths) { if (paths.Count > 0) Dropped?.Invoke(paths); }
}

using Pimbarello.Engine;

namespace Pimbarello.Game.Autoplay;

/// <summary>
/// What the scripted child needs from whatever runs the game: the headless host in the tests, the real window
/// for <c>--autoplay</c>. The script itself only queues pointer and key events and steps frames, so both runs
/// play exactly the same game.
/// </summary>
public interface IPlayThroughHost
{
    /// <summary>The game of the device being used now.</summary>
    Runtime Runtime { get; }

    /// <summary>Everything the current device's game logged since it started.</summary>
    MemoryLogSink Logs { get; }

    /// <summary>The current device's data folder.</summary>
    string DataFolder { get; }

    /// <summary>Runs one frame of the current device (and shows it, in a window).</summary>
    void Frame();

    /// <summary>Keeps a picture of the screen as it is now, under this name; false when this host cannot draw.</summary>
    bool Shot(string name);

    /// <summary>
    /// Ends the current device's game as closing the window does (options saved, the game disposed), then
    /// starts the game again as the first command does, on this data folder: the same folder is a restart of the
    /// same device, a new one is another device. The account server stays the same.
    /// </summary>
    void StartDevice(string dataFolder);

    /// <summary>A fresh, empty data folder for another device.</summary>
    string NewDataFolder();

    /// <summary>
    /// Gives the child every star and evaluation on the server, so one level of each world can be played in a
    /// few minutes instead of the weeks a child takes to open them.
    /// </summary>
    void OpenEveryLevel(string studentId);
}

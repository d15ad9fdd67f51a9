using System.Runtime.InteropServices;

namespace Pimbarello.Engine;

/// <summary>
/// What the device says about itself. The unique identifier is made once and kept in the data folder, so
/// the same machine signs in as the same device on every run.
/// </summary>
public sealed class DeviceInfo
{
    public const string DEVICE_ID_FILE = "device_id";

    private string? _deviceUniqueIdentifier;

    public static DeviceInfo For(Runtime runtime) => runtime.State<DeviceInfo>();
    public static DeviceInfo Current => For(Runtime.Current);

    /// <summary>The size a new runtime reports until told otherwise; the desktop host sets its window's.</summary>
    public static int DefaultScreenWidth { get; set; } = 1920;
    public static int DefaultScreenHeight { get; set; } = 1080;

    /// <summary>The screen size in pixels.</summary>
    public int screenWidth { get; set; } = DefaultScreenWidth;
    public int screenHeight { get; set; } = DefaultScreenHeight;

    public string operatingSystem { get; set; } = RuntimeInformation.OSDescription;
    public string deviceName { get; set; } = SafeMachineName();
    public string deviceModel { get; set; } = ReadModel();

    public string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= LoadOrMakeIdentifier(Runtime.Current.Application.persistentDataPath);
        set => _deviceUniqueIdentifier = value;
    }

    /// <summary>
    /// The stored identifier, or a new random one written atomically. A file that holds anything other than
    /// a plain identifier is replaced rather than sent to the server.
    /// </summary>
    public static string LoadOrMakeIdentifier(string dataFolder)
    {
        var path = Path.Combine(dataFolder, DEVICE_ID_FILE);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length is >= 16 and <= 64 && stored.All(char.IsAsciiLetterOrDigit)) return stored;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var made = Guid.NewGuid().ToString("N");
        try { AtomicFile.WriteAllText(path, made + "\n"); }
        catch (IOException ex) { Debug.LogError("DeviceInfo cannot keep the device identifier: " + ex.Message); }
        catch (UnauthorizedAccessException ex) { Debug.LogError("DeviceInfo cannot keep the device identifier: " + ex.Message); }
        return made;
    }

    private static string SafeMachineName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return "unknown"; }
    }

    private static string ReadModel()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } model) return model;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return RuntimeInformation.OSArchitecture + " computer";
    }
}

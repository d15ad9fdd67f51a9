namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Whether the window asks for 4× multisampling. A GPU smooths polygon edges with it almost for free. Mesa's
/// software renderer pays for it on the CPU (29 MB of colour and depth buffers at 1280×720, a slower swap on the
/// main thread, four times the rasteriser's work) and, read back, its edges come out no smoother than without.
/// Text and ellipses are smoothed by their distance fields either way.
/// </summary>
internal static class Multisampling
{
    /// <summary>
    /// Software rendering is known before the window opens when Mesa is told to use it, or on Linux when the
    /// machine has no render node for a GPU driver to open.
    /// </summary>
    public static bool Wanted(Func<string, string?> environment, Func<string, bool> directoryExists, bool isLinux)
    {
        if (IsTrue(environment("LIBGL_ALWAYS_SOFTWARE"))) return false;
        var driver = environment("GALLIUM_DRIVER")?.Trim().ToLowerInvariant();
        if (driver is "llvmpipe" or "softpipe" or "swr") return false;
        if (isLinux && !directoryExists("/dev/dri")) return false;
        return true;
    }

    public static bool Wanted() =>
        Wanted(Environment.GetEnvironmentVariable, Directory.Exists, OperatingSystem.IsLinux());

    private static bool IsTrue(string? value) =>
        !string.IsNullOrWhiteSpace(value) && value.Trim() is not ("0" or "false" or "no" or "off");
}

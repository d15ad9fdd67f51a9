using Microsoft.Playwright;

namespace Pimbarello.Dashboard.Tests;

/// <summary>
/// The system's own Chromium, found on PATH. Playwright drives it as it is: nothing is downloaded.
/// </summary>
public static class Chromium
{
    public static readonly string? Path = Find();

    public const string MISSING = "No chromium on PATH: the dashboard's browser tests need Debian's chromium (apt-get install chromium).";

    private static string? Find()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (string name in new[] { "chromium", "chromium-browser" })
            {
                string candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate))
                    return candidate;
            }
        return null;
    }

    public static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        // Chromium's sandbox refuses to start as root; anyone else keeps it.
        var args = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" ? new[] { "--no-sandbox" } : [];
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Path, Headless = true, Args = args });
        return (playwright, browser);
    }
}

/// <summary>A test that needs the browser: skipped, with the reason, when there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Chromium.Path is null)
            Skip = Chromium.MISSING;
    }
}

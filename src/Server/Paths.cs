namespace Pimbarello.Server;

internal static class Paths
{
    public static string DefaultDataFolder()
    {
        string? xdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Pimbarello", "server");
    }

    /// <summary>The folder holding Pimbarello.sln above the program, when it runs from a checkout.</summary>
    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln")))
                return dir.FullName;
        return null;
    }

    public static string DefaultBundlesFolder() =>
        Path.Combine(RepositoryRoot() ?? AppContext.BaseDirectory, "assets", "bundles");

    public static string DefaultContentFolder()
    {
        string? root = RepositoryRoot();
        if (root is not null && Directory.Exists(Path.Combine(root, "content", "curriculum")))
            return Path.Combine(root, "content", "curriculum");
        return Path.Combine(AppContext.BaseDirectory, "content", "curriculum");
    }

    /// <summary>Writes through a temporary file and a rename so a crash never leaves half a file.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}

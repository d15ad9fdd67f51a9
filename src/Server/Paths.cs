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

    public const UnixFileMode OWNER_ONLY_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OWNER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// A folder only its owner can enter (700), made so or narrowed to it: the server's folders hold device
    /// ids, licence keys, sharing tokens, signing keys and reset links.
    /// </summary>
    public static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, OWNER_ONLY_FOLDER);
        if ((File.GetUnixFileMode(path) & ~OWNER_ONLY_FOLDER) != 0)
            File.SetUnixFileMode(path, OWNER_ONLY_FOLDER);
    }

    /// <summary>Makes the file empty with mode 600 when it is missing, or narrows an existing one to 600.</summary>
    public static void EnsurePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OWNER_ONLY_FILE,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by someone else in the meantime: narrowed below like any existing file.
            }
        }
        if ((File.GetUnixFileMode(path) & ~OWNER_ONLY_FILE) != 0)
            File.SetUnixFileMode(path, OWNER_ONLY_FILE);
    }

    /// <summary>Writes through a temporary file and a rename so a crash never leaves half a file.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        CreatePrivateFolder(Path.GetDirectoryName(path)!);
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // Created 600 rather than narrowed afterwards, so the bytes are never readable by others.
        using (var stream = new FileStream(tmp, OperatingSystem.IsWindows()
            ? new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write }
            : new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OWNER_ONLY_FILE }))
            stream.Write(bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

namespace Pimbarello.Game.App;

/// <summary>A folder the picture chooser looks in, and the name it shows for it.</summary>
public sealed record PictureFolder(string Path, string Label);

/// <summary>A picture the chooser offers: its file, its name, the folder's shown name and when it was written.</summary>
public sealed record PictureFile(string Path, string Name, string Folder, DateTime Modified);

/// <summary>
/// Finds the pictures a grown-up may want to read a profile's code from: the code saved on this device, and the
/// downloads, pictures and desktop folders, where a code sent by mail or copied from a phone lands. Only the
/// folders themselves are listed, never their subfolders: a home holds far too much to walk on every open.
/// </summary>
public static class PictureFiles
{
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    /// <summary>Entries looked at in one folder at most: a downloads folder of thousands of files still opens at once.</summary>
    public const int MAX_ENTRIES_PER_FOLDER = 2000;
    public const string SAVED_HERE = "Codes enregistrés ici";
    public const string HOME = "Dossier personnel";

    /// <summary>
    /// The folders to look in, each once: the share screen's own folder, then the user's downloads, pictures and
    /// desktop folders as the desktop names them (<c>user-dirs.dirs</c>, so « Téléchargements », « Images » and
    /// « Bureau » on a French system), else their usual names, then the home folder itself.
    /// </summary>
    public static IReadOnlyList<PictureFolder> UsualFolders(string? home, string? configHome, string dataFolder)
    {
        var folders = new List<PictureFolder>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string? path, string label)
        {
            if (string.IsNullOrEmpty(path)) return;
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            if (seen.Add(full)) folders.Add(new PictureFolder(full, label));
        }
        Add(Path.Combine(dataFolder, ShareScreen.FOLDER), SAVED_HERE);
        if (string.IsNullOrEmpty(home)) return folders;
        var named = ReadUserDirs(Path.Combine(string.IsNullOrEmpty(configHome) ? Path.Combine(home, ".config") : configHome, "user-dirs.dirs"), home);
        foreach (var (key, usual) in new[] { ("XDG_DOWNLOAD_DIR", new[] { "Téléchargements", "Downloads" }), ("XDG_PICTURES_DIR", ["Images", "Pictures"]), ("XDG_DESKTOP_DIR", ["Bureau", "Desktop"]) })
        {
            // A key set to the home folder itself means "no such folder" for the desktop: it is listed last, as home.
            if (named.TryGetValue(key, out var path) && Path.TrimEndingDirectorySeparator(path) != Path.TrimEndingDirectorySeparator(home))
                Add(path, Path.GetFileName(Path.TrimEndingDirectorySeparator(path)));
            else
                foreach (var name in usual)
                    if (Directory.Exists(Path.Combine(home, name))) Add(Path.Combine(home, name), name);
        }
        Add(home, HOME);
        return folders;
    }

    /// <summary>
    /// The folders named in a <c>user-dirs.dirs</c> file (lines <c>XDG_NAME_DIR="$HOME/Folder"</c>); a missing or
    /// unreadable file names none. Only paths under the home folder or absolute ones are taken, as the desktop does.
    /// </summary>
    public static IReadOnlyDictionary<string, string> ReadUserDirs(string file, string home)
    {
        var dirs = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return dirs; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            value = value[1..^1].Replace("\\\"", "\"");
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            else if (!Path.IsPathRooted(value)) continue;
            dirs[key] = value;
        }
        return dirs;
    }

    /// <summary>
    /// The pictures in these folders, newest first, at most <paramref name="max"/>. A folder that is missing or
    /// cannot be read is passed over: the others are still offered.
    /// </summary>
    public static IReadOnlyList<PictureFile> Find(IEnumerable<PictureFolder> folders, int max)
    {
        var found = new List<PictureFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder.Path)) continue;
                var looked = 0;
                foreach (var entry in new DirectoryInfo(folder.Path).EnumerateFiles("*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System }))
                {
                    if (++looked > MAX_ENTRIES_PER_FOLDER) break;
                    if (entry.Name.StartsWith('.') || !IsPicture(entry.Name) || !seen.Add(entry.FullName)) continue;
                    found.Add(new PictureFile(entry.FullName, entry.Name, folder.Label, entry.LastWriteTimeUtc));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                // One unreadable folder does not hide the pictures of the others.
            }
        }
        return found.OrderByDescending(f => f.Modified).ThenBy(f => f.Name, StringComparer.Ordinal).Take(Math.Max(0, max)).ToList();
    }

    public static bool IsPicture(string name) =>
        Extensions.Contains(Path.GetExtension(name), StringComparer.OrdinalIgnoreCase);
}

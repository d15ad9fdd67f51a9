using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Account;

/// <summary>
/// Local storage: the per-user data folder, the options file, the account file an earlier version left, and
/// the preference keys the game uses. Every file is written atomically (temporary file, then rename).
/// </summary>
/// <remarks>
/// The "results" and "resultstmp" folders are still made: nothing writes results locally today (they go to
/// the server), but a data folder shared with an earlier version keeps the layout that version expects, and
/// the pair is the natural home of an offline results queue (a post written in "resultstmp", then moved into
/// "results" in one rename, both on the same volume). Two empty folders cost nothing.
/// </remarks>
public sealed class FS : ComponentSingleton<FS>
{
    public const string RESULTS_FOLDER = "results";
    public const string RESULTS_TMP_FOLDER = "resultstmp";
    public const string STUDENT_FILE = "student.json";
    public const string VISIT_MAIN_SCREEN_COUNTER = "visit_main_screen_counter";

    public readonly string optionsFile = "options.json";
    public readonly string accountFile = "account.json";
    public OldAccountData? account;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private bool _initialised;

    public override void Start()
    {
        // A second copy (one placed with a scene, say) leaves the files and the current options to the service.
        if (InstanceOrNull != this) return;
        DontDestroyOnLoad();
        if (!_initialised) Init();
    }

    // ---- Files ----

    public string root => Runtime.Application.persistentDataPath;

    /// <summary>The data folder joined with a relative path. Paths leaving the data folder are refused.</summary>
    public string Rebase(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Path.IsPathRooted(path)) throw new ArgumentException("Storage paths are relative to the data folder: " + path, nameof(path));
        var baseFolder = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(baseFolder, path));
        var prefix = baseFolder.EndsWith(Path.DirectorySeparatorChar) ? baseFolder : baseFolder + Path.DirectorySeparatorChar;
        if (full != baseFolder && !full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException("Storage paths stay inside the data folder: " + path, nameof(path));
        return root + Path.DirectorySeparatorChar + path;
    }

    public bool Exists(string path) => File.Exists(Rebase(path));

    public string? ReadFile(string path) => Exists(path) ? File.ReadAllText(Rebase(path)) : null;

    /// <summary>The file parsed as a record; none when it is missing or empty. A file that is not the record throws <see cref="JsonException"/>.</summary>
    public T? ReadFile<T>(string path) where T : class
    {
        var text = ReadFile(path);
        return string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<T>(text);
    }

    public void Write(string path, string content) => AtomicFile.WriteAllText(Rebase(path), content);

    public void Delete(string path)
    {
        var full = Rebase(path);
        if (File.Exists(full)) File.Delete(full);
    }

    // ---- Account left by an earlier version ----

    public OldAccountData? Account
    {
        get
        {
            if (!_initialised) Init();
            return account;
        }
    }

    public bool HasAccount => Account != null;

    public void Init()
    {
        _initialised = true;
        try { account = ReadFile<OldAccountData>(accountFile); }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Kept as it is: it is not ours to rewrite, and the e-mail sign-in still works without it.
            account = null;
            Debug.LogWarning("FS " + accountFile + " cannot be read: " + ex.Message);
        }
        Directory.CreateDirectory(Rebase(RESULTS_TMP_FOLDER));
        Directory.CreateDirectory(Rebase(RESULTS_FOLDER));
        LoadOptions();
    }

    // ---- Options ----

    public void LoadOptions()
    {
        var rewrite = false;
        try
        {
            var read = ReadFile<GameOptions>(optionsFile);
            if (read != null)
            {
                GameOptions.Current = read;
                if (read.KeepInRange())
                {
                    rewrite = true;
                    Debug.LogWarning("FS " + optionsFile + " held levels out of range; they were brought back in range");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            rewrite = true;
            var kept = PreferenceStore.SetAside(Rebase(optionsFile));
            Debug.LogWarning("FS " + optionsFile + " cannot be read (" + ex.Message + "); the defaults are used" + (kept != null ? ", the old file is kept as " + Path.GetFileName(kept) : ""));
        }
        if (GameOptions.Current == null)
        {
            GameOptions.Current = new GameOptions();
            SaveOptions();
        }
        else if (rewrite) SaveOptions();
    }

    public void SaveOptions() => Write(optionsFile, JsonSerializer.Serialize(GameOptions.Current ?? new GameOptions(), WriteOptions) + "\n");

    // ---- Preference keys ----

    private static PreferenceStore Prefs => PreferenceStore.Current;

    public void IncrementCounter(string key) => Prefs.SetInt(key, Prefs.HasKey(key) ? Prefs.GetInt(key) + 1 : 1);

    public int GetCounterCount(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key) : 0;

    public void ResetCounter(string key) => Prefs.SetInt(key, 0);

    public void MarkIntroSeenForChild(string studentId) => Prefs.SetString("intro-" + studentId, "true");

    public bool IsIntroSeenForChild(string studentId) => Prefs.HasKey("intro-" + studentId);

    /// <summary>Marks the exercise-3 tutorial as seen; true when the mark was already there before this call.</summary>
    public bool MarkExo3Tutorial(string studentId)
    {
        var key = "tutorialExo3-" + studentId;
        if (Prefs.HasKey(key)) return true;
        Prefs.SetString(key, "true");
        return false;
    }

    public bool MarkExo3Tutorial(int studentId) => MarkExo3Tutorial(studentId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Forgets what earlier versions left; a failure is logged and never reaches the caller.</summary>
    public void DeleteLocalDatas()
    {
        try
        {
            Delete(accountFile);
            Delete(STUDENT_FILE);
            account = null;
        }
        catch (Exception ex)
        {
            Debug.LogError("FS DeleteLocalDatas: " + ex);
        }
    }
}

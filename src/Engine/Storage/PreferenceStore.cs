using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pimbarello.Engine;

/// <summary>
/// The key-value preference store of the application: integers and texts kept in one JSON file of the data
/// folder. Every change is written at once, atomically, so a crash loses at most the change being made and
/// never leaves a half-written file. A file that cannot be read is kept aside (never overwritten) and the
/// store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FILE_NAME = "preferences.json";

    private static readonly ConditionalWeakTable<Runtime, PreferenceStore> _perRuntime = new();

    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>What went wrong reading the file at start, if anything; the unreadable file was kept under <see cref="SetAsidePath"/>.</summary>
    public string? LoadError { get; private set; }
    public string? SetAsidePath { get; private set; }

    /// <summary>The store of a game, kept in its persistent data folder.</summary>
    public static PreferenceStore Of(Runtime runtime) =>
        _perRuntime.GetValue(runtime, rt => new PreferenceStore(Path.Combine(rt.Application.persistentDataPath, FILE_NAME)));

    /// <summary>The store of the game bound to this thread.</summary>
    public static PreferenceStore Current => Of(Runtime.Current);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Moves an unreadable file to a free "name.unreadable[-n]" beside it; null when even that fails.</summary>
    public static string? SetAside(string path)
    {
        for (var n = 0; n < 100; n++)
        {
            var target = path + ".unreadable" + (n == 0 ? "" : "-" + n);
            if (File.Exists(target)) continue;
            try { File.Move(path, target); return target; }
            catch (IOException) { return null; }
        }
        return null;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            if (string.IsNullOrWhiteSpace(text)) return;
            // Read as a document rather than a node tree: a key written twice (a damaged or hand-edited file)
            // keeps its last value instead of making the whole file unreadable.
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) _values[member.Name] = JsonValue.Create(member.Value.GetString()!);
                else if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var number)) _values[member.Name] = JsonValue.Create(number);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            LoadError = ex.Message;
            SetAsidePath = SetAside(FilePath);
            Debug.LogWarning("The preference file " + FilePath + " cannot be read (" + ex.Message + "); it was kept as " + (SetAsidePath ?? "is") + " and the preferences start empty");
        }
    }
}

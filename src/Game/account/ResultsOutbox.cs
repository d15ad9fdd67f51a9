using System.Text.Json;
using Pimbarello.Engine;

namespace Pimbarello.Game.Account;

/// <summary>
/// Results posts (a level's or a test's) kept on disk until the server has answered them, so a child's work
/// done offline survives the application being closed. Each post is one file, written atomically before it
/// is sent and deleted once answered; the next run sends what is left after its first sign-in. Sending one
/// twice is harmless: the server stores a level result once per session id and a test result once per text.
/// </summary>
public sealed class ResultsOutbox
{
    public const string FOLDER = "results";
    public const string LEVEL_FIELD = "levelinfo";
    public const string TEST_FIELD = "test";

    private readonly string _folder;
    private readonly List<Entry> _fromEarlierRuns;
    private long _sequence;

    private readonly Func<long> _unixSeconds;

    public ResultsOutbox(string dataFolder, Func<long> unixSeconds)
    {
        _unixSeconds = unixSeconds;
        _folder = Path.Combine(dataFolder, FOLDER);
        _fromEarlierRuns = ReadAll();
    }

    public sealed class Entry
    {
        public string file { get; set; } = "";
        public string studentId { get; set; } = "";
        public string field { get; set; } = "";
        public string record { get; set; } = "";
    }

    /// <summary>Posts left by an earlier run, oldest first, each handed out once.</summary>
    public List<Entry> TakeEarlierEntries()
    {
        var taken = _fromEarlierRuns.Where(e => File.Exists(Path.Combine(_folder, e.file))).ToList();
        _fromEarlierRuns.Clear();
        return taken;
    }

    public int Count => Directory.Exists(_folder) ? Directory.GetFiles(_folder, "*.json").Length : 0;

    /// <summary>Keeps a post before it is sent; a disk that refuses is logged and the post still goes out.</summary>
    public Entry? Add(string studentId, string field, string record)
    {
        var entry = new Entry
        {
            // Time then a per-run sequence: file names sort in the order the posts were made.
            file = _unixSeconds().ToString("D12", System.Globalization.CultureInfo.InvariantCulture) + "-" +
                   (_sequence++).ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".json",
            studentId = studentId,
            field = field,
            record = record,
        };
        try
        {
            AtomicFile.WriteAllText(Path.Combine(_folder, entry.file), JsonSerializer.Serialize(entry));
            return entry;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ResultsOutbox cannot keep a " + field + " post: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Called with the status of the answer. Any answer settles the post except a refused sign-in (401): that
    /// one is worth sending again once a fresh token exists.
    /// </summary>
    public void Settle(Entry? entry, long status)
    {
        if (entry == null || status == 401) return;
        try { File.Delete(Path.Combine(_folder, entry.file)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ResultsOutbox cannot drop an answered post: " + ex.Message);
        }
    }

    private List<Entry> ReadAll()
    {
        var entries = new List<Entry>();
        if (!Directory.Exists(_folder)) return entries;
        foreach (var path in Directory.GetFiles(_folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            try
            {
                var entry = JsonSerializer.Deserialize<Entry>(File.ReadAllText(path));
                if (entry is { studentId.Length: > 0, record.Length: > 0 } && entry.field is LEVEL_FIELD or TEST_FIELD)
                {
                    entry.file = Path.GetFileName(path);
                    entries.Add(entry);
                    continue;
                }
                Debug.LogError("ResultsOutbox Data is probably corrupted : " + Path.GetFileName(path) + " is not a results post");
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError("ResultsOutbox Data is probably corrupted : " + ex.Message);
            }
            // Kept aside rather than deleted: a person can still look at what it held.
            try { File.Move(path, path + ".damaged", overwrite: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Debug.LogError("ResultsOutbox " + ex.Message); }
        }
        return entries;
    }
}

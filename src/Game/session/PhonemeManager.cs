using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>The catalogue of the current child's phonemes, in world then level order, as the menus show them.</summary>
public sealed class PhonemeManager : ComponentSingleton<PhonemeManager>
{
    /// <summary>Stored forms whose catalogue display is not their first spelling.</summary>
    public static readonly IReadOnlyDictionary<string, string> SpecialCases = new Dictionary<string, string>
    {
        ["(c|qu)"] = "qu",
        ["(s|z)"] = "z",
    };

    public readonly ActivableDebug debug = new("PhonemeManager") { Enabled = true };

    public List<PhonemeDataStruct> Phonemes { get; } = new();

    /// <summary>Keyed by the level's own record (reference identity), so two levels of one sound stay apart.</summary>
    public Dictionary<PhonemeData, PhonemeDataStruct> PhonemesDictionary { get; } = new(ReferenceEqualityComparer.Instance);

    public override void Start() => DontDestroyOnLoad();

    public void InitPhonemes()
    {
        debug.Log("Loading phonemes...");
        Phonemes.Clear();
        PhonemesDictionary.Clear();
        var worlds = ProgressionManager.InstanceOrNull?.currentStudentData?.progression?.worlds;
        if (worlds == null || worlds.Count == 0) return;
        try
        {
            foreach (var world in worlds)
                foreach (var level in world.levels)
                {
                    var data = level.phoneme ?? throw new InvalidDataException("the level " + world.worldIdx + "-" + level.levelIdx + " has no phoneme");
                    var stored = data.phoneme ?? throw new InvalidDataException("the phoneme " + data.id + " has no text");
                    var display = SpecialCases.TryGetValue(stored, out var special) ? special : PhonemePattern.DisplayForm(stored);
                    var entry = new PhonemeDataStruct(data.id, display, stored);
                    Phonemes.Add(entry);
                    PhonemesDictionary[data] = entry;
                }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debug.LogError("PhonemeManager Data is probably corrupted : " + ex.Message);
        }
    }

    /// <summary>The catalogue entry of a level's phoneme; the catalogue must have been built from that level.</summary>
    public PhonemeDataStruct GetPhonemeDataStruct(PhonemeData phonemeData) =>
        PhonemesDictionary.TryGetValue(phonemeData, out var entry)
            ? entry
            : throw new KeyNotFoundException("The phoneme " + phonemeData.id + " is not in the catalogue; InitPhonemes was not run for this record");
}

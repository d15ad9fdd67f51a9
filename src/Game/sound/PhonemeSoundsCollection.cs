using System.Text.Json;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Sound;

/// <summary>What the robot says before a level's activities for one phoneme.</summary>
public sealed class PhonemeSounds
{
    public int id { get; set; }
    public string[] pre_activite { get; set; } = Array.Empty<string>();
}

/// <summary>The per-phoneme introductions; the level start plays the entry of its phoneme as a directive.</summary>
public sealed class PhonemeSoundsCollection
{
    public PhonemeSounds[] phonemes { get; set; } = Array.Empty<PhonemeSounds>();

    /// <summary>The first entry for the phoneme's id, or none: a phoneme without an introduction plays nothing.</summary>
    public PhonemeSounds? GetPhonemeSounds(PhonemeDataStruct phoneme) => phonemes.FirstOrDefault(p => p.id == phoneme.id);

    public static PhonemeSoundsCollection FromJson(string json) =>
        JsonSerializer.Deserialize<PhonemeSoundsCollection>(json) ?? throw new InvalidDataException("The phoneme introductions are empty JSON");
}

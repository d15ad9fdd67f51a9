using System.Text.Json;

namespace Pimbarello.Game.Sound;

/// <summary>A pool of interchangeable effect names (one per world for the item picker).</summary>
public sealed class RandomSounds
{
    public string[] sounds { get; set; } = Array.Empty<string>();

    /// <summary>A name drawn uniformly from the pool; "" for an empty pool, which plays nothing.</summary>
    public string GetRandomSound() => sounds.Length == 0 ? "" : sounds[Engine.Random.Range(0, sounds.Length)];

    public static RandomSounds FromJson(string json) =>
        JsonSerializer.Deserialize<RandomSounds>(json) ?? throw new InvalidDataException("The sound pool is empty JSON");
}

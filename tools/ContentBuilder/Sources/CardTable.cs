/*
 * Loads the reward card table and refuses it unless it covers the map exactly. Load checks each
 * row's world, level and sentence first, then counts the cards of each level, and each row's asset
 * keys derive from its world and level.
 */
using Pimbarello.Protocol;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>One reward card: its level, its name, the emoji drawn on it and what the robot says when it is won.</summary>
internal sealed record RewardCardRow(int World, int Level, string Name, string Emoji, string Spoken, string Where)
{
    /// <summary>
    /// A card for level 3 of the forest gives "card_forest_3", and its sound "card_forest_3_sfx".
    /// </summary>
    public string PictureKey => "card_" + ((WorldType)World).ToString().ToLowerInvariant() + "_" + Level;
    public string SoundKey => PictureKey + "_sfx";
}

/// <summary>content/cards.tsv: exactly one card per level of the map, in world then level order.</summary>
internal static class CardTable
{
    /// <summary>
    /// Indexed by WorldType's numeric value, so the order must follow that enum.
    /// </summary>
    public static readonly int[] LEVELS_PER_WORLD = [6, 6, 6, 6, 6, 7];

    public static IReadOnlyList<RewardCardRow> Load(string path)
    {
        var cards = new List<RewardCardRow>();
        foreach (var row in TsvFile.Read(path, 5, 5))
        {
            // TryParse also accepts bare numbers, even undefined ones; IsDefined stops those from
            // indexing past the array.
            if (!Enum.TryParse<WorldType>(row.Cells[0], ignoreCase: true, out var world) || !Enum.IsDefined(world))
                throw new ContentException($"{row.Where}: \"{row.Cells[0]}\" is not a world (forest, ocean, cavern, volcano, sky, space)");
            if (!int.TryParse(row.Cells[1], out var level) || level < 0 || level >= LEVELS_PER_WORLD[(int)world])
                throw new ContentException($"{row.Where}: \"{row.Cells[1]}\" is not a level of {world} (0 to {LEVELS_PER_WORLD[(int)world] - 1})");
            if (row.Cells[4].Contains("[[") || row.Cells[4].Contains("]]"))
                throw new ContentException($"{row.Where}: the card's sentence is said as written; no phoneme input");
            cards.Add(new RewardCardRow((int)world, level, row.Cells[2], row.Cells[3], row.Cells[4], row.Where));
        }
        for (int w = 0; w < LEVELS_PER_WORLD.Length; w++)
            for (int l = 0; l < LEVELS_PER_WORLD[w]; l++)
            {
                // Catches missing and repeated cards alike: a count of 0 or 2 fails.
                var found = cards.Where(c => c.World == w && c.Level == l).ToList();
                if (found.Count != 1)
                    throw new ContentException($"{path}: {(WorldType)w} level {l} has {found.Count} cards; every level has exactly one");
            }
        return cards.OrderBy(c => c.World).ThenBy(c => c.Level).ToList();
    }
}

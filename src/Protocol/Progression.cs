namespace Pimbarello.Protocol;

/// <summary>The six worlds; a world's index on the map equals its number.</summary>
public enum WorldType
{
    Forest = 0,
    Ocean = 1,
    Cavern = 2,
    Volcano = 3,
    Sky = 4,
    Space = 5,
}

/// <summary>Playability of a level; travels as its number inside the progression record.</summary>
public enum LevelState
{
    Unlocked = 0,
    Played = 1,
    Locked = 2,
    LockedByWorld = 3,
    LockedByEval1 = 4,
    LockedByEval2 = 5,
    LockedByEval3 = 6,
    LockedByEval4 = 7,
}

/// <summary>
/// One child's progression as the server computed it. Enumerations inside travel as numbers, so no
/// string converter is attached anywhere below.
/// </summary>
public sealed class PlayerProgressionData
{
    /// <summary>What the last level result changed; null means nothing to show.</summary>
    public ShowUnlockedData? changes { get; set; }
    public List<WorldData> worlds { get; set; } = new();
    public EvaluationsData evaluations { get; set; } = new();
}

public sealed class WorldData
{
    public int worldIdx { get; set; }
    public bool available { get; set; }
    public int totalStars { get; set; }
    public int requiredStars { get; set; }
    public List<LevelData> levels { get; set; } = new();
}

public sealed class LevelData
{
    public int worldIdx { get; set; }
    public int levelIdx { get; set; }
    public LevelState state { get; set; }
    public PhonemeData? phoneme { get; set; }

    /// <summary>One entry per exercise type, Exercise 1 to 4; true = star won.</summary>
    public List<bool> stars { get; set; } = new();

    public bool IsStarObtained(int index) => stars[index];
}

/// <summary>The change record of the last result, which the world map animates once.</summary>
public sealed class ShowUnlockedData
{
    public int worldIdx { get; set; }
    public int levelIdx { get; set; }
    public int unlockedWorldIdx { get; set; } = -1;
    public int unlockedLevelIdxLevel { get; set; } = -1;
    public int unlockedLevelIdxWorld { get; set; } = -1;
    public List<bool> prevStars { get; set; } = new();
    public List<bool> newStars { get; set; } = new();
    public int prevTotalStars { get; set; }
    public int newTotalStars { get; set; }
}

using Pimbarello.Game.App;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>
/// Holds the tuning of the question choice for the whole run. Until the server configuration arrives the
/// defaults of <see cref="ExerciseData"/> apply (start at a quarter, no skipping in the last 4, skip a tenth).
/// </summary>
public sealed class GameDataManager : ComponentSingleton<GameDataManager>
{
    public StaticGameData gameData { get; private set; } = new();

    public override void Start() => DontDestroyOnLoad();

    /// <summary>
    /// Takes the "gamedata" object of a configuration answer. An answer without it, or with an empty
    /// "exerciseData", keeps a usable record: the question choice must never meet a missing tuning.
    /// </summary>
    public void SetGameData(StaticGameData? data)
    {
        if (data == null) return;
        data.exerciseData ??= new ExerciseData();
        gameData = data;
    }
}

using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>What the map or the collection chose before loading a level scene; read by the level and the exercises.</summary>
public static class GlobalGameState
{
    public sealed class Values
    {
        public int CurrentWorldIndex;
        public int CurrentLevelIndex;
        public PhonemeDataStruct SelectedPhoneme;
        public int Programme = (int)ExerciseId.All;
    }

    private static readonly Values _noRuntime = new();
    private static Values V => Runtime.CurrentOrNull?.State<Values>() ?? _noRuntime;

    public static int CurrentWorldIndex { get => V.CurrentWorldIndex; set => V.CurrentWorldIndex = value; }
    public static int CurrentLevelIndex { get => V.CurrentLevelIndex; set => V.CurrentLevelIndex = value; }
    public static PhonemeDataStruct SelectedPhoneme { get => V.SelectedPhoneme; set => V.SelectedPhoneme = value; }
    public static int Programme { get => V.Programme; set => V.Programme = value; }
}

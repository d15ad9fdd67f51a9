using Pimbarello.Engine;

namespace Pimbarello.Game.Session;

/// <summary>The question manager of the running exercise and the choice of the phoneme being played.</summary>
public static class GameManager
{
    public sealed class Values
    {
        public QuestionManager? questionManager;
    }

    private static readonly Values _noRuntime = new();
    private static Values V => Runtime.CurrentOrNull?.State<Values>() ?? _noRuntime;

    public static QuestionManager? questionManager { get => V.questionManager; set => V.questionManager = value; }

    /// <summary>
    /// Changes the phoneme being played. While an exercise is not finished, only a forced change of phoneme is
    /// taken; asking again for the current phoneme is always accepted.
    /// </summary>
    public static bool NewPhonetic(int idPhonetic, bool force)
    {
        if (idPhonetic != GameInfo.idPhonetic && !GameInfo.isFinished && !force) return false;
        GameInfo.idPhonetic = idPhonetic;
        return true;
    }

    /// <summary>Starts a question run for the current phoneme and exercise; nothing happens before a phoneme is chosen.</summary>
    public static void NewExercice()
    {
        if (GameInfo.idPhonetic < 0) return;
        questionManager = new QuestionManager(GameInfo.idPhonetic, (int)GameInfo.exerciseId);
    }

    public static string Phonetic() => questionManager?.GetPhonetic() ?? "";

    public static int idPhonetic() => questionManager?.GetIdPhonetic() ?? 0;
}

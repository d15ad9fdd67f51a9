using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Levels;

/// <summary>
/// What the program around the game offers a level opened alone: the account server it runs in-process can
/// open every level to the fixture child. Absent when the game plays against a server of its own elsewhere.
/// </summary>
public sealed class LocalServerFixtures
{
    public static LocalServerFixtures Of(Runtime runtime) => runtime.State<LocalServerFixtures>();

    /// <summary>Opens every level to the profile of this id; calls back on the frame loop with "" or what went wrong.</summary>
    public Action<string, Action<string>>? OpenEveryLevel { get; set; }
}

/// <summary>
/// A level scene opened by name with nobody chosen (<c>--scene Level_24</c>): signs in by device as the menu does,
/// takes the account's fixture child (made the first time), has every level opened to it when the server is the
/// program's own, reads its record from the server, chooses the level as the map's Play does and opens the scene
/// again, so the results the level posts are the fixture child's and the server stores them.
/// </summary>
public sealed class LevelAlone : Component
{
    public const string NOT_SIGNED_IN = "La connexion au serveur a échoué : ";
    public const string NOT_CREATED = "L'enfant « {0} » n'a pas pu être créé sur le serveur : ";
    public const string NOT_READ = "Le dossier de « {0} » n'a pas pu être lu sur le serveur : ";
    public const string NOT_OPEN = "Le niveau {1} n'est pas ouvert à « {0} » sur ce serveur, et seul le serveur intégré au jeu peut l'ouvrir.";

    public int world { get; set; }
    public int level { get; set; }

    /// <summary>What stopped the sign-in, in French; empty while it runs or once it succeeded.</summary>
    public string error { get; private set; } = "";

    public override void Start() => StartCoroutine(SignIn());

    private static string Format(string text, params object[] values) => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, values);

    private IEnumerator SignIn()
    {
        // Opened before the start scene made them, the services come up in the start scene's order.
        foreach (var step in InitScript.ServiceSteps) step();
        var host = HostServices.Of(Runtime);
        host.HoldScreenshot = true;
        try
        {
            string? answer = null;
            AccountManager.Instance.LoginDeviceUID(e => answer = e);
            yield return new WaitUntil(() => answer != null);
            if (answer != "") { Fail(NOT_SIGNED_IN + answer); yield break; }

            var name = LevelScenes.FIXTURE_NAME;
            var child = AccountManager.Instance.Account?.students.FirstOrDefault(s => s.name == name);
            if (child == null)
            {
                answer = null;
                AccountManager.Instance.CreateNewStudent(name, new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, null, e => answer = e);
                yield return new WaitUntil(() => answer != null);
                child = AccountManager.Instance.Account?.students.LastOrDefault(s => s.name == name);
                if (answer != "" || child?.id == null) { Fail(Format(NOT_CREATED, name) + (answer == "" ? "aucun enfant dans la réponse" : answer)); yield break; }
            }

            if (LocalServerFixtures.Of(Runtime).OpenEveryLevel is { } open)
            {
                answer = null;
                open(child.id!, e => answer = e);
                yield return new WaitUntil(() => answer != null);
                if (answer != "") Debug.LogWarning("Levels not opened to the fixture child: " + answer);
            }

            answer = null;
            ProgressionManager.Instance.GetStudentDatas(child.id!, e => answer = e);
            yield return new WaitUntil(() => answer != null);
            if (answer != "") { Fail(Format(NOT_READ, name) + answer); yield break; }

            var data = ProgressionManager.Instance.GetWorldData(world)?.levels.ElementAtOrDefault(level);
            if (data?.phoneme == null || !ProgressionManager.Instance.IsLevelPlayable(world, level))
            {
                Fail(Format(NOT_OPEN, name, LevelScenes.SceneName(world, level)));
                yield break;
            }
            PhonemeManager.Instance.InitPhonemes();
            GlobalGameState.SelectedPhoneme = PhonemeManager.Instance.GetPhonemeDataStruct(data.phoneme);
            GlobalGameState.CurrentWorldIndex = world;
            GlobalGameState.CurrentLevelIndex = level;
            GlobalGameState.Programme = (int)ExerciseId.All;
            GameManager.NewPhonetic(data.phoneme.id, true);
            Debug.Log("Level alone: " + name + " (" + child.id + ") plays " + LevelScenes.SceneName(world, level));
            SceneLoader.Instance.LoadScene(LevelScenes.SceneName(world, level));
        }
        finally
        {
            host.HoldScreenshot = false;
        }
    }

    private void Fail(string message)
    {
        error = message;
        GameObject.Destroy(GameObject.Find(WAIT_CANVAS));
        LevelScenes.ShowError(message);
    }

    public const string WAIT_CANVAS = "LevelAloneCanvas";

    /// <summary>The wait while the child is signed in: the menu's backdrop and its loading card.</summary>
    public static LevelAlone Build(int world, int level)
    {
        var canvas = Ui.Canvas(WAIT_CANVAS);
        Backdrop.Build(canvas);
        var card = Ui.Panel(canvas, "Loading", Color.white, 50);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 320), new Vector2(0.5f, 0.5f));
        Ui.Label(card.gameObject, "Text", Welcome.DEFAULT_LOADING_TEXT, 50, Ui.Ink).rectTransform.Stretch(30, 30, 30, 30);
        var alone = new GameObject("LevelAlone").AddComponent<LevelAlone>();
        alone.world = world;
        alone.level = level;
        return alone;
    }
}

using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.App;

/// <summary>
/// The start scene's sequence: makes the long-lived services in a fixed order, spreading
/// <see cref="totalDelay"/> over the steps, then loads the menu scene.
/// </summary>
public sealed class InitScript : Component
{
    public const string START_SCENE = "Start";

    public string sceneName { get; set; } = SceneLoader.WELCOME;
    public float totalDelay { get; set; } = 0.6f;

    /// <summary>The services in the order they are made; later services join this list as they are built.</summary>
    public static readonly List<Action> ServiceSteps = new()
    {
        () => FS.CreateInstance().DontDestroyOnLoad(),
        () => Network.CreateInstance().DontDestroyOnLoad(),
        () => { if (GameObject.FindObjectOfType<LostNetworkManager>() == null) LostNetworkManager.Instantiate(); },
        () => AccountManager.CreateInstance().DontDestroyOnLoad(),
        () => Progression.ProgressionManager.CreateInstance().DontDestroyOnLoad(),
        () => BackgroundManager.CreateInstance().DontDestroyOnLoad(),
    };

    public override void Start()
    {
        MenuWarmUp.Start();
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        var wait = totalDelay / 6f;
        foreach (var step in ServiceSteps)
        {
            step();
            yield return new WaitForSeconds(wait);
        }
        SceneLoader.Instance.LoadScene(sceneName);
    }

    public static void Build()
    {
        var canvas = Ui.Canvas("StartCanvas");
        Ui.Panel(canvas, "Background", Ui.Sky).rectTransform.Stretch();
        var title = Ui.Label(canvas, "Title", "Pimbarello", 120, Color.white, bold: true);
        title.outlineColor = Ui.Ink;
        title.rectTransform.Stretch();
        new GameObject("InitScript").AddComponent<InitScript>();
    }
}

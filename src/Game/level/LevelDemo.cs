using System.Collections;
using Pimbarello.Engine;

namespace Pimbarello.Game.Levels;

/// <summary>
/// Plays a level by itself with real pointer presses, so a person (or a screenshot) can look at each moment:
/// "walk" presses the start button; "search" also taps one wrong object of the first search; "potion" then taps
/// the potion holder; "play" does the same in every search of the level, leaving the exercises to the child;
/// "sounds" opens the paged sound picker of the welcome panel and turns to its second page.
/// </summary>
public sealed class LevelDemo : Component
{
    public static readonly IReadOnlyList<string> Scripts = new[] { "walk", "search", "potion", "play", "sounds" };
    public const string OPTION = "--level-script";

    /// <summary>
    /// Seconds after the scene opened at which the start button is pressed: later than any introduction lasts,
    /// so every later moment of the script falls on the same frame whatever the level's sound.
    /// </summary>
    public const float START_AT = 11f;

    public string script { get; set; } = "walk";
    public LevelSceneBuilder.Built? built { get; set; }

    private sealed class Asked { public string? script; }

    /// <summary>The script asked for on the command line, for the level scene opened first.</summary>
    public static string? AskedScript { get => Runtime.Current.State<Asked>().script; set => Runtime.Current.State<Asked>().script = value; }

    public override void Start()
    {
        if (built != null) StartCoroutine(Play(built));
    }

    private IEnumerator Play(LevelSceneBuilder.Built b)
    {
        var opened = Time.time;
        if (script == "sounds")
        {
            yield return new WaitForSeconds(1f);
            var intro = b.IntroButton.gameObject.Parent!;
            Tap(intro.FindChild("ChangeSoundButton")!.rectTransform!.worldRect.center);
            yield return new WaitForSeconds(1f);
            if (GameObject.Find("NextSoundsButton") is { } next) Tap(next.rectTransform!.worldRect.center);
            yield break;
        }
        yield return new WaitUntil(() => b.IntroButton.interactable && Time.time - opened >= START_AT);
        Tap(b.IntroButton.rectTransform.worldRect.center);
        if (script == "walk") yield break;
        var searches = 0;
        while (true)
        {
            yield return new WaitUntil(() => b.Manager.currentScenarioKey is { type: ScenarioKeyType.PickItem, init: true, done: false });
            var key = b.Manager.currentScenarioKey!;
            yield return new WaitForSeconds(1.2f);
            var items = b.Manager.CurrentScene.interactables.Where(i => (int)i.group == key.group)
                .Select(i => b.Manager.idMap![i.id]).ToList();
            if (items.FirstOrDefault(i => i.GetComponent<ItemTokem>() == null) is { } wrong) TapWorld(b, wrong);
            if (script == "search") yield break;
            yield return new WaitForSeconds(1.2f);
            if (items.FirstOrDefault(i => i.GetComponent<ItemTokem>() != null) is { } holder) TapWorld(b, holder);
            searches++;
            if (script == "potion") yield break;
            yield return new WaitUntil(() => b.Manager.currentScenarioKey != key);
        }
    }

    private void TapWorld(LevelSceneBuilder.Built b, GameObject item) => Tap(b.Camera.WorldToCanvasPoint(item.transform.position));

    private void Tap(System.Numerics.Vector2 canvas)
    {
        Runtime.Events.Queue(PointerAction.Down, canvas);
        Runtime.Events.Queue(PointerAction.Up, canvas);
    }

    /// <summary>
    /// Reads --level-script NAME through the game's option table; a bad one (the program refuses it before it starts)
    /// is logged and the level is left to the child.
    /// </summary>
    public static void Configure(IReadOnlyList<string> args)
    {
        try
        {
            if (App.GameOptionsTable.Read(args).Value(OPTION) is { } name) AskedScript = name;
        }
        catch (ArgumentException ex)
        {
            Debug.LogError(ex.Message);
        }
    }
}

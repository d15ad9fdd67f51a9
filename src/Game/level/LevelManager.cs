/*
 * Turns the scene descriptions into game objects, then plays the level's scenario. Awake calls
 * SetupScenes, which builds the screens and starts WaitForLevel; that coroutine waits for the
 * Level, publishes its world and number, plays the introduction and unlocks the intro button.
 * StartSession then lifts isPaused, and Update feeds keys one by one to LevelOrchestrator.Run. A
 * search key spans two notifications: NotifyPickItemEnd queues the exercise and NotifyExerciseEnd
 * closes the key. When running is false, only the building part works and the camera stays still.
 */
using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;
using SessionOrchestrator = Pimbarello.Game.Session.LevelOrchestrator;

namespace Pimbarello.Game.Levels;

/// <summary>
/// One per level scene: builds the screens from their descriptions, holds the scenario and runs it one key
/// at a time, frame by frame, from the moment the child presses the intro button.
/// </summary>
public sealed partial class LevelManager : Component, ILevelScenario
{
    public const string LEVEL_TAG = "Level";
    /// <summary>
    /// Objects with the tags from here to DIMMER_TAG are looked up, not built here, and a missing
    /// one is passed over: without a dimmer, for instance, a scene change still moves the camera
    /// but shows no fade.
    /// </summary>
    public const string CHARACTER_TAG = "Character";
    public const string GAME_CONTROLLER_TAG = "GameController";
    public const string PRIZE_TAG = "Prize";
    public const string PHONEME_CARD_TAG = "PhonemeCard";
    public const string INTRO_BUTTON_TAG = "IntroBtn";
    public const string DIMMER_TAG = "Dimmer";
    public const string SCENES_CONTAINER = "Scenes";
    /// <summary>Screens are stacked this far apart, so that one never shows inside another's view.</summary>
    public const float SCENE_SPACING = 25;

    public AvatarManager? avatar { get; set; }
    public SessionOrchestrator? orchestrator { get; set; }
    public Template? sceneTemplate { get; set; }
    public Template? elementTemplate { get; set; }
    public Template? interactableTemplate { get; set; }
    public PhonemeSoundsCollection? phonemeSounds { get; set; }
    public List<LevelScene> scenes { get; set; } = new();
    public LevelUserPanel? userPanel { get; set; }
    /// <summary>
    /// Maps description ids to their objects. Screens, layers and interactables share this one map,
    /// so an id must be unique across all three. It is null until the first screen is created.
    /// </summary>
    public Dictionary<string, GameObject>? idMap { get; private set; }
    /// <summary>
    /// Keys still to be played. Update removes each one from the front as it becomes current, so
    /// the list empties as the level goes on.
    /// </summary>
    public List<LevelScenarioKey> scenario { get; set; } = new();
    public GameObject? scenesContainer { get; private set; }
    public LevelScenarioKey? currentScenarioKey { get; set; }
    /// <summary>
    /// Changed by MoveCamera(LevelScene); it decides which screen's objects a search uses.
    /// </summary>
    public int currentSceneIndex { get; set; }
    /// <summary>
    /// In an authoring view MoveCamera records the requested screen here instead of moving the
    /// camera.
    /// </summary>
    public LevelScene? shownInAuthoring { get; private set; }
    public bool isPaused { get; set; } = true;
    public ActivableDebug debug { get; } = new("LevelManager") { Enabled = true };

    /// <summary>The level's reward card picture, given to every object tagged "Prize"; none leaves them as made.</summary>
    public Func<int, int, Sprite?>? prizePicture { get; set; }

    /// <summary>How a picture name of the level content becomes a picture (the bundles, unless a test says otherwise).</summary>
    public Func<string, Sprite?> pictures { get; set; } = LoadPicture;

    /// <summary>False only in an authoring view; every scene the game loads is running.</summary>
    public bool running { get; set; } = true;

    /// <summary>
    /// Throws when the index is outside the list, so callers that may run without scenes compare
    /// scenes.Count with currentSceneIndex first.
    /// </summary>
    public LevelScene CurrentScene => scenes[currentSceneIndex];
    public LevelScenarioKey? CurrentScenario => currentScenarioKey;

    /// <summary>
    /// Lowercasing by the invariant culture keeps the lookup name the same whatever the machine's
    /// language, for example "Item_I" becomes "item_i".
    /// </summary>
    public static Sprite? LoadPicture(string name) => AssetBundleManager.Instance.LoadAsset<Sprite>(name.ToLowerInvariant());

    public override void Awake()
    {
        Sounds.Instance.SetDirectiveFinishedAtEnd = true;
        SetupScenes();
    }

    // ---- Building ----

    public void SetupScenes()
    {
        debug.Log("LevelManager.SetupScenes");
        Sounds.Instance.StopMusic();
        LevelOrchestrator.manager = this;
        scenesContainer = gameObject.FindChild(SCENES_CONTAINER) ?? new GameObject(SCENES_CONTAINER, gameObject);
        // The children are copied to an array first because destroying them changes the collection
        // being walked.
        foreach (var child in scenesContainer.Children.ToArray()) GameObject.DestroyImmediate(child);
        idMap?.Clear();
        foreach (var scene in scenes) CreateScene(scene);
        // An authoring view stops here: it needs the screens, but no avatar, session or
        // introduction.
        if (!running) return;
        avatar = GameObject.FindWithTag(CHARACTER_TAG)?.GetComponent<AvatarManager>();
        orchestrator = GameObject.FindWithTag(GAME_CONTROLLER_TAG)?.GetComponent<SessionOrchestrator>();
        StartCoroutine(WaitForLevel());
    }

    /// <summary>An id-map entry whose object was destroyed is dropped, so the object is made again.</summary>
    private GameObject? Mapped(string id)
    {
        if (idMap == null || !idMap.TryGetValue(id, out var go)) return null;
        if (!go.Destroyed) return go;
        idMap.Remove(id);
        return null;
    }

    /// <summary>
    /// Can be called again for the same scene: an object still alive under the id is reused, and
    /// its name and contents are brought up to date. Gives null without a scene template.
    /// </summary>
    public GameObject? CreateScene(LevelScene scene)
    {
        if (sceneTemplate == null) return null;
        idMap ??= new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var go = Mapped(scene.id);
        if (go == null)
        {
            go = sceneTemplate.Instantiate(scenesContainer);
            idMap[scene.id] = go;
            // Set only on creation. Order 0 sits at y = 0 and order 2 at y = 50.
            go.transform.localPosition = new Vector2(0, scene.order * SCENE_SPACING);
        }
        go.name = scene.name;
        foreach (var layer in scene.layers) CreateElement(layer, go);
        foreach (var item in scene.interactables) CreateInteractable(item, go);
        return go;
    }

    public void RemoveScene(LevelScene scene)
    {
        if (idMap == null) return;
        // The contents go first, one by one, so that their ids leave the map along with the
        // screen's.
        foreach (var layer in scene.layers) RemoveElement(layer);
        foreach (var item in scene.interactables) RemoveElement(item);
        if (Mapped(scene.id) is { } go) DestroyInstance(go);
        idMap.Remove(scene.id);
    }

    /// <summary>
    /// Gives null when the screen of this id has not been built or has been destroyed.
    /// </summary>
    public GameObject? CreateElement(SceneElement element, string sceneId) =>
        idMap != null && Mapped(sceneId) is { } parent ? CreateElement(element, parent) : null;

    public GameObject? CreateElement(SceneElement element, GameObject parent)
    {
        if (elementTemplate == null || idMap == null) return null;
        var go = Mapped(element.id);
        if (go == null)
        {
            go = elementTemplate.Instantiate(parent);
            idMap[element.id] = go;
            // Wobble is attached only to a newly made object, so a repeated call does not add a
            // second one.
            if (element.wobble)
            {
                var wobble = go.AddComponent<Wobble>();
                wobble.originalPosition = new Vector2(element.position.X, element.position.Y);
                wobble.Height = 0.25f;
            }
        }
        Place(go, element);
        var renderer = go.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (renderer != null)
        {
            // The sign is flipped: order 3 becomes sortingOrder -3, below the -1 of order 1.
            renderer.sortingOrder = -element.order;
            // An empty name, or one that yields no picture, leaves the renderer's present sprite
            // in place.
            if (!string.IsNullOrEmpty(element.background) && pictures(element.background) is { } sprite) renderer.sprite = sprite;
        }
        return go;
    }

    public GameObject? CreateInteractable(InteractableSceneElement element, string sceneId) =>
        idMap != null && Mapped(sceneId) is { } parent ? CreateInteractable(element, parent) : null;

    public GameObject? CreateInteractable(InteractableSceneElement element, GameObject parent)
    {
        if (interactableTemplate == null || idMap == null) return null;
        var go = Mapped(element.id);
        if (go == null)
        {
            go = interactableTemplate.Instantiate(parent);
            idMap[element.id] = go;
        }
        Place(go, element);
        // ItemLook rewrites localScale on each of its updates as originalScale times its animation
        // factor, so the scale set by Place would be lost without this copy. With element.scale 2,
        // a pop factor of 0.6 gives 1.2.
        if (running && go.GetComponent<ItemStateManager>() is { } state) state.originalScale = Vector3.One * element.scale;
        var renderer = go.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (renderer != null)
        {
            Sprite? sprite = null;
            // The default picture stands in only for an empty name; a named picture that cannot be
            // loaded gets no fallback.
            if (!string.IsNullOrEmpty(element.background)) sprite = pictures(element.background);
            else if (scenes.Count > currentSceneIndex && CurrentScene.defaultInteractableSprite is { Length: > 0 } fallback) sprite = pictures(fallback);
            if (sprite != null) renderer.sprite = sprite;
            // The tap area follows the picture, whatever its size.
            if (go.GetComponent<Collider2D>() is { } collider && renderer.sprite is { } shown)
                collider.size = new Vector2(shown.texture.width, shown.texture.height) / renderer.pixelsPerUnit;
        }
        return go;
    }

    private static void Place(GameObject go, SceneElement element)
    {
        go.name = element.id;
        go.transform.localPosition = new Vector2(element.position.X, element.position.Y);
        // localPosition takes only x and y, so z is handed to Depth separately.
        Depth.Set(go, element.position.Z);
        go.transform.localScale = Vector2.One * element.scale;
    }

    public void RemoveElement(SceneElement element)
    {
        if (idMap == null) return;
        if (Mapped(element.id) is { } go) DestroyInstance(go);
        idMap.Remove(element.id);
    }

    public void DestroyInstance(GameObject go)
    {
        if (running) GameObject.Destroy(go);
        else GameObject.DestroyImmediate(go);
    }

    // ---- Camera ----

    public void MoveCamera(LevelScene scene)
    {
        if (!running) { shownInAuthoring = scene; return; }
        var index = scenes.IndexOf(scene);
        // A scene that is not in the list is ignored, leaving index and camera unchanged.
        if (index < 0) return;
        currentSceneIndex = index;
        // During a scene change the camera goes to the key's own target, which may differ from the
        // screen's origin; otherwise it goes to where the screen object was placed.
        if (currentScenarioKey is { type: ScenarioKeyType.SceneChange } key) MoveCamera(new Vector2(key.to.X, key.to.Y));
        else if (Mapped(scene.id) is { } go) MoveCamera(go.transform.localPosition);
    }

    public void MoveCamera(Vector2 target)
    {
        if (!running) return;
        var camera = Camera.main;
        if (camera != null) camera.transform.position = target;
    }

    // ---- Running ----

    private IEnumerator WaitForLevel()
    {
        while (Level.instance == null) yield return null;
        var level = Level.instance;
        var student = AccountManager.Instance.SelectedStudent;
        userPanel?.Show(student, WorldDataManager.GetWorldName((int)level.World));
        // These globals are overwritten from the Level in the scene, and the prize picture below
        // is chosen by them.
        GlobalGameState.CurrentWorldIndex = (int)level.World;
        GlobalGameState.CurrentLevelIndex = level.LevelNumber;
        if (prizePicture?.Invoke(GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex) is { } card)
            foreach (var prize in GameObject.FindGameObjectsWithTag(PRIZE_TAG))
            {
                if (prize.GetComponent<Image>() is { } image) image.sprite = card;
                if (prize.GetComponent<SpriteRenderer>() is { } sprite) sprite.sprite = card;
            }
        if (GameObject.FindWithTag(PHONEME_CARD_TAG)?.GetComponent<Text>() is { } phonemeCard)
            phonemeCard.text = GlobalGameState.SelectedPhoneme.phoneme ?? "";

        yield return new WaitForSeconds(1);
        var intro = phonemeSounds?.GetPhonemeSounds(GlobalGameState.SelectedPhoneme);
        if (intro is { pre_activite.Length: > 0 })
        {
            Sounds.Instance.PlayDirective(null, intro.pre_activite);
            // Holds the coroutine until the introduction is over, so the button below cannot start
            // the scenario while it is still being spoken.
            yield return new WaitUntil(() => Sounds.Instance.isDirectiveFinished);
        }
        // Unlocked last. With no introduction to play, this comes right after the one-second
        // pause.
        if (GameObject.FindWithTag(INTRO_BUTTON_TAG)?.GetComponent<Button>() is { } button) button.interactable = true;
    }

    /// <summary>The intro button: the scenario starts running.</summary>
    public void StartSession()
    {
        debug.Log("StartSession");
        isPaused = false;
    }

    public override void Update()
    {
        if (!running || isPaused) return;
        // A key is taken and run in the same frame, but the next is taken no sooner than the
        // following frame, so two keys that end at once still use two frames.
        if (currentScenarioKey == null && scenario.Count > 0)
        {
            currentScenarioKey = scenario[0];
            scenario.RemoveAt(0);
        }
        if (currentScenarioKey == null) return;
        LevelOrchestrator.Run(currentScenarioKey);
        // Done may also have been set between frames, by a coroutine, an event or a notification.
        // Run is then called once more on the finished key, where the init checks make it do
        // nothing, and the key is let go here.
        if (currentScenarioKey is { done: true }) currentScenarioKey = null;
    }

    /// <summary>The item picker found the potion: the exercise of the key's group is handed to the session.</summary>
    public void NotifyPickItemEnd()
    {
        if (currentScenarioKey is not { type: ScenarioKeyType.PickItem } key) return;
        // Groups 1 to 4 match the values of Exercice1 to Exercice4, so the cast is direct: group 2
        // adds Exercice2. Any other group adds no phase, though the follow-up action is still
        // queued. The key is not done yet; it waits for NotifyExerciseEnd.
        if (Level.instance is { } level && key.group is >= 1 and <= 4) level.nextPhases.Add((LevelPhase)key.group);
        orchestrator?.AddAction(new FollowUpAction { Legacy = false });
    }

    /// <summary>The session's notification after an exercise: the picking key is over.</summary>
    public void NotifyExerciseEnd()
    {
        // Ignored unless a search is current, so a notification arriving at another moment cannot
        // end a walk or a scene change early.
        if (currentScenarioKey is not { type: ScenarioKeyType.PickItem } key) return;
        debug.Log("LevelManager.NotifyExerciseEnd, set currentScenarioKey.done to true");
        key.done = true;
    }

    public override void OnDestroy()
    {
        // Unregisters only itself: if another manager has registered since, that one stays in
        // place.
        if (LevelOrchestrator.managerOrNull == this) LevelOrchestrator.manager = null;
    }
}

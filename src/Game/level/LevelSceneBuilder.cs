/*
 * Turns a LevelSceneFile into live game objects and hands the main ones back in a Built record.
 * Build first makes what the level depends on (camera, avatar, exercise screen, corner panel),
 * then assembles the Level object while it is inactive, and switches it on once its references are
 * set. The camera start and the scrolling environment come after that, because they look screens
 * up in the manager's idMap. Many objects carry a tag from the class that owns it, so tags and
 * names are part of the wiring. Two small components, BackdropSwitch and PickingBanner, keep
 * running afterwards and recompute what is visible in LateUpdate.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;
using SessionOrchestrator = Pimbarello.Game.Session.LevelOrchestrator;

namespace Pimbarello.Game.Levels;

/// <summary>
/// Makes a level scene from its file: the camera, the avatar, the potion reveal, the session's exercise
/// screen, the level object with its manager and item picker, the intro panel, the corner panel and the dimmer.
/// </summary>
public static class LevelSceneBuilder
{
    /// <summary>
    /// Leaves room under the avatar for items at 10 and their potions at 11. The helmet takes 21,
    /// and the reveal's potion and sparkles sit far above at 200 and 210.
    /// </summary>
    public const int AVATAR_ORDER = 20;
    /// <summary>
    /// An item also uses the next order up for its potion, so keep this at least two below
    /// AVATAR_ORDER.
    /// </summary>
    public const int ITEM_ORDER = 10;
    public const float CAMERA_SIZE = 5;

    /// <summary>
    /// Indexed by the number behind WorldType, as WorldSky is: both lists must keep the same order
    /// and length. The keys also form the names of the props sounds loaded in Build, so renaming
    /// one means renaming its sounds.
    /// </summary>
    public static readonly string[] WorldKeys = { "forest", "ocean", "cavern", "volcano", "sky", "space" };

    /// <summary>The background of each world behind its pictures.</summary>
    public static readonly Color[] WorldSky =
    {
        Color.Hex("A8E6FF"), Color.Hex("3FA9D8"), Color.Hex("2B2340"), Color.Hex("5A2A2A"), Color.Hex("BFE8FF"), Color.Hex("141433"),
    };

    /// <summary>
    /// A world outside the list takes the nearest end instead of throwing: -1 gives "forest" and 9
    /// gives "space".
    /// </summary>
    public static string WorldKey(WorldType world) => WorldKeys[Math.Clamp((int)world, 0, WorldKeys.Length - 1)];

    /// <summary>
    /// The parts a caller needs after the build, so that it need not search the scene for them. The
    /// environment is left out, as a level may have none.
    /// </summary>
    public sealed record Built(LevelManager Manager, Level Level, SessionOrchestrator Orchestrator, AvatarManager Avatar, ItemPickerManager Picker, Camera Camera, Button IntroButton);

    /// <summary>
    /// The order of the steps matters: the exercise screen must exist before its intro panel is
    /// adapted, and the level must be active before its screens are looked up.
    /// </summary>
    public static Built Build(LevelSceneFile file, PhonemeSoundsCollection? phonemeSounds, Func<string, Sprite?>? pictures = null)
    {
        // One lookup serves the avatar, items, props and layers, so a caller can supply its own
        // source of pictures. It may return null, and the object is then built without a picture.
        pictures ??= LevelManager.LoadPicture;
        var world = WorldKey(file.World);

        var eye = new GameObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        var camera = eye.AddComponent<Camera>();
        camera.orthographicSize = CAMERA_SIZE;
        camera.backgroundColor = WorldSky[(int)file.World % WorldSky.Length];

        var avatar = BuildAvatar(pictures);
        BuildReveal();

        var orchestratorGo = new GameObject(OnEnterExer_3.ORCHESTRATOR_NAME) { tag = LevelManager.GAME_CONTROLLER_TAG };
        var orchestrator = orchestratorGo.AddComponent<SessionOrchestrator>();
        // Must come before the next two calls: they read the orchestrator's IntroPanel and panel
        // without a null check.
        ExerciseScreen.Build(orchestrator);
        var intro = AdaptIntroPanel(orchestrator, file);
        BackdropOnlyForExercises(orchestrator);

        var hud = Ui.Canvas("LevelCanvas", 5);
        var panel = UserPanel(hud, pictures);
        Progression.LevelSoundPanels.BuildGestureCorner(hud, orchestrator.IntroPanel, orchestrator.panel, orchestrator.finish);
        // This point and the picker's below repeat the places AdaptIntroPanel gives the phoneme
        // card (0.22, 0.6) and the start button (0.53, 0.62). Move them together, or the gesture
        // and the picker part from what they belong to.
        Progression.LevelSoundPanels.BuildIntroGesture(orchestrator.IntroPanel!, new Vector2(0.22f, 0.6f), new Vector2(0, 290));
        Progression.LevelSoundPanels.BuildPagedPicker(orchestrator.IntroPanel!, new Vector2(0.53f, 0.62f), new Vector2(0, 210));
        var dimCanvas = Ui.Canvas("DimmerCanvas", 50);
        // Covers the whole screen but starts with alpha 0, and it is no raycast target, so the
        // buttons beneath it still receive clicks.
        var dimmer = Ui.Panel(dimCanvas, "Dimmer", new Color(0, 0, 0, 0));
        dimmer.tag = LevelManager.DIMMER_TAG;
        dimmer.raycastTarget = false;
        dimmer.rectTransform.Stretch();

        var levelGo = new GameObject("Level") { tag = LevelManager.LEVEL_TAG };
        // Kept inactive while the components are added and filled in, so that they do not start
        // with missing references. Anything new that the manager needs must be set before the
        // SetActive(true) below.
        levelGo.SetActive(false);
        var level = levelGo.AddComponent<Level>();
        level.World = file.World;
        level.LevelNumber = file.LevelNumber;
        level.avatarType = file.avatarType;
        var manager = levelGo.AddComponent<LevelManager>();
        manager.pictures = pictures;
        manager.phonemeSounds = phonemeSounds;
        manager.userPanel = panel;
        // A world outside LevelsPerWorld gives a count of 0 through ElementAtOrDefault, so no
        // level number passes the test and the result is null, as it is for a negative or too high
        // level.
        manager.prizePicture = (w, l) => l >= 0 && l < LevelScenes.LevelsPerWorld.ElementAtOrDefault(w)
            ? Progression.CardCollectionAsset.Shipped().GetCardSprite(w, l) : null;
        manager.scenes = file.scenes;
        // Keys carry progress such as init and done, which PickingBanner reads. The manager plays
        // clones, so the keys of the file keep their state if the same file is built again.
        manager.scenario = file.scenario.Select(k => k.Clone()).ToList();
        manager.sceneTemplate = new Template("Screen", parent => new GameObject("Screen", parent));
        manager.elementTemplate = new Template("Piece", parent =>
        {
            var go = new GameObject("Piece", parent);
            go.AddComponent<SpriteRenderer>();
            return go;
        });
        // Unlike the plain screen and piece above, an item needs its own components wired
        // together, which BuildItem does for each copy.
        manager.interactableTemplate = new Template("Item", parent => BuildItem(parent));
        var picker = levelGo.AddComponent<ItemPickerManager>();
        picker.manager = manager;
        // Adds a set for each world, not just this level's, so that a set's position in the list
        // matches the world's number.
        foreach (var w in WorldKeys)
            picker.propsSounds.Add(new RandomSounds { sounds = new[] { $"sfx_props_{w}_01", $"sfx_props_{w}_02", $"sfx_props_{w}_03" } });
        // potion_1 lands at index 0 and potion_4 at index 3. A missing picture is added as null,
        // which keeps the others at their index.
        for (var g = 1; g <= 4; g++) picker.potions.Add(pictures("potion_" + g));
        levelGo.AddComponent<PickingBanner>().Configure(manager, orchestrator, picker, panel.gameObject);
        // From here on the manager's idMap can be asked for the screens; the camera and the
        // environment below depend on it.
        levelGo.SetActive(true);

        // The avatar waits where its first walk begins (off screen), not in the middle of the view.
        if (file.scenario.FirstOrDefault(k => k.type == ScenarioKeyType.AvatarMove) is { } walk && walk.from != Vector3.Zero)
            avatar.transform.localPosition = new Vector2(walk.from.X, walk.from.Y);

        var levelCamera = eye.AddComponent<LevelCamera>();
        levelCamera.avatar = avatar.transform;
        levelCamera.manager = manager;
        // The camera opens on the first screen of the file. With no screens, or an id the manager
        // does not know, it stays where it was created.
        if (file.scenes.Count > 0 && manager.idMap?.GetValueOrDefault(file.scenes[0].id) is { } first)
            eye.transform.position = first.transform.position;

        if (file.environment is { } env) BuildEnvironment(env, file, manager, avatar, levelCamera, pictures);

        // Attached this late because the button is made with the intro panel, before the manager
        // and the level exist.
        intro.onClick.AddListener(manager.StartSession);
        intro.onClick.AddListener(level.StartSession);
        Debug.Log("Level scene " + world + " " + file.LevelNumber + ": " + file.scenes.Count + " screens, " + file.scenario.Count + " keys");
        return new Built(manager, level, orchestrator, avatar, picker, camera, intro);
    }

    /// <summary>
    /// The scrolling environment behind its screen: the strip of layers drawn with depth, the props scattered on
    /// it sorted against the avatar by depth, and the follow camera that leads while the avatar is on that screen.
    /// </summary>
    private static Environment? BuildEnvironment(LevelEnvironment env, LevelSceneFile file, LevelManager manager, AvatarManager avatar,
        LevelCamera levelCamera, Func<string, Sprite?> pictures)
    {
        // The file names the environment's screen, while the manager knows screens by id, hence
        // the two lookups. If either fails, nothing is built and the camera gets no follow
        // component.
        if (file.scenes.FirstOrDefault(s => s.name == env.screen) is not { } screen || manager.idMap?.GetValueOrDefault(screen.id) is not { } screenGo)
            return null;
        // A child of the screen's object, so the position in the file is relative to that screen.
        var go = new GameObject("Environment", screenGo) { tag = Environment.TAG };
        go.SetActive(false);
        go.transform.localPosition = new Vector2(env.position.X, env.position.Y);
        // The transform is given X and Y alone; Z goes through Depth, here and for the characters
        // below.
        Depth.Set(go, env.position.Z);
        var environment = go.AddComponent<Environment>();
        environment.fitLayersToPanel = true;
        environment.mirrorAlternateLoops = true;
        // Projected goes on each layer picture, prop and character, so that they share one
        // treatment of depth.
        environment.pictureTemplate = new Template("EnvironmentPicture", parent =>
        {
            var picture = new GameObject("Picture", parent);
            picture.AddComponent<SpriteRenderer>();
            picture.AddComponent<Projected>();
            return picture;
        });
        foreach (var c in env.configurations) environment.environments.Add(ToConfig(c, pictures));
        var slide = go.AddComponent<EnvironmentManager>();
        slide.environment = environment;
        slide.Moving = env.moving;
        slide.Speed = env.speed;
        slide.Direction = env.direction;
        go.SetActive(true);

        if (env.spawner is { } props)
        {
            var spawnerGo = new GameObject("Props", screenGo);
            spawnerGo.SetActive(false);
            var spawner = spawnerGo.AddComponent<ItemSpawner>();
            spawner.Max = props.Max;
            spawner.numberOfItems = props.numberOfItems;
            foreach (var item in props.Items)
            {
                // The template's factory runs later, when a prop is wanted. It captures these two
                // values, so changing the file's item afterwards does not alter the props.
                var (name, scale) = (item.picture, item.scale);
                spawner.Items.Add(new Item
                {
                    MaxAmount = item.MaxAmount,
                    template = new Template("Prop", parent =>
                    {
                        var prop = new GameObject("Prop", parent);
                        prop.transform.localScale = new Vector2(scale, scale);
                        prop.AddComponent<SpriteRenderer>().sprite = pictures(name);
                        prop.AddComponent<Projected>();
                        prop.AddComponent<DepthHandler>();
                        return prop;
                    }),
                });
            }
            // Switched on after the list of items is complete, so the spawner does not start with
            // part of it.
            spawnerGo.SetActive(true);
        }

        foreach (var c in env.characters)
        {
            var who = new GameObject("Character " + c.picture, screenGo);
            who.SetActive(false);
            who.transform.localPosition = new Vector2(c.from.X, c.from.Y);
            who.transform.localScale = new Vector2(c.scale, c.scale);
            Depth.Set(who, c.from.Z);
            var picture = who.AddComponent<SpriteRenderer>();
            picture.sprite = pictures(c.picture);
            // Far off in the sky: in front of the background and behind the mountains.
            picture.sortingOrder = 1;
            var own = who.AddComponent<Animator>();
            var scene = new GameObject("SceneAnimation", who).AddComponent<Animator>();
            // The clip is nothing but a name and a length: it times the crossing at c.seconds,
            // while the path's two ends are given to SceneCharacterLook.
            scene.Play(new AnimationClip("traverse", c.seconds));
            var look = who.AddComponent<SceneCharacterLook>();
            look.sceneAnimation = scene;
            look.from = new Vector2(c.from.X, c.from.Y);
            look.to = new Vector2(c.to.X, c.to.Y);
            // Two animators are handed over: the character's own, and the one on the child object
            // that times its crossing.
            var character = who.AddComponent<CharacterManager>();
            character.sceneAnimation = scene;
            character.animator = own;
            who.AddComponent<Projected>();
            who.SetActive(true);
        }

        var follow = levelCamera.gameObject.AddComponent<CameraFollow>();
        follow.target = avatar.gameObject;
        // Starts disabled and is handed to LevelCamera with the name of its screen, so the two do
        // not both steer the camera from the start.
        follow.enabled = false;
        levelCamera.follow = follow;
        levelCamera.followScreen = env.screen;
        // The mouse drift is added just when the environment is on the first screen of the file.
        // On the second, IndexOf gives 1 and the zone is ignored.
        if (env.parallax is { } zone && file.scenes.IndexOf(screen) == 0)
        {
            var drift = levelCamera.gameObject.AddComponent<CameraMouseParallax>();
            drift.DeadZone = zone;
            drift.enabled = false;
            levelCamera.parallax = drift;
        }
        return environment;
    }

    private static EnvDataObject ToConfig(EnvDataFile c, Func<string, Sprite?> pictures)
    {
        // An empty or null sprite name skips the lookup and gives a layer without a picture; its
        // height, offset, opacity and stretch are still kept.
        Layer L(LayerData d) => new(d.Sprite is { Length: > 0 } n ? pictures(n) : null, d.Height, d.Offset, d.Opacity, d.Stretch);
        return new EnvDataObject
        {
            PlanetName = c.PlanetName,
            Background = L(c.Background),
            Clouds = L(c.Clouds),
            Mountains = c.Mountains.Select(L).ToList(),
            BackLayers = c.BackLayers.Select(L).ToList(),
            FrontLayers = c.FrontLayers.Select(L).ToList(),
            Details = c.Details.Select(L).ToList(),
        };
    }

    /// <summary>
    /// The body and the ship are sibling children of one root, so either can be shown while the
    /// root keeps the position and the AvatarManager.
    /// </summary>
    private static AvatarManager BuildAvatar(Func<string, Sprite?> pictures)
    {
        var go = new GameObject("Avatar") { tag = LevelManager.CHARACTER_TAG };
        go.AddComponent<Animator>();
        var body = new GameObject("Body", go);
        var renderer = body.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = AVATAR_ORDER;
        // The pictures stand on their feet: the body is lifted by half its height.
        body.transform.localPosition = Vector2.Zero;
        // A child of the body, so it moves and hides with it; one order higher draws it over the
        // face.
        var helmet = new GameObject("Helmet", body);
        var glass = helmet.AddComponent<SpriteRenderer>();
        glass.sortingOrder = AVATAR_ORDER + 1;
        glass.sprite = pictures("avatar_helmet");
        helmet.SetActive(false);
        var ship = new GameObject("Ship", go);
        var hull = ship.AddComponent<SpriteRenderer>();
        hull.sortingOrder = AVATAR_ORDER;
        hull.sprite = pictures("avatar_ship");
        ship.SetActive(false);
        var avatar = go.AddComponent<AvatarManager>();
        avatar.spriteRenderer = renderer;
        avatar.ship = ship;
        avatar.helmet = helmet;
        // LevelPrefetch builds these same picture names to decode them early, so a new character
        // or pose belongs in both places. The walk passes through the side pose between steps:
        // walk1, side, walk2, side. Missing frames are dropped, not left as gaps: without walk2
        // the cycle is walk1, side, side.
        foreach (var who in new[] { "billy", "olivia" })
            avatar.characters.Add(new AvatarLook
            {
                name = who,
                front = pictures($"avatar_{who}_front"),
                back = pictures($"avatar_{who}_back"),
                side = pictures($"avatar_{who}_side"),
                walk = new[] { pictures($"avatar_{who}_walk1"), pictures($"avatar_{who}_side"), pictures($"avatar_{who}_walk2"), pictures($"avatar_{who}_side") }
                    .Where(s => s != null).Select(s => s!).ToList(),
            });
        // The ship is also a look, chosen by name like the others. It reuses the hull's picture
        // and sets no back or walk frames.
        avatar.characters.Add(new AvatarLook { name = "ship", front = hull.sprite, side = hull.sprite });
        return avatar;
    }

    /// <summary>
    /// Returns nothing: the reveal is reached through its tag, so the tag must stay on the root
    /// object.
    /// </summary>
    private static void BuildReveal()
    {
        var go = new GameObject("PotionReveal") { tag = WinAnimatorController.TAG };
        go.SetActive(false);
        go.AddComponent<Animator>();
        var sparkles = go.AddComponent<ParticleSystem>();
        // Set before the object is switched on, or the sparkles would burst as the level opens.
        sparkles.playOnAwake = false;
        sparkles.emissionRate = 70;
        sparkles.burst = 60;
        sparkles.lifetime = 1.4f;
        sparkles.speedMin = 2;
        sparkles.speedMax = 6;
        sparkles.gravity = new Vector2(0, -3);
        sparkles.startSize = 0.22f;
        sparkles.endSize = 0.04f;
        sparkles.startColor = Color.Hex("FFD23F");
        sparkles.endColor = Color.Hex("FF6FA8").WithAlpha(0);
        sparkles.sortingOrder = 210;
        var potion = new GameObject("Potion", go).AddComponent<SpriteRenderer>();
        potion.sortingOrder = 200;
        var win = go.AddComponent<WinAnimatorController>();
        win.potion = potion;
        go.SetActive(true);
        go.AddComponent<WinLook>();
    }

    private static GameObject BuildItem(GameObject? parent)
    {
        var go = new GameObject("Item", parent) { tag = ItemStateManager.ITEM_TAG };
        go.SetActive(false);
        var picture = new GameObject("Picture", go).AddComponent<SpriteRenderer>();
        picture.sortingOrder = ITEM_ORDER;
        var potion = new GameObject("Potion", go).AddComponent<SpriteRenderer>();
        potion.sortingOrder = ITEM_ORDER + 1;
        // Hidden by alpha 0, not by switching the object off, so showing the potion is a matter of
        // colour.
        potion.color = new Color(1, 1, 1, 0);
        potion.transform.localScale = new Vector2(0.7f, 0.7f);
        go.AddComponent<Animator>();
        go.AddComponent<Collider2D>();
        var state = go.AddComponent<ItemStateManager>();
        state.spriteRenderer = picture;
        state.potionRenderer = potion;
        go.AddComponent<ItemLook>();
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// The session's intro panel becomes the level's: the world shows through it, the sound of the level is on
    /// a card, and the start button waits for the robot's introduction.
    /// </summary>
    private static Button AdaptIntroPanel(SessionOrchestrator o, LevelSceneFile file)
    {
        // The panel and its StartButton are required, and the build throws without them. The
        // backdrop pieces, the robot and the title are optional and skipped when absent.
        var panel = o.IntroPanel!;
        if (panel.GetComponent<Image>() is { } back) back.color = new Color(0.05f, 0.07f, 0.2f, 0.45f);
        foreach (var name in new[] { "Backdrop", "HillBack", "HillFront", "Robot" }) panel.FindChild(name)?.SetActive(false);
        if (panel.FindChild("Title")?.GetComponent<Text>() is { } title)
        {
            title.text = "Aujourd’hui, on joue avec le son";
            // Longer than the exercise's own title: with the wide reading spacing it takes two lines, and has their room,
            // below the child's panel in the top right corner.
            title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1600, 240), new Vector2(0.5f, 0));
        }
        var card = Ui.Panel(panel, "PhonemeCardFrame", Ui.Cream, 50);
        card.outlineColor = Ui.Violet;
        card.outlineWidth = 12;
        card.rectTransform.Place(new Vector2(0.22f, 0.6f), Vector2.Zero, new Vector2(320, 320), new Vector2(0.5f, 0.5f));
        // Left empty here; the tag is how the text is found once the level's sound is known.
        var text = Ui.Label(card.gameObject, "PhonemeCard", "", 170, Ui.Violet, bold: true);
        text.tag = LevelManager.PHONEME_CARD_TAG;
        text.wrap = false;
        text.rectTransform.Stretch(10, 10, 10, 30);
        // The level's reward card, to be won at the end.
        var prizeFrame = Ui.Panel(panel, "PrizeFrame", Color.white, 30);
        prizeFrame.outlineColor = Ui.Sun;
        prizeFrame.outlineWidth = 10;
        prizeFrame.rectTransform.Place(new Vector2(0.84f, 0.6f), Vector2.Zero, new Vector2(250, 330), new Vector2(0.5f, 0.5f));
        var prize = GameObject.CreateUI("Prize", prizeFrame.gameObject);
        prize.tag = LevelManager.PRIZE_TAG;
        prize.rectTransform!.Stretch(16, 16, 16, 16);
        prize.AddComponent<Image>().preserveAspect = true;
        // Reuses the session's own button, so whatever it already does on a click stays, and Build
        // adds the level's listeners to it.
        var button = panel.FindChild("StartButton")!.GetComponent<Button>()!;
        button.rectTransform.Place(new Vector2(0.53f, 0.62f), Vector2.Zero, new Vector2(560, 220), new Vector2(0.5f, 0.5f));
        button.gameObject.tag = LevelManager.INTRO_BUTTON_TAG;
        button.interactable = false;
        return button;
    }

    /// <summary>The exercise screen's sky and hills hide the level's world: they show only with the exercise panel.</summary>
    private static void BackdropOnlyForExercises(SessionOrchestrator o)
    {
        var canvas = o.panel!.gameObject.Parent!;
        // Names the canvas does not have are filtered out, so the switch receives no null.
        var pieces = new[] { "Backdrop", "Sky", "HillBack", "HillFront" }.Select(canvas.FindChild).Where(g => g != null).Select(g => g!).ToList();
        // The switch sits on the canvas and not on a piece it hides, since a component on an
        // inactive object would get no LateUpdate to show it again.
        canvas.AddComponent<BackdropSwitch>().Configure(o.panel, pieces);
    }

    private static LevelUserPanel UserPanel(GameObject canvas, Func<string, Sprite?> pictures)
    {
        var box = Ui.Panel(canvas, "UserPanel", Color.white.WithAlpha(0.88f), 40);
        box.outlineColor = Ui.Violet;
        box.outlineWidth = 6;
        // Hangs from the top right corner and ends at 20 + 130 = 150. The intro title starts at
        // 170, so a taller box needs the title moved down.
        box.rectTransform.Place(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(520, 130), new Vector2(1, 0));
        var face = GameObject.CreateUI("Avatar", box.gameObject).AddComponent<Image>();
        face.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(100, 110), new Vector2(0, 0.5f));
        face.preserveAspect = true;
        var name = Ui.Label(box.gameObject, "ChildName", "", 48, Ui.Ink, TextAnchor.MiddleLeft, bold: true);
        // A name may be up to sixty letters long: drawn smaller rather than cut.
        name.wrap = false;
        name.shrinkToFit = true;
        // The face ends at 14 + 100 = 114, so both texts start at 130; 380 wide, they end at 510,
        // inside the box of 520.
        name.rectTransform.Place(new Vector2(0, 0), new Vector2(130, 10), new Vector2(380, 60), Vector2.Zero);
        var worldName = Ui.Label(box.gameObject, "WorldName", "", 38, Ui.Violet, TextAnchor.MiddleLeft);
        worldName.rectTransform.Place(new Vector2(0, 0), new Vector2(130, 66), new Vector2(380, 54), Vector2.Zero);
        var panel = box.gameObject.AddComponent<LevelUserPanel>();
        panel.avatar = face;
        panel.childName = name;
        panel.worldName = worldName;
        // The order matches the looks added in BuildAvatar. A missing picture stays as null, so
        // the second face keeps index 1.
        panel.faces = new List<Sprite?> { pictures("avatar_billy_front"), pictures("avatar_olivia_front") };
        return panel;
    }
}

/// <summary>Shows some pieces only while an animator's "Show" is on.</summary>
public sealed class BackdropSwitch : Component
{
    private Animator? _panel;
    private List<GameObject> _pieces = new();

    /// <summary>
    /// Applies at once, so that the pieces do not show for a frame before the first LateUpdate.
    /// </summary>
    public void Configure(Animator panel, List<GameObject> pieces) { _panel = panel; _pieces = pieces; Apply(); }

    public override void LateUpdate() => Apply();

    private void Apply()
    {
        // Without a panel the pieces count as shown, so a missing animator cannot leave the
        // background empty.
        var show = _panel?.GetBool("Show") ?? true;
        foreach (var piece in _pieces) if (piece.activeSelf != show) piece.SetActive(show);
    }
}

/// <summary>Shows "Trouve la potion !" while the child searches, and hides it once the potion is out.</summary>
public sealed class PickingBanner : Component
{
    private LevelManager? _manager;
    private SessionOrchestrator? _orchestrator;
    private ItemPickerManager? _picker;
    private GameObject? _userPanel;

    public void Configure(LevelManager manager, SessionOrchestrator orchestrator, ItemPickerManager picker, GameObject userPanel)
    {
        _manager = manager;
        _orchestrator = orchestrator;
        _picker = picker;
        _userPanel = userPanel;
    }

    /// <summary>
    /// Worked out afresh from the session's state at each call, so no other code has to announce
    /// that the search began or ended.
    /// </summary>
    public override void LateUpdate()
    {
        var banner = _orchestrator?.flaskInstructions;
        // With no banner to drive, the corner panel is left as it is too.
        if (banner == null || _manager == null) return;
        // The current key must be a started, unfinished PickItem, with no exercise running or
        // queued and the potion not yet found. A missing picker counts as not found.
        var searching = _manager.currentScenarioKey is { type: ScenarioKeyType.PickItem, init: true, done: false }
            && _orchestrator!.CurrentAction == null && _orchestrator.Pending.Count == 0 && _picker is not { potionFound: true };
        if (banner.activeSelf != searching) banner.SetActive(searching);
        // The banner, the exercise board and the end panel take the top of the screen; the child's corner panel makes room.
        var corner = !searching && _orchestrator!.panel?.GetBool("Show") != true && _orchestrator.finish?.GetBool("Show") != true;
        // While searching, the banner is on and the corner panel off. Once the potion is found,
        // the corner returns until the exercise board or the end panel shows. A missing board or
        // end panel counts as not shown.
        if (_userPanel != null && _userPanel.activeSelf != corner) _userPanel.SetActive(corner);
    }
}

/*
 * Drives the map's scrolling, level selection and launch from the progression data. OnInit
 * restarts UpdateMap, which fills the world widgets, then either selects and marks the last
 * playable level or plays the pending rewards; IsUpdating stays true meanwhile and makes the key,
 * wheel, drag and level-click handlers hold back. Arrows, keys, wheel and drags pick a target
 * through NextOpenWorld and move there through SetWorldIndex, while level clicks go through
 * SelectLevel. OnPlayClic copies the selection into GlobalGameState, and a coroutine on the shell
 * then loads the level from it. The widgets must be assigned and the worlds added in order before
 * OnInit runs.
 */
using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// The world map: six worlds on a strip scrolled one world at a time, the level to play, its sound and its
/// programme, and Play. Back from a level it first shows what the child had, then plays the rewards in order.
/// </summary>
public sealed class WorldScreen : BaseScreen, IWheelHandler
{
    public const string LEVEL_LOCKED = "Ce niveau n'est pas accessible, fais d'abord le précédent.";
    public const string EVAL_LOCKED = "C'est l'heure de t'équiper ! Pour passer au niveau suivant, tu dois d'abord gagner des objets.";
    /// <summary>
    /// The {0} is filled by OnLockClic with the requiredStars of the world on show.
    /// </summary>
    public const string WORLD_LOCK = "Pour débloquer le monde suivant, il vous faut {0} étoiles.";
    public const string EVAL_VOICE = "vo_robot_eval_popupeval";

    /// <summary>The width of one world on the strip: one scroll moves the strip by this much.</summary>
    public const float WORLD_STEP = 1500;

    /// <summary>A horizontal drag longer than this turns to the next or previous world.</summary>
    public const float DRAG_TURN = 160;

    /// <summary>
    /// A position in this list is the world index used throughout, both for progression data and
    /// for the strip's offset, so the widgets must be added in world order.
    /// </summary>
    public List<MapWorld> worlds { get; } = new();
    public Text? worldNameText { get; set; }
    public Button? grapheneButton { get; set; }
    public Text? grapheneButtonText { get; set; }
    public Image? programmeImage { get; set; }
    /// <summary>
    /// Slots 0 to 3 hold the single exercises and slot 4 the picture for all of them, which also
    /// serves when no programme has been chosen.
    /// </summary>
    public Sprite?[] programmeSprites { get; set; } = new Sprite?[5];
    public GameObject? programmeChooserGO { get; set; }
    public RectTransform? contentRectTransform { get; set; }
    /// <summary>
    /// Seconds one scroll takes. The reward animations wait 1.5 times this after a scroll, and a
    /// drag that falls short settles back in a third of it.
    /// </summary>
    public float lerpDuration { get; set; } = 1;
    /// <summary>
    /// Both indexes count from zero. OnPlayClic starts this level, whether or not the marker stands
    /// on it.
    /// </summary>
    public (int world, int level) selectedlevelIndexes { get; private set; }
    /// <summary>
    /// Changes as soon as a scroll starts, so during a tween it already names the world being
    /// scrolled to.
    /// </summary>
    public int currentWorldIndex { get; private set; }
    public Tween? worldTween { get; private set; }

    /// <summary>True while the map update (and the rewards after a level) is still running.</summary>
    public bool IsUpdating { get; private set; }

    public readonly ActivableDebug debug = new("WorldScreen");

    public override bool HasBack => true;
    public override bool ShowLogo => false;
    public override bool ShowVersion => false;

    /// <summary>
    /// Built in Awake and kept so that OnEnable and OnDisable add and remove the same handler;
    /// while it is null, both do nothing.
    /// </summary>
    private Action<Key>? _keyHandler;
    /// <summary>
    /// The strip's X when the drag began. OnStripDrag places the strip at this plus _dragDistance,
    /// the signed sum of the horizontal moves since then.
    /// </summary>
    private float _dragStartX;
    private float _dragDistance;

    public override void Awake()
    {
        debug.Enabled = true;
        _keyHandler = OnKey;
    }

    public override void OnEnable()
    {
        if (_keyHandler != null) KeyboardFocus.Of(Runtime).Unhandled += _keyHandler;
    }

    public override void OnDisable()
    {
        if (_keyHandler != null) KeyboardFocus.Of(Runtime).Unhandled -= _keyHandler;
    }

    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        programmeChooserGO?.SetActive(false);
        // An update still running from an earlier visit is stopped first, so two runs of UpdateMap
        // never move the strip and markers against each other.
        StopAllCoroutines();
        StartCoroutine(UpdateMap());
    }

    public override void OnBack()
    {
        base.OnBack();
        Controller?.ActivateScreen(Panels.Main);
    }

    // ---- Map update ----

    private IEnumerator UpdateMap()
    {
        IsUpdating = true;
        var progression = ProgressionManager.Instance;
        // A world without progression data is skipped and its widget keeps what it showed.
        for (var i = 0; i < worlds.Count; i++)
            if (progression.GetWorldData(i) is { } data)
                worlds[i].UpdateWorldData(data, OnLevelClic, OnLockClic);
        // Needed here because SetWorldIndex returns early when the world does not change, and
        // would then leave the name unrefreshed.
        UpdateWorldSpecificUI();
        // With a change pending, the rewards do the scrolling and marking themselves; otherwise
        // the map goes straight to the last playable level.
        if (progression.HaveProgressionChange())
            yield return PlayRewardAnimations();
        else
            SetAdvancedPlayablePosition(true);
        IsUpdating = false;
    }

    private void UpdateWorldSpecificUI()
    {
        if (worldNameText != null) worldNameText.text = WorldDataManager.GetWorldName(currentWorldIndex);
    }

    /// <summary>
    /// With mark false only the selection and the buttons change: the markers and the strip stay
    /// put, which leaves them to the reward animations.
    /// </summary>
    public void SetAdvancedPlayablePosition(bool mark)
    {
        var (w, l) = ProgressionManager.Instance.GetLastPlayableLevelIndexes();
        SelectLevel(w, l, mark);
        if (mark) SetWorldIndex(w);
    }

    public void SelectLevel(int world, int level, bool mark)
    {
        debug.Log("Select level " + world + "/" + level);
        selectedlevelIndexes = (world, level);
        if (mark) MarkLevel(world, level);
        UpdateGrapheneAndProgrammeButton(world, level);
    }

    /// <summary>
    /// The pair goes to every world's widget, not just the one that holds the level, so a mark in
    /// another world can be updated too.
    /// </summary>
    public void MarkLevel(int world, int level)
    {
        foreach (var w in worlds) w.SetMark(world, level);
    }

    /// <summary>
    /// Gives null when the world has no data or the level index is out of range, so callers need no
    /// bounds check of their own.
    /// </summary>
    private LevelData? LevelAt(int world, int level) =>
        ProgressionManager.Instance.GetWorldData(world) is { } w && level >= 0 && level < w.levels.Count ? w.levels[level] : null;

    /// <summary>
    /// Gives null when there is no level, when the level names no phoneme, or when the dictionary
    /// does not know it.
    /// </summary>
    private PhonemeDataStruct? SoundOf(LevelData? level) =>
        level?.phoneme is { } p && PhonemeManager.Instance.PhonemesDictionary.TryGetValue(p, out var entry) ? entry : null;

    public void UpdateGrapheneAndProgrammeButton(int world, int level)
    {
        var data = LevelAt(world, level);
        // Only an Unlocked level lets the sound be changed; a Played one can still be selected,
        // but its button is not interactable.
        if (grapheneButton != null) grapheneButton.interactable = data?.state == LevelState.Unlocked;
        var shell = Controller;
        // A sound chosen in the shell wins over the level's own; with neither, the text is empty.
        if (grapheneButtonText != null)
            grapheneButtonText.text = shell is { isThereSelectedPhoneme: true } ? shell.currentSelectedPhoneme.phoneme : SoundOf(data)?.phoneme ?? "";
        // The clamp keeps the index inside the five sprites: 7 would show slot 4 and -1 slot 0.
        if (programmeImage != null)
            programmeImage.sprite = programmeSprites[shell is { isThereSelectedProgramme: true } ? Math.Clamp(shell.currentSelectedProgramme, 0, 4) : 4];
    }

    // ---- Scrolling ----

    public void SetWorldIndex(int n)
    {
        // Staying on the same world is a no-op, which lets callers pass the result of
        // NextOpenWorld unchecked when nothing else is open.
        if (n < 0 || n >= worlds.Count || n == currentWorldIndex) return;
        // The earlier tween is ended before the strip's position is read, so two tweens do not
        // write to the strip at once.
        worldTween?.Complete();
        if (contentRectTransform is { } strip)
        {
            var from = strip.anchoredPosition;
            // The target comes from the index and not from the present position, so no drift
            // builds up: world 2 rests at X = -3000.
            var to = new Vector2(RestX(n), from.Y);
            worldTween = Runtime.Tweens.Vector(from, to, lerpDuration, p => strip.anchoredPosition = p, Ease.OutQuad, strip);
        }
        currentWorldIndex = n;
        UpdateWorldSpecificUI();
    }

    /// <summary>Where the strip rests to show world n (the strip may stand elsewhere mid-drag).</summary>
    private static float RestX(int n) => -n * WORLD_STEP;

    /// <summary>The next or previous world that is open; closed ones are passed over.</summary>
    private int NextOpenWorld(int step)
    {
        // From world 1 with step 1, if world 2 is closed and world 3 open, this returns 3; if
        // nothing open lies that way, the current index comes back. The step must not be 0, or a
        // closed current world would loop forever.
        for (var n = currentWorldIndex + step; n >= 0 && n < worlds.Count; n += step)
            if (ProgressionManager.Instance.GetWorldData(n) is { available: true }) return n;
        return currentWorldIndex;
    }

    public void OnPreviousWorldClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        debug.Log("OnPreviousWorldClic");
        SetWorldIndex(NextOpenWorld(-1));
    }

    public void OnNextWorldClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        debug.Log("OnNextWorldClic");
        SetWorldIndex(NextOpenWorld(1));
    }

    /// <summary>
    /// Without a Controller the pattern fails and input is refused, whereas a missing programme
    /// chooser counts as closed.
    /// </summary>
    private bool AcceptsInput => gameObject.activeInHierarchy && !IsUpdating
        && Controller is { IsPromptOpen: false, IsPrompt1Open: false } && programmeChooserGO is not { activeSelf: true };

    private void OnKey(Key key)
    {
        if (!AcceptsInput) return;
        if (key == Key.Left) OnPreviousWorldClic();
        else if (key == Key.Right) OnNextWorldClic();
    }

    public void OnWheel(float notches)
    {
        // One call turns at most one world, however many notches it reports; a positive value goes
        // back and a negative one forward.
        if (!AcceptsInput || notches == 0) return;
        if (notches > 0) OnPreviousWorldClic();
        else OnNextWorldClic();
    }

    public void OnStripBeginDrag(PointerEventData e)
    {
        // Ending the scroll first gives the drag a settled starting X and keeps the tween from
        // pulling against the pointer.
        worldTween?.Complete();
        _dragStartX = contentRectTransform?.anchoredPosition.X ?? 0;
        _dragDistance = 0;
    }

    public void OnStripDrag(PointerEventData e)
    {
        if (IsUpdating || contentRectTransform is not { } strip) return;
        _dragDistance += e.delta.X;
        strip.anchoredPosition = new Vector2(_dragStartX + _dragDistance, strip.anchoredPosition.Y);
    }

    public void OnStripEndDrag(PointerEventData e)
    {
        if (IsUpdating || contentRectTransform is not { } strip) return;
        var target = currentWorldIndex;
        // Pulling the strip left brings in the next world. The threshold itself counts: a sum of
        // -160 turns, -159 does not. If no open world lies that way, target stays the same and the
        // strip settles back below.
        if (_dragDistance <= -DRAG_TURN) target = NextOpenWorld(1);
        else if (_dragDistance >= DRAG_TURN) target = NextOpenWorld(-1);
        if (target != currentWorldIndex)
        {
            Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
            SetWorldIndex(target);
            return;
        }
        // Not far enough: the strip settles back on the world it showed.
        var from = strip.anchoredPosition;
        // Kept in worldTween so that a new drag or scroll can end it early.
        worldTween = Runtime.Tweens.Vector(from, new Vector2(RestX(currentWorldIndex), from.Y), lerpDuration / 3, p => strip.anchoredPosition = p, Ease.OutQuad, strip);
    }

    // ---- Clicks ----

    public void OnLockClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        debug.Log("OnLockClic");
        // Counts as 0 when the world on show has no data.
        var required = ProgressionManager.Instance.GetWorldData(currentWorldIndex)?.requiredStars ?? 0;
        Controller?.ShowPrompt(string.Format(System.Globalization.CultureInfo.InvariantCulture, WORLD_LOCK, required), null);
    }

    public void OnLevelClic(LevelData level)
    {
        // While the rewards play, the markers belong to them; the selection waits until they end.
        if (IsUpdating) return;
        switch (level.state)
        {
            case LevelState.Unlocked or LevelState.Played:
                Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
                // Picking another level drops the forced options, while clicking the selected one
                // again keeps them. This must come before SelectLevel, which overwrites the
                // selection compared here and rereads the shell's choices for the buttons.
                if (selectedlevelIndexes != (level.worldIdx, level.levelIdx)) Controller?.CancelForcedPhonemeOptions();
                SelectLevel(level.worldIdx, level.levelIdx, true);
                break;
            case LevelState.Locked:
                Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
                Controller?.ShowPrompt(LEVEL_LOCKED, null);
                break;
            // A level in a world that is still closed gives neither sound nor prompt.
            case LevelState.LockedByWorld:
                break;
            case LevelState.LockedByEval1 or LevelState.LockedByEval2 or LevelState.LockedByEval3 or LevelState.LockedByEval4:
                // Turns the state into a test index: LockedByEval1 gives 0 and LockedByEval3 gives
                // 2. This holds only while the four states have consecutive values in that order.
                var test = (int)level.state - (int)LevelState.LockedByEval1;
                Sounds.Instance.PlayDirective(null, EVAL_VOICE);
                var shell = Controller;
                shell?.ShowPrompt(EVAL_LOCKED, () => shell.LaunchTest(test), () => { });
                break;
        }
    }

    public void OnPlayClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        debug.Log("OnPlayClic");
        var shell = Controller;
        var (world, level) = selectedlevelIndexes;
        // The same precedence as the button's text, so the sound shown is the one played; with
        // neither source, the default struct is stored.
        var sound = shell is { isThereSelectedPhoneme: true } ? shell.currentSelectedPhoneme : SoundOf(LevelAt(world, level)) ?? default;
        GlobalGameState.SelectedPhoneme = sound;
        GlobalGameState.CurrentWorldIndex = world;
        GlobalGameState.CurrentLevelIndex = level;
        GlobalGameState.Programme = shell is { isThereSelectedProgramme: true } ? shell.currentSelectedProgramme : (int)ExerciseId.All;
        // Started on the shell, not on this screen, so the StopAllCoroutines in OnInit is not
        // aimed at it. GlobalGameState must be filled by now, since the coroutine reads the world,
        // level and sound from there.
        if (shell != null) shell.StartCoroutine(StartExerciseDelay(shell));
    }

    /// <summary>Run by the shell: the loading panel, a second's wait, then the level scene of the game state.</summary>
    public static IEnumerator StartExerciseDelay(Welcome shell)
    {
        shell.ShowLoading(Welcome.DEFAULT_LOADING_TEXT, 50);
        // Started before the wait, so that fetching can use the second during which the loading
        // panel is up.
        Levels.LevelPrefetch.Start(GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex);
        yield return new WaitForSeconds(1);
        GameManager.NewPhonetic(GlobalGameState.SelectedPhoneme.id, true);
        SceneLoader.Instance.LoadScene(SceneLoader.LevelSceneName(GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
    }

    public void OnChangePhonemeClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        debug.Log("OnChangePhonemeClic");
        Controller?.ActivateScreen(Panels.Phonemes);
    }

    public void OnChangeProgrammeClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        debug.Log("OnChangeProgrammeClic");
        programmeChooserGO?.SetActive(true);
    }

    public void OnProgrammeChooserCloseClic() => programmeChooserGO?.SetActive(false);

    public void OnProgrammeChooserProgrammeClic(int programme)
    {
        // Stored in the shell first, because the refresh on the next line reads the programme back
        // from there to pick the picture.
        Controller?.SetForcedProgramme(programme);
        UpdateGrapheneAndProgrammeButton(selectedlevelIndexes.world, selectedlevelIndexes.level);
        programmeChooserGO?.SetActive(false);
    }

    // ---- Rewards after a level ----

    private MapWorld? WorldWidget(int index) => index >= 0 && index < worlds.Count ? worlds[index] : null;

    private IEnumerator PlayRewardAnimations()
    {
        var progression = ProgressionManager.Instance;
        // Called only after HaveProgressionChange has returned true, which is what the non-null
        // assertion relies on.
        var change = progression.GetPlayerProgressionChange()!;
        var starChange = false;
        // Stars count as changed when an entry differs or has no counterpart in newStars; entries
        // that only newStars has are not looked at.
        for (var i = 0; i < change.prevStars.Count; i++)
            if (i >= change.newStars.Count || change.prevStars[i] != change.newStars[i]) starChange = true;
        // A negative index means nothing was unlocked, and a level needs both its world and its
        // level index to count.
        var levelUnlock = change.unlockedLevelIdxLevel >= 0 && change.unlockedLevelIdxWorld >= 0;
        var worldUnlock = change.unlockedWorldIdx >= 0;

        SetAdvancedPlayablePosition(false);
        // UpdateMap has already drawn the new progress, so the widgets are put back to the old
        // state first; otherwise the animations would have nothing to reveal.
        yield return ForcePreviousStateBeforeAnimations(change, starChange, levelUnlock, worldUnlock);
        yield return PlayAnimations(change, starChange, levelUnlock, worldUnlock);
        // Cleared only once the animations are over. If OnInit stops them midway, the change is
        // not reset here and the next update can play it again.
        progression.ResetPlayerProgressionChange();
        yield return null;
    }

    private IEnumerator ForcePreviousStateBeforeAnimations(ShowUnlockedData change, bool starChange, bool levelUnlock, bool worldUnlock)
    {
        if (starChange && WorldWidget(change.worldIdx) is { } played)
            yield return played.ForcePreviousStarsValues(change);
        if (levelUnlock)
        {
            // The marker goes on the level just played, so that part one of the level unlock has a
            // marker to hide.
            MarkLevel(change.worldIdx, change.levelIdx);
            if (WorldWidget(change.unlockedLevelIdxWorld) is { } opened)
                yield return opened.ForcePreviousUnlockedLevelValues(change);
        }
        if (worldUnlock)
        {
            // The lock belongs to the world before the one that opens, so world 0 has none to
            // restore.
            if (change.unlockedWorldIdx >= 1 && WorldWidget(change.unlockedWorldIdx - 1) is { } before)
                yield return before.ForceLock(change);
            if (WorldWidget(change.unlockedWorldIdx) is { } world)
                yield return world.ForceGreyBlocker(change);
        }
    }

    private IEnumerator PlayAnimations(ShowUnlockedData change, bool starChange, bool levelUnlock, bool worldUnlock)
    {
        // The order tells a story across two worlds. When the end of world 0 opens world 1 and its
        // first level, the stars change and the marker leaves in world 0, its lock goes, the strip
        // scrolls to world 1 where the level opens, and the grey lifts last.
        if (starChange) yield return PlayStarChangeAnimation(change);
        if (levelUnlock) yield return PlayUnlockNewLevelAnimationPartOne(change);
        if (worldUnlock && change.unlockedWorldIdx >= 1) yield return PlayUnlockNewWorldAnimationPartOne(change);
        if (levelUnlock) yield return PlayUnlockNewLevelAnimationPartTwo(change);
        if (worldUnlock) yield return PlayUnlockNewWorldAnimationPartTwo(change);
    }

    private IEnumerator ScrollIfNotShown(int world)
    {
        if (currentWorldIndex == world) yield break;
        SetWorldIndex(world);
        // The wait outlasts the tween: with lerpDuration 1, the scroll takes 1 second and the
        // animation starts after 1.5.
        yield return new WaitForSeconds(1.5f * lerpDuration);
    }

    private IEnumerator ScrollAndWait(int world)
    {
        // Unlike ScrollIfNotShown, the wait follows even when the world is already on show, which
        // leaves a pause between two animations there.
        SetWorldIndex(world);
        yield return new WaitForSeconds(1.5f * lerpDuration);
    }

    private IEnumerator PlayStarChangeAnimation(ShowUnlockedData change)
    {
        yield return ScrollIfNotShown(change.worldIdx);
        if (WorldWidget(change.worldIdx) is { } world) yield return world.PlayStarChange(change);
    }

    private IEnumerator PlayUnlockNewLevelAnimationPartOne(ShowUnlockedData change)
    {
        yield return ScrollIfNotShown(change.worldIdx);
        if (WorldWidget(change.worldIdx) is { } world) yield return world.HideMarker(change.levelIdx);
    }

    private IEnumerator PlayUnlockNewWorldAnimationPartOne(ShowUnlockedData change)
    {
        if (currentWorldIndex != change.worldIdx)
        {
            SetWorldIndex(change.unlockedWorldIdx - 1);
            yield return new WaitForSeconds(1.5f * lerpDuration);
        }
        // The lock is taken off the preceding world's card; PlayAnimations calls this only for an
        // unlocked index of 1 or more, so the subtraction cannot go below 0.
        if (WorldWidget(change.unlockedWorldIdx - 1) is { } world) yield return world.PlayLockRemovalAnimation(change);
    }

    private IEnumerator PlayUnlockNewLevelAnimationPartTwo(ShowUnlockedData change)
    {
        // The opened level may lie in another world than the one just played, so the scroll goes
        // by unlockedLevelIdxWorld and not worldIdx.
        yield return ScrollAndWait(change.unlockedLevelIdxWorld);
        if (WorldWidget(change.unlockedLevelIdxWorld) is { } world)
            yield return world.PlayUnlockNewLevelAnimation(change);
    }

    private IEnumerator PlayUnlockNewWorldAnimationPartTwo(ShowUnlockedData change)
    {
        yield return ScrollAndWait(change.unlockedWorldIdx);
        if (WorldWidget(change.unlockedWorldIdx) is { } world) yield return world.PlayGreyBlockerRemovalAnimation(change);
    }
}

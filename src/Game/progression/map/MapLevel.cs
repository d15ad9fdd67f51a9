/*
 * Draws a map level's state by switching paired images and buttons on and off, and reports clicks
 * on it to its owner. Initialize binds a LevelData and must come first, since marking and clicking
 * do nothing without one. The coroutines replay a ShowUnlockedData change: the Force methods put
 * back the earlier look, then the Play methods animate to the new one. They share the same images,
 * so colours and enabled flags left by one are the starting point of the next.
 */
using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// One level button of the map: open or closed, its four stars, and the marker on the selected level.
/// The animations after a level first force what the child saw before, then move to the new record.
/// </summary>
public sealed class MapLevel : Component
{
    public const string UNLOCK = "Unlock";

    /// <summary>A fully transparent tint: red, green and blue left at 255, alpha 0.</summary>
    public static readonly Color DisabledColor = new(255, 255, 255, 0);

    public Image? AccessibleImage { get; set; }
    public Button? AccessibleButton { get; set; }
    public Image? NotAccessibleImage { get; set; }
    public Button? NotAccessibleButton { get; set; }
    /// <summary>
    /// Paired by index with starsValidatedImage: the empty and the won picture of one star.
    /// </summary>
    public Image[] starsImage { get; set; } = [];
    public Image[] starsValidatedImage { get; set; } = [];
    public Image? mark { get; set; }
    public Animator? levelAnimator { get; set; }
    public Text? levelNumberText { get; set; }
    public GameObject? starsParent { get; set; }
    /// <summary>
    /// Seconds for the marker fades and the waits; the star flashes in PlayStarChange have their
    /// own fixed 0.5 s.
    /// </summary>
    public float starAppearDuration { get; set; } = 0.5f;

    public Action<LevelData>? onLevelClic { get; set; }
    public LevelData? refLevelData { get; private set; }

    private static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);

    /// <summary>
    /// Can be called again to bind another level. It leaves the marker alone, so SetMark has to
    /// follow when the selection matters.
    /// </summary>
    public void Initialize(LevelData levelData, Action<LevelData>? onLevelClic)
    {
        refLevelData = levelData;
        this.onLevelClic = onLevelClic;
        ShowAccess(ProgressionManager.Instance.IsLevelPlayable(levelData));
        SetStars(levelData.stars);
    }

    private void ShowAccess(bool playable)
    {
        if (AccessibleImage != null) AccessibleImage.enabled = playable;
        if (AccessibleButton != null) AccessibleButton.enabled = playable;
        if (NotAccessibleImage != null) NotAccessibleImage.enabled = !playable;
        if (NotAccessibleButton != null) NotAccessibleButton.enabled = !playable;
    }

    /// <summary>
    /// A star with no value counts as not won: values [true, false] on four images shows one won
    /// star and three empty ones. Colours go back to white because PlayStarChange leaves the empty
    /// image enabled but transparent.
    /// </summary>
    public void SetStars(IReadOnlyList<bool> values)
    {
        for (var i = 0; i < starsImage.Length; i++)
        {
            var won = i < values.Count && values[i];
            starsImage[i].enabled = !won;
            starsImage[i].color = Color.white;
            if (i < starsValidatedImage.Length)
            {
                starsValidatedImage[i].enabled = won;
                starsValidatedImage[i].color = Color.white;
            }
        }
    }

    public void SetMark(int world, int level)
    {
        if (mark == null || refLevelData == null) return;
        // Both indices must match, as a level index is only meaningful within its world.
        var mine = refLevelData.worldIdx == world && refLevelData.levelIdx == level;
        mark.enabled = mine;
        mark.color = Color.white;
    }

    public void OnLevelClic()
    {
        Debug.Log("MapLevel.OnLevelClic");
        if (refLevelData != null) onLevelClic?.Invoke(refLevelData);
    }

    public IEnumerator ForcePreviousStarsValues(ShowUnlockedData change)
    {
        SetStars(change.prevStars);
        yield return null;
    }

    /// <summary>
    /// The record already counts the new level as playable, so that one level is forced closed
    /// here; others keep their real access. The animator is switched off until
    /// PlayUnlockNewLevelAnimation enables it again.
    /// </summary>
    public IEnumerator ForcePreviousUnlockedLevelValues(ShowUnlockedData change)
    {
        if (levelAnimator != null) levelAnimator.enabled = false;
        if (refLevelData != null)
        {
            var unlockedNow = refLevelData.worldIdx == change.unlockedLevelIdxWorld && refLevelData.levelIdx == change.unlockedLevelIdxLevel;
            ShowAccess(!unlockedNow && ProgressionManager.Instance.IsLevelPlayable(refLevelData));
        }
        yield return null;
    }

    public IEnumerator HideMarker()
    {
        if (mark != null)
        {
            var from = mark.color;
            Runtime.Tweens.Colour(from, DisabledColor, starAppearDuration, c => mark.color = c, target: mark);
        }
        // Waits even without a marker, so the sequence keeps the same length.
        yield return new WaitForSeconds(starAppearDuration);
    }

    public IEnumerator PlayStarChange(ShowUnlockedData change)
    {
        yield return new WaitForSeconds(starAppearDuration);
        for (var i = 0; i < change.newStars.Count; i++)
        {
            // A star with no previous value is treated as changed.
            if (i < change.prevStars.Count && change.newStars[i] == change.prevStars[i]) continue;
            if (i >= starsImage.Length || i >= starsValidatedImage.Length) continue;
            var empty = starsImage[i];
            var won = starsValidatedImage[i];
            empty.enabled = true;
            won.enabled = true;
            won.color = DisabledColor;
            var tweens = Runtime.Tweens;
            // Four flashes of the empty star, then the won star takes its place.
            tweens.Colour(Color.white, Yellow, 0.5f, c => empty.color = c, target: empty).OnComplete(() =>
                tweens.Colour(Yellow, Color.white, 0.5f, c => empty.color = c, target: empty).OnComplete(() =>
                    tweens.Colour(Color.white, Yellow, 0.5f, c => empty.color = c, target: empty).OnComplete(() =>
                        tweens.Colour(Yellow, Color.white, 0.5f, c => empty.color = c, target: empty).OnComplete(() =>
                        {
                            tweens.Colour(won.color, won.color.WithAlpha(1), 0.5f, c => won.color = c, target: won);
                            tweens.Colour(empty.color, empty.color.WithAlpha(0), 0.5f, c => empty.color = c, target: empty);
                        }))));
            // With the default 0.5 this waits 1.5 s, while the flashes take 2 s and the final fade
            // 0.5 s more. The next star therefore starts before this one ends, and the coroutine
            // can finish with tweens still running.
            yield return new WaitForSeconds(3 * starAppearDuration);
        }
    }

    public IEnumerator PlayUnlockNewLevelAnimation(ShowUnlockedData change)
    {
        if (levelAnimator != null) levelAnimator.enabled = true;
        if (AccessibleButton != null) AccessibleButton.enabled = true;
        if (NotAccessibleButton != null) NotAccessibleButton.enabled = false;
        if (AccessibleImage != null) AccessibleImage.enabled = true;
        // Both pictures stay visible while the animator plays; the closed one goes only after the
        // wait.
        if (NotAccessibleImage != null) NotAccessibleImage.enabled = true;
        levelAnimator?.SetBool(UNLOCK, true);
        yield return new WaitForSeconds(starAppearDuration);
        if (AccessibleImage != null) AccessibleImage.enabled = true;
        if (NotAccessibleImage != null) NotAccessibleImage.enabled = false;
        if (mark != null)
        {
            mark.enabled = true;
            mark.color = DisabledColor;
            // The fade is not waited for, so the coroutine ends as the marker starts to appear.
            Runtime.Tweens.Colour(DisabledColor, Color.white, starAppearDuration, c => mark.color = c, target: mark);
        }
    }
}

/*
 * Draws one world of the map from its record, and replays what a finished level changed in it.
 * UpdateWorldData comes first: it stores the record and the click handlers, then draws counter,
 * lock, grey and levels from them. For a replay, the Force routines put back the look from before
 * the change, and the Play routines then animate towards the new one. These routines take their
 * numbers from the ShowUnlockedData they are given and write only to the pictures and texts, so
 * the stored record stays as it was.
 */
using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// One world of the map: its level buttons, its star counter (won over needed to open the next world), its
/// lock and the grey blocker that covers a world not open yet.
/// </summary>
public sealed class MapWorld : Component
{
    public const string BLINK = "Blink";

    public List<MapLevel> levels { get; } = new();
    public Text? totalStarCountText { get; set; }
    public Animator? totalStarsAnimator { get; set; }
    public Image? notAvailableImage { get; set; }

    /// <summary>How opaque the grey over a closed world is: its scenery and levels still show through, dimmed.</summary>
    public const float GREY_ALPHA = 0.78f;
    public Image? lockImage { get; set; }
    public Image? unLockImage { get; set; }

    public WorldData? refWorldData { get; private set; }
    /// <summary>
    /// Differs from the method OnLevelClic only by a capital: this is the handler given from
    /// outside, the method is what the buttons call.
    /// </summary>
    public Action<LevelData>? OnlevelClic { get; private set; }
    public Action? OnLockClicAction { get; private set; }

    public void UpdateWorldData(WorldData worldData, Action<LevelData>? onLevelClic, Action? onLockClic)
    {
        refWorldData = worldData;
        OnlevelClic = onLevelClic;
        OnLockClicAction = onLockClic;
        UpdateUIElements();
    }

    /// <summary>
    /// Draws everything again from the stored record, and does nothing before there is one. It also
    /// undoes what the fades leave behind, since they end with the lock and the grey at alpha 0.
    /// </summary>
    public void UpdateUIElements()
    {
        if (refWorldData is not { } world) return;
        if (notAvailableImage != null)
        {
            notAvailableImage.enabled = !world.available;
            notAvailableImage.color = notAvailableImage.color.WithAlpha(GREY_ALPHA);
        }
        // The padlock follows the stars alone, while the grey follows the available flag. With 10
        // required, 9 stars show the shut lock and 10 the open one.
        var closed = world.totalStars < world.requiredStars;
        if (lockImage != null)
        {
            lockImage.enabled = closed;
            lockImage.color = Color.white;
        }
        if (unLockImage != null)
        {
            unLockImage.enabled = !closed;
            unLockImage.color = Color.white;
        }
        ShowCount(world.totalStars);
        // A record shorter than the map (an older server) leaves the extra buttons as they were rather than failing.
        for (var i = 0; i < levels.Count && i < world.levels.Count; i++)
            levels[i].Initialize(world.levels[i], OnLevelClic);
    }

    /// <summary>
    /// Takes the count as a parameter because a replay shows numbers other than the record's total;
    /// the required number still comes from the record.
    /// </summary>
    private void ShowCount(int stars)
    {
        if (totalStarCountText != null && refWorldData != null)
            totalStarCountText.text = stars + " / " + refWorldData.requiredStars;
    }

    public void SetMark(int world, int level)
    {
        foreach (var l in levels) l.SetMark(world, level);
    }

    public void OnLockClic() => OnLockClicAction?.Invoke();

    /// <summary>
    /// Looks up the handler at the moment of the click, so the buttons can keep this method as
    /// their callback; with no handler the click does nothing.
    /// </summary>
    public void OnLevelClic(LevelData level) => OnlevelClic?.Invoke(level);

    public IEnumerator ForcePreviousStarsValues(ShowUnlockedData change)
    {
        // The counter goes back even when the index matches no button; only the level's own step
        // is skipped then.
        ShowCount(change.prevTotalStars);
        if (change.levelIdx >= 0 && change.levelIdx < levels.Count)
            yield return levels[change.levelIdx].ForcePreviousStarsValues(change);
        else
            yield return null;
    }

    public IEnumerator ForcePreviousUnlockedLevelValues(ShowUnlockedData change)
    {
        foreach (var level in levels)
            yield return level.ForcePreviousUnlockedLevelValues(change);
    }

    public IEnumerator ForceLock(ShowUnlockedData change)
    {
        if (lockImage != null)
        {
            lockImage.color = Color.white;
            lockImage.enabled = true;
        }
        if (unLockImage != null) unLockImage.enabled = false;
        yield return null;
    }

    public IEnumerator ForceGreyBlocker(ShowUnlockedData change)
    {
        if (notAvailableImage != null)
        {
            notAvailableImage.enabled = true;
            notAvailableImage.color = notAvailableImage.color.WithAlpha(GREY_ALPHA);
        }
        yield return null;
    }

    public IEnumerator HideMarker(int levelIndex)
    {
        if (levelIndex >= 0 && levelIndex < levels.Count) yield return levels[levelIndex].HideMarker();
    }

    public IEnumerator PlayStarChange(ShowUnlockedData change)
    {
        if (change.levelIdx >= 0 && change.levelIdx < levels.Count)
            yield return levels[change.levelIdx].PlayStarChange(change);
        // Starts after the level's own step and counts for two seconds, also when the index
        // matches no button.
        yield return LerpTotalStarsValue(change.prevTotalStars, change.newTotalStars, 2);
    }

    public IEnumerator PlayUnlockNewLevelAnimation(ShowUnlockedData change)
    {
        var index = change.unlockedLevelIdxLevel;
        if (index >= 0 && index < levels.Count) yield return levels[index].PlayUnlockNewLevelAnimation(change);
    }

    public IEnumerator PlayLockRemovalAnimation(ShowUnlockedData change)
    {
        var tweens = Runtime.Tweens;
        if (unLockImage != null)
        {
            var open = unLockImage;
            open.color = new Color(255, 255, 255, 0);
            open.enabled = true;
            tweens.Colour(open.color, open.color.WithAlpha(1), 1, c => open.color = c, target: open);
        }
        if (lockImage != null)
        {
            // The local keeps both callbacks on the image whose fade was started, even if the
            // property is set again meanwhile.
            var shut = lockImage;
            tweens.Colour(shut.color, shut.color.WithAlpha(0), 1, c => shut.color = c, target: shut).OnComplete(() => shut.enabled = false);
        }
        // As long as the fades, which run on their own, so a caller waiting on this routine
        // continues about when they end.
        yield return new WaitForSeconds(1);
    }

    public IEnumerator PlayGreyBlockerRemovalAnimation(ShowUnlockedData change)
    {
        if (notAvailableImage != null)
        {
            var grey = notAvailableImage;
            Runtime.Tweens.Colour(grey.color, grey.color.WithAlpha(0), 1, c => grey.color = c, target: grey);
        }
        yield return new WaitForSeconds(1);
    }

    public IEnumerator LerpTotalStarsValue(int previous, int end, float duration)
    {
        Debug.Log("Lerp total stars from " + previous + " to " + end);
        totalStarsAnimator?.SetBool(BLINK, true);
        // Game time stands for the wall clock: the count then follows the frames, on the window and headless alike.
        var start = Time.time;
        var accumulated = 0f;
        while (Time.time < start + duration)
        {
            // The cast drops the fraction: from 8 to 10 over 2 seconds, the text shows 8 until one
            // second has accumulated, then 9.
            ShowCount(previous + (int)(accumulated * 100 / duration * (end - previous) / 100));
            yield return WaitForEndOfFrame.Instance;
            accumulated += Time.deltaTime;
        }
        // The loop can end before the rounded-down count reaches the last number, so it is written
        // here.
        ShowCount(end);
        totalStarsAnimator?.SetBool(BLINK, false);
    }
}

using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.Levels;

/// <summary>
/// Turns the child's taps on the level's objects into the search for the potion: a wrong object goes away
/// with a sound of the world, the potion holder shows its potion and the scenario moves on to the exercise.
/// </summary>
public sealed class ItemPickerManager : Component
{
    public const string POTION_OPEN = "sfx_flacon_open_01";
    public const string POTION_ANIM = "me_sfx_fiole_anim";

    /// <summary>One pool of sounds per world, by world index.</summary>
    public List<RandomSounds> propsSounds { get; set; } = new();
    /// <summary>The potions of groups 1 to 4.</summary>
    public List<Sprite?> potions { get; set; } = new();
    public HashSet<GameObject> alreadyClicked { get; } = new();
    public LevelManager? manager { get; set; }

    private LevelScenarioKey? _foundFor;

    /// <summary>Whether the potion of the current search is already out.</summary>
    public bool potionFound => _foundFor != null && _foundFor == manager?.currentScenarioKey;

    public override void Start() => manager ??= GameObject.FindWithTag(LevelManager.LEVEL_TAG)?.GetComponent<LevelManager>();

    public Sprite? GetCurrentPotion()
    {
        var group = manager?.currentScenarioKey?.group ?? 0;
        var index = group is >= 2 and <= 4 ? group - 1 : 0;
        return index < potions.Count ? potions[index] : null;
    }

    public override void Update()
    {
        if (manager?.currentScenarioKey is not { type: ScenarioKeyType.PickItem, init: true } key) return;
        var events = Runtime.Events;
        // A press on a button of the screen is not a tap in the world.
        if (!events.PressedThisFrame || events.LastPressOverUI) return;
        // Once the potion of this key is out, the search is over until the next key.
        if (_foundFor == key) return;
        var camera = Camera.main;
        if (camera == null) return;
        var hit = events.OverlapPoint(camera.CanvasToWorldPoint(events.LastPressPosition));
        if (hit == null || hit.tag != ItemStateManager.ITEM_TAG || alreadyClicked.Contains(hit.gameObject)) return;
        alreadyClicked.Add(hit.gameObject);
        var state = hit.GetComponent<ItemStateManager>();
        if (state == null || state.group != key.group) return;
        if (hit.GetComponent<ItemTokem>() == null)
        {
            state.Hide();
            var world = GlobalGameState.CurrentWorldIndex;
            if (world >= 0 && world < propsSounds.Count && propsSounds[world].GetRandomSound() is { Length: > 0 } sound)
                Sounds.Instance.PlayEffet(sound);
            return;
        }
        _foundFor = key;
        RevealPotion(state);
    }

    // Its own method: a lambda capturing a local of Update would cost a closure on every frame, tap or not.
    private void RevealPotion(ItemStateManager holder)
    {
        holder.StartCoroutine(holder.ShowPotion(GetCurrentPotion(), () => PotionShown(holder)));
        Sounds.Instance.PlayEffet(POTION_OPEN);
        StartCoroutine(PlayLater(POTION_ANIM, 0.15f));
    }

    private static IEnumerator PlayLater(string sound, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Sounds.Instance.PlayEffet(sound);
    }

    private void PotionShown(ItemStateManager holder)
    {
        manager?.NotifyPickItemEnd();
        foreach (var go in GameObject.FindGameObjectsWithTag(ItemStateManager.ITEM_TAG))
            if (go != holder.gameObject && go.GetComponent<ItemStateManager>() is { } other && other.group == holder.group) other.Hide();
    }
}

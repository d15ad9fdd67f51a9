using System.Globalization;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>The gesture panel of a level: the hand gesture of the level's sound, or no panel when the sound has none.</summary>
public sealed class KavriHelpManager : Component
{
    public List<Sprite> kavri { get; } = new();
    public Image? image { get; set; }

    public override void Start()
    {
        var name = GlobalGameState.SelectedPhoneme.id.ToString(CultureInfo.InvariantCulture);
        foreach (var sprite in kavri)
            if (sprite.name == name)
            {
                if (image != null) image.sprite = sprite;
                return;
            }
        gameObject.SetActive(false);
    }
}

/// <summary>
/// A paged picker of sounds inside a scene: six buttons a page and two arrows; a sound already played is a
/// grey, silent button, and a page where every sound is played is skipped.
/// </summary>
public sealed class PhonemePickerManager : Component
{
    public static int buttonCount = 6;
    public static readonly Color DoneColor = new(0.5f, 0.5f, 0.5f, 1);

    public List<Button> Buttons { get; } = new();
    public Button? nextBtn { get; set; }
    public Button? prevBtn { get; set; }
    public KavriHelper kavri { get; } = new();
    public List<PhonemeDataStruct> phonemes { get; } = new();
    public int offset { get; private set; }

    public override void Start() => Init();

    public void Init()
    {
        Debug.Log("Loading phonemes...");
        try
        {
            var worlds = ProgressionManager.Instance.currentStudentData?.progression?.worlds;
            var read = new List<PhonemeDataStruct>();
            if (worlds != null)
                foreach (var world in worlds)
                    foreach (var level in world.levels)
                    {
                        var data = level.phoneme ?? throw new InvalidDataException("the level " + world.worldIdx + "-" + level.levelIdx + " has no phoneme");
                        read.Add(new PhonemeDataStruct(data.id, PhonemePattern.DisplayForm(data.phoneme ?? throw new InvalidDataException("the phoneme " + data.id + " has no text")), ""));
                    }
            phonemes.Clear();
            phonemes.AddRange(read);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            Debug.LogError("PhonemePickerManager Data is probably corrupted : " + ex.Message);
            return;
        }
        offset = 0;
        if (prevBtn != null) prevBtn.interactable = false;
        if (nextBtn != null) nextBtn.interactable = phonemes.Count > buttonCount;
        SetupButtons();
    }

    private bool IsLastPage => buttonCount * (offset + 1) >= phonemes.Count;

    public void SetupButtons()
    {
        if (ProgressionManager.Instance.currentStudentData?.progression == null) return;
        Debug.Log("Setting up phoneme buttons...");
        var progression = ProgressionManager.Instance;
        var start = buttonCount * offset;
        var count = Math.Clamp(phonemes.Count - start, 0, buttonCount);
        var allDone = count > 0;
        for (var i = 0; i < count; i++)
            if (!progression.IsPhonemeDone(phonemes[start + i].phoneme)) allDone = false;
        // A page of played sounds is passed over, but never beyond the last page.
        if (allDone && !IsLastPage)
        {
            Next();
            return;
        }
        for (var b = 0; b < Buttons.Count; b++)
        {
            var button = Buttons[b];
            button.onClick.RemoveAllListeners();
            if (b >= count)
            {
                Clear(button);
                continue;
            }
            var entry = phonemes[start + b];
            var done = progression.IsPhonemeDone(entry.phoneme);
            button.interactable = !done;
            foreach (var child in button.gameObject.Children)
            {
                child.SetActive(!done);
                if (done || child.name != PhonemeScreen.KAVRI) continue;
                var picture = kavri.GetSpriteForId(entry.id);
                if (picture == null || picture.name != entry.id.ToString(CultureInfo.InvariantCulture)) child.SetActive(false);
                else if (child.GetComponent<Image>() is { } image) image.sprite = picture;
            }
            if (button.targetGraphic != null) button.targetGraphic.color = done ? DoneColor : PhonemeScreen.FromHue(Engine.Random.Range(0f, 1f));
            if (button.gameObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault() is { } text) text.text = done ? "" : entry.phoneme;
            if (!done)
            {
                var id = entry.id;
                button.onClick.AddListener(() => StartExercice(id, false));
            }
        }
    }

    private static void Clear(Button button)
    {
        if (button.targetGraphic != null) button.targetGraphic.color = Color.white;
        if (button.gameObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault() is { } text) text.text = "";
        button.interactable = false;
        foreach (var child in button.gameObject.Children) child.SetActive(false);
    }

    public void SetupPrevNext()
    {
        if (nextBtn != null) nextBtn.interactable = !IsLastPage;
        if (offset <= 0) offset = 0;
        if (prevBtn != null) prevBtn.interactable = offset > 0;
    }

    public void Next()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        offset++;
        SetupPrevNext();
        SetupButtons();
    }

    public void Prev()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        offset--;
        SetupPrevNext();
        SetupButtons();
    }

    /// <summary>Plays the chosen sound in the level of the game state (the level scenes carry the "Level_" prefix).</summary>
    public void StartExercice(int id, bool continuePrevious)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        GameManager.NewPhonetic(id, true);
        SceneLoader.Instance.LoadScene(SceneLoader.LevelSceneName(GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
    }
}

/*
 * Presses through a paged picker of six sound buttons on a headless host, then checks the level's
 * gesture panel and the loading of gesture pictures from bundles. Child must run before Picker: it
 * installs the record whose levels supply the sounds, and Picker ends with the frame after which
 * the first page is read. From then on the tests click buttons and read labels, colours and the
 * page number. Sound i gets the id 100 + i, which ties a sound to the picture named after it.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Progression;

/// <summary>The paged sound picker and the level's gesture panel, driven with real presses on the headless host.</summary>
public sealed class PhonemePickerTests : IDisposable
{
    /// <summary>
    /// Fourteen sounds over six buttons make pages of 6, 6 and 2, so there is a first, a middle and
    /// a partly filled last page.
    /// </summary>
    private static readonly string[] Sounds14 = ["a", "i", "o", "u", "e", "l", "m", "r", "s", "t", "p", "n", "d", "f"];
    private readonly TestGame _game = new(audio: new RecordingAudio());

    public PhonemePickerTests()
    {
        GameScenes.RegisterAll(_game.Runtime);
        _ = Sounds.Instance;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// One open world with one level per sound: the indexes in played are marked as played, the
    /// others as unlocked. The student goes to both managers, since progression queries need a
    /// selected child as well as a record.
    /// </summary>
    private static void Child(IReadOnlyList<string> sounds, params int[] played)
    {
        var world = new WorldData { worldIdx = 0, available = true };
        for (var i = 0; i < sounds.Count; i++)
            world.levels.Add(new LevelData
            {
                worldIdx = 0, levelIdx = i, state = played.Contains(i) ? LevelState.Played : LevelState.Unlocked,
                phoneme = new PhonemeData { id = 100 + i, phoneme = sounds[i] }, stars = [false, false, false, false],
            });
        var student = new StudentData { id = "s1", name = "Lou", progression = new PlayerProgressionData { worlds = [world] } };
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
    }

    /// <summary>
    /// The buttons stand 300 apart and are 280 wide, and the two arrows lie in a row of their own,
    /// so a press at a button's place can hit only that button. Each sound button gets a child
    /// picture named KAVRI, which the picker shows or hides.
    /// </summary>
    private PhonemePickerManager Picker(Action<PhonemePickerManager>? before = null)
    {
        var canvas = Ui.Canvas("C");
        var picker = canvas.AddComponent<PhonemePickerManager>();
        for (var i = 0; i < 6; i++)
        {
            var b = Ui.Button(canvas, "Button" + i, "", Ui.Orange, Color.white);
            b.rectTransform.Place(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(20 + i * 300, 100), new System.Numerics.Vector2(280, 200), System.Numerics.Vector2.Zero);
            Ui.Panel(b.gameObject, PhonemeScreen.KAVRI, Color.white).rectTransform.Place(new System.Numerics.Vector2(0.5f, 0), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(60, 60));
            picker.Buttons.Add(b);
        }
        picker.prevBtn = Ui.Button(canvas, "Prev", "<", Ui.SkyRim, Color.white);
        picker.prevBtn.rectTransform.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(20, 500), new System.Numerics.Vector2(150, 150), System.Numerics.Vector2.Zero);
        picker.nextBtn = Ui.Button(canvas, "Next", ">", Ui.SkyRim, Color.white);
        picker.nextBtn.rectTransform.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 500), new System.Numerics.Vector2(150, 150), System.Numerics.Vector2.Zero);
        // Only the arrows are wired here. The sound buttons get no listener from this helper.
        picker.nextBtn.onClick.AddListener(picker.Next);
        picker.prevBtn.onClick.AddListener(picker.Prev);
        // The hook runs after the picker is complete but before its first frame, so pictures added
        // by a test are in place when the first page is filled.
        before?.Invoke(picker);
        _game.Host.Step();
        return picker;
    }

    /// <summary>
    /// Inactive texts are included, so a hidden label is still read and the index 0 cannot fail on
    /// it.
    /// </summary>
    private static string[] Labels(PhonemePickerManager p) => p.Buttons.Select(b => b.GetComponentsInChildren<Text>(true)[0].text).ToArray();

    [Fact]
    public void Fourteen_sounds_make_three_pages_and_the_last_clears_its_four_spare_buttons()
    {
        Child(Sounds14);
        var picker = Picker();
        Assert.Equal(["a", "i", "o", "u", "e", "l"], Labels(picker));
        Assert.False(picker.prevBtn!.interactable);
        Assert.True(picker.nextBtn!.interactable);

        _game.Host.Click(picker.nextBtn);
        _game.Host.Click(picker.nextBtn);
        // The offset counts pages from 0, not sounds: two presses lead to 2, and the page starts
        // at sound 2 × 6 = 12, which is "d".
        Assert.Equal(2, picker.offset);
        Assert.Equal(["d", "f", "", "", "", ""], Labels(picker));
        Assert.False(picker.nextBtn.interactable);
        Assert.True(picker.prevBtn.interactable);
        // A spare button stays in place but is emptied: it cannot be pressed, takes the plain
        // white and hides its children, so nothing remains of the sound it held on the page
        // before.
        foreach (var spare in picker.Buttons.Skip(2))
        {
            Assert.False(spare.interactable);
            Assert.Equal(Color.white, spare.targetGraphic!.color);
            Assert.All(spare.gameObject.Children.ToArray(), c => Assert.False(c.activeSelf));
        }
        _game.Host.Click(picker.prevBtn);
        Assert.Equal(["m", "r", "s", "t", "p", "n"], Labels(picker));
    }

    [Fact]
    public void A_page_of_five_clears_the_sixth_button_and_a_played_sound_is_a_grey_silent_button()
    {
        // Sound 1 is already played. It loses its label but keeps its place, so "o" remains on the
        // third button instead of moving up.
        Child(["a", "i", "o", "u", "e"], 1);
        var picker = Picker();
        Assert.Equal(["a", "", "o", "u", "e", ""], Labels(picker));
        Assert.False(picker.nextBtn!.interactable);
        var played = picker.Buttons[1];
        Assert.False(played.interactable);
        // Grey tells a played sound from a spare button, which is white; neither can be pressed.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), played.targetGraphic!.color);
        Assert.False(picker.Buttons[5].interactable);
    }

    [Fact]
    public void A_page_where_every_sound_is_played_is_skipped()
    {
        // The played indexes 0 to 5 are exactly the first page, so the picker opens on page 1 with
        // sound 6, "m". The way back stays enabled although every sound on that page is played.
        Child(Sounds14, 0, 1, 2, 3, 4, 5);
        var picker = Picker();
        Assert.Equal(1, picker.offset);
        Assert.Equal(["m", "r", "s", "t", "p", "n"], Labels(picker));
        Assert.True(picker.prevBtn!.interactable);
    }

    [Fact]
    public void Only_a_gesture_picture_named_after_the_sound_is_shown_never_the_placeholder_and_a_press_plays_the_sound()
    {
        Child(Sounds14);
        // The name "101" is the id of sound 1, "i". A 2 × 2 texture takes 2 × 2 × 4 = 16 bytes.
        var own = new Sprite(new Texture2D("101", 2, 2, new byte[16]), "101");
        var picker = Picker(p =>
        {
            p.kavri.sprites.Add(own);
            p.kavri.placeholder = new Sprite(new Texture2D("placeholder", 2, 2, new byte[16]), "placeholder");
        });
        // Sound 0 has no picture of its own. Its child must be hidden even though a placeholder is
        // set, as a wrong gesture would mislead a child more than none.
        Assert.False(picker.Buttons[0].gameObject.Children.ToArray().Single(c => c.name == PhonemeScreen.KAVRI).activeSelf);
        var second = picker.Buttons[1].gameObject.Children.ToArray().Single(c => c.name == PhonemeScreen.KAVRI);
        Assert.True(second.activeSelf);
        Assert.Same(own, second.GetComponent<Image>()!.sprite);

        // The current level is 2 while the pressed sound belongs to level 1. The scene opened must
        // follow the current level, and only the sound id comes from the press.
        GlobalGameState.CurrentWorldIndex = 0;
        GlobalGameState.CurrentLevelIndex = 2;
        _game.Host.Click(picker.Buttons[1]);
        Assert.Equal(101, GameInfo.idPhonetic);
        _game.Host.Step();
        Assert.Equal("Level_02", _game.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(101, true)]
    [InlineData(102, false)]
    public void The_gesture_panel_shows_the_sound_s_picture_or_hides_itself(int phoneme, bool shown)
    {
        // The selected sound is set before the panel's first frame, in which the panel looks for
        // its picture. The only one available is named 101, so 102 finds nothing: the panel
        // switches itself off and the image is left without a sprite.
        GlobalGameState.SelectedPhoneme = new PhonemeDataStruct(phoneme, "i", "i");
        var canvas = Ui.Canvas("C");
        var panel = GameObject.CreateUI("KavriPanel", canvas);
        var image = panel.AddComponent<Image>();
        var help = panel.AddComponent<KavriHelpManager>();
        var own = new Sprite(new Texture2D("101", 2, 2, new byte[16]), "101");
        help.kavri.Add(own);
        help.image = image;
        _game.Host.Step();
        Assert.Equal(shown, panel.activeSelf);
        Assert.Equal(shown ? own : null, image.sprite);
    }

    [Fact]
    public void The_gestures_are_taken_from_the_bundles_by_key_and_named_after_their_phoneme_s_id_in_id_order()
    {
        // Only two names qualify, 12 and 3, stored out of order and with different sizes. The
        // others each break one condition: an id that is no number, a negative id, a missing
        // "_img" ending and another folder.
        var bundle = AssetBundle.LoadFromMemory(TestAssets.Zip(
            ("pictures/gestures/kavri_12_img.png", TestAssets.Png(3, 3)),
            ("pictures/gestures/kavri_3_img.png", TestAssets.Png(2, 2)),
            ("pictures/gestures/kavri_x_img.png", TestAssets.Png(1, 1)),
            ("pictures/gestures/kavri_-4_img.png", TestAssets.Png(1, 1)),
            ("pictures/gestures/kavri_5.png", TestAssets.Png(1, 1)),
            ("pictures/words/chat_img.png", TestAssets.Png(1, 1))), "gestures");
        // With no bundle registered yet the result is an empty list, not an error.
        Assert.Empty(KavriHelper.LoadFromBundles());
        AssetBundleManager.Instance.AddLoadedBundle("gestures", bundle);

        var loaded = KavriHelper.LoadFromBundles();
        // The order is numeric: sorted as text, "12" would come before "3". The widths that follow
        // prove that each picture kept its own name.
        Assert.Equal(["3", "12"], loaded.Select(s => s.name));
        Assert.Equal([2, 3], loaded.Select(s => s.texture.width));

        var helper = new KavriHelper();
        helper.EnsureLoaded();
        Assert.Equal("12", helper.GetSpriteForId(12)!.name);
        Assert.Null(helper.GetSpriteForId(5));
        // One picture is taken out and loading is asked for again. The list must keep its single
        // entry, which shows that a filled list is not loaded a second time.
        helper.sprites.RemoveAt(0);
        helper.EnsureLoaded();
        Assert.Single(helper.sprites);
    }
}

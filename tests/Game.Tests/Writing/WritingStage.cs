using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Activities;
using TestAssets = Pimbarello.Game.Tests.Support.TestAssets;
using Pimbarello.Game.Writing;
using Keyboard = Pimbarello.Game.Writing.Keyboard;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Writing;

/// <summary>
/// The writing activity alone on a canvas, as its owners make it, with a sound bundle holding every key's
/// name and a few words and parts (half a second each) and a picture for "lapin". The child's drags and
/// taps go through the event system.
/// </summary>
internal sealed class WritingStage : IDisposable
{
    public WritingStage(KeyboardLayout layout = KeyboardLayout.Activity)
    {
        Audio = new RecordingAudio();
        Host = new HeadlessHost(1f / 64f, new RuntimeOptions { AudioBackend = Audio, RethrowFaults = true });
        var sounds = "abcdefghijklmnopqrstuvwxyzéèêàâôç".Select(c => "lettre_" + c)
            .Concat(new[] { "la", "pin", "lapin", "pa", "pi", "papi" });
        var files = sounds.Select(n => ("sounds/" + n + ".wav", TestAssets.Wav(0.5)))
            .Append(("pictures/lapin_img.png", TestAssets.Png(8, 8))).ToArray();
        var bundles = AssetBundleManager.Instance;
        bundles.AddLoadedBundle("test", AssetBundle.LoadFromMemory(TestAssets.Zip(files), "test"));
        bundles.RequiredAssetBundles = new List<RequiredAssetBundle> { new() { id = "test" } };
        _ = Sounds.Instance;

        var canvas = Ui.Canvas("WritingCanvas");
        Area = GameObject.CreateUI("Area", canvas);
        Area.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, WritingScreen.AREA, new Vector2(0.5f, 0.5f));
        Activity = WritingScreen.Template.Instantiate<EncodingActivity>(Area);
        Activity.Initialize(layout);
        Activity.OnSlotsFilled += w => Filled.Add(w);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public RecordingAudio Audio { get; }
    public GameObject Area { get; }
    public EncodingActivity Activity { get; }
    public Keyboard Keyboard => Activity.keyboard;
    public FindWord Word => Activity.findWord;
    public List<string> Filled { get; } = new();

    public void SetWord(string[] parts, int[]? fixedChars = null, string[]? sounds = null)
    {
        Activity.SetWord(parts, sounds ?? parts, fixedChars);
        Host.Step();
    }

    /// <summary>The first key showing that letter, whatever its case.</summary>
    public KeyboardLetter Key(string letter) =>
        Keyboard.letters.First(k => string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase));

    public FindWordSlot Slot(int i) => Word.findWordSlots[i];

    public static Vector2 Centre(Component c) => c.rectTransform.worldRect.center;

    /// <summary>Drags the key's copy onto a slot, with real pointer moves.</summary>
    public void DragTo(string letter, int slot) => Host.Drag(Centre(Key(letter)), Centre(Slot(slot)));

    public void Write(string word)
    {
        for (var i = 0; i < word.Length; i++) DragTo(word[i].ToString(), i);
    }

    public void PressModeButton() => Host.Click(Keyboard.modeButton!);

    public void Dispose() => Host.Dispose();
}

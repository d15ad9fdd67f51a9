using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Session;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Sound;

public sealed class SoundPrefetchTests : SoundsTestBase
{
    public SoundPrefetchTests() : base(withBundles: false) { }

    private AssetBundle Content => AssetBundleManager.Instance.GetLoadedBundle("content")!;

    [Theory]
    // The name itself, in any case; else "son_" + name; nothing for a name found nowhere, an empty one or none.
    [InlineData(0, "", new[] { "VO_A1_2", "ch", "", null, "nothing", "Lettre_A" }, new[] { "vo_a1_2", "lettre_a", "son_ch" })]
    // A phoneme of several spellings selected: a name found nowhere is that phoneme's sound; a name found stays itself.
    [InlineData(12, "(s|z)", new[] { "missing_word", "chat" }, new[] { "son_z", "chat" })]
    [InlineData(12, "(ai)", new[] { "k" }, new[] { "son_è" })]
    // A plain phoneme selected changes nothing.
    [InlineData(12, "ch", new[] { "z", "nowhere" }, new[] { "son_z" })]
    public void The_names_are_decoded_as_a_directive_would_find_them(int phonemeId, string fullPhoneme, string?[] names, string[] expected)
    {
        RegisterBundles();
        GlobalGameState.SelectedPhoneme = new PhonemeDataStruct(phonemeId, fullPhoneme, fullPhoneme);

        Sounds.Prefetch(names);

        var paths = expected.Select(n => "sounds/" + n + ".wav").ToArray();
        Assert.Equal(paths.Order(StringComparer.Ordinal), ReadAhead.Asked<AudioClip>(Content).Order(StringComparer.Ordinal));
        ReadAhead.AssertFoundDecoded<AudioClip>(Content, paths);
    }

    [Fact]
    public void Before_every_bundle_is_loaded_nothing_is_decoded()
    {
        var manager = AssetBundleManager.Instance;
        manager.RequiredAssetBundles = [new() { id = "content", url = "local", hash128 = "1" }, new() { id = "words", url = "local", hash128 = "1" }];
        manager.AddLoadedBundle("content", AssetBundle.LoadFromMemory(TestAssets.SoundBundle(Library), "content"));

        Sounds.Prefetch(["vo_a1_2", "chat"]);

        Assert.Empty(ReadAhead.Asked<AudioClip>(Content));
    }
}

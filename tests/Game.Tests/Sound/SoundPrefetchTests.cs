using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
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
    public void The_decodes_wait_their_turn_on_the_warm_up_s_queue_with_a_young_collection_every_eight_and_a_sound_played_meanwhile_is_decoded_once()
    {
        // More clips than one batch, so that a collection falls between them; a name twice is asked once.
        var names = Enumerable.Range(0, SoundWarmUp.CLIPS_PER_COLLECTION + 1).Select(i => "clip_" + i).ToArray();
        var bundle = AssetBundle.LoadFromMemory(TestAssets.SoundBundle(names.Select(n => (n, 0.05)).ToArray()), "clips");
        var manager = AssetBundleManager.Instance;
        manager.RequiredAssetBundles = [new() { id = "clips", url = "local", hash128 = "1" }];
        manager.AddLoadedBundle("clips", bundle);
        var queue = new DecodeQueue(workers: 1);
        using var gate = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        queue.Enqueue(() => { held.Set(); gate.Wait(); });
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        AudioClip? played;
        try
        {
            Assert.Equal(names.Length, Sounds.Prefetch([.. names, names[0]], queue));
            // Nothing decoded beside the queue: every clip and one collection wait behind the held worker.
            Assert.Equal(names.Length + 1, queue.Waiting);
            Assert.Equal(0, bundle.Decodes);
            Assert.Equal(0, Sounds.Prefetch(names, queue));
            // The frame that plays one still queued decodes it itself, without waiting for the queue.
            played = manager.LoadAsset<AudioClip>("clips", "sounds/" + names[^1] + ".wav");
            Assert.Equal(1, bundle.Decodes);
        }
        finally { gate.Set(); }
        using var drained = new ManualResetEventSlim();
        queue.Enqueue(drained.Set);
        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)), "the queue did not drain");
        Assert.Equal(names.Length, bundle.Decodes);
        Assert.Same(played, bundle.LoadAsset<AudioClip>("sounds/" + names[^1] + ".wav"));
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

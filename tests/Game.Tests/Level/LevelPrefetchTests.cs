using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Levels;

public sealed class LevelPrefetchTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private const string Level =
        "{ \"background\": \"Fond_Mer\", // the scenery\n"
        + "  \"items\": [ { \"id\": \"a\", \"picture\": \"coquille\" }, { \"id\": \"b\", \"say\": \"coquille rose sur le sable mouillé\" } ],\n"
        + "  \"ambiance\": \"amb_forest\", \"count\": 3, }";

    // Every level's own pictures and the gestures, whatever its file says.
    private static readonly string[] Always = ["potion_1", "avatar_billy_front", "kavri_10", "kavri_11"];

    /// <summary>The pictures and sounds a level of the second world could ask for, and some it never does.</summary>
    private AssetBundle Content(string? levelFile)
    {
        var pictures = Always.Concat(["fond_mer", "coquille", "etoile", "chat"]);
        var assets = pictures.Select(p => ("pictures/" + p + "_img.png", TestAssets.Png(4, 4)))
            .Concat([("sounds/amb_ocean.wav", TestAssets.Wav(0.25)), ("sounds/amb_forest.wav", TestAssets.Wav(0.25)), ("sounds/kavri_10.wav", TestAssets.Wav(0.25))]);
        if (levelFile != null) assets = assets.Append(("levels/Level_12.json", System.Text.Encoding.UTF8.GetBytes(levelFile)));
        var bundle = AssetBundle.LoadFromMemory(TestAssets.Zip(assets.ToArray()), "content");
        var manager = AssetBundleManager.Instance;
        manager.RequiredAssetBundles = [new() { id = "content", url = "local", hash128 = "1" }];
        manager.AddLoadedBundle("content", bundle);
        return bundle;
    }

    public static TheoryData<int, string?, string[], string[]> Cases => new()
    {
        // The file's texts that name a picture, in any case, with the world's ambiance; the "ambiance" text of the
        // file is not a picture, and a sentence is not one either.
        { 1, Level, ["fond_mer", "coquille", .. Always], ["amb_ocean"] },
        // A damaged file is left for the level's own reader to report: the ambiance is still on its way.
        { 1, "{ \"background\": \"fond_mer\", ", [], ["amb_ocean"] },
        { 1, "[1, 2", [], ["amb_ocean"] },
        { 1, new string('[', 200) + new string(']', 200), [], ["amb_ocean"] },
        { 1, null, [], ["amb_ocean"] },
        // No such world: no ambiance.
        { 9, null, [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_pictures_and_the_world_ambiance_are_decoded_and_nothing_else(int world, string? levelFile, string[] pictures, string[] sounds)
    {
        var bundle = Content(world == 9 ? null : levelFile);

        AssertEnds(LevelPrefetch.Start(world, 2));

        var picturePaths = pictures.Select(p => "pictures/" + p + "_img.png").Order(StringComparer.Ordinal).ToArray();
        var soundPaths = sounds.Select(s => "sounds/" + s + ".wav").ToArray();
        Assert.Equal(picturePaths, ReadAhead.Asked<Sprite>(bundle).Order(StringComparer.Ordinal));
        Assert.Equal(soundPaths, ReadAhead.Asked<AudioClip>(bundle));
        ReadAhead.AssertFoundDecoded<Sprite>(bundle, picturePaths);
        ReadAhead.AssertFoundDecoded<AudioClip>(bundle, soundPaths);
        // The level's build and the orchestrator load them by name.
        foreach (var picture in pictures) Assert.Same(bundle.LoadAsset<Sprite>("pictures/" + picture + "_img.png"), LevelManager.LoadPicture(picture.ToUpperInvariant()));
        // The file itself, damaged or not, is still there for the level's own reader.
        if (world != 9) Assert.Equal(levelFile, bundle.LoadAsset<string>("levels/Level_12.json"));
    }

    [Fact]
    public void The_frame_thread_only_hands_the_level_s_file_to_the_worker()
    {
        var bundle = Content(Level);
        var queue = new DecodeQueue(workers: 1);
        using var gate = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        queue.Enqueue(() => { held.Set(); gate.Wait(); });
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        Task prefetch;
        try
        {
            prefetch = LevelPrefetch.Start(1, 2, queue);
            // The worker is held: the file is not read yet, no picture asked for; only the ambiance is on its way.
            Assert.False(bundle.IsDecodedOrDecoding<string>("levels/Level_12.json"));
            Assert.Empty(ReadAhead.Asked<Sprite>(bundle));
            Assert.Equal(["sounds/amb_ocean.wav"], ReadAhead.Asked<AudioClip>(bundle));
            Assert.False(prefetch.IsCompleted);
        }
        finally { gate.Set(); }
        AssertEnds(prefetch);
        Assert.Equal(["pictures/avatar_billy_front_img.png", "pictures/coquille_img.png", "pictures/fond_mer_img.png", "pictures/kavri_10_img.png", "pictures/kavri_11_img.png", "pictures/potion_1_img.png"],
            ReadAhead.Asked<Sprite>(bundle).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_file_that_does_not_read_ends_the_read_ahead_quietly_and_the_level_reads_it_once_it_does()
    {
        var zip = TestAssets.Zip(("levels/Level_12.json", System.Text.Encoding.UTF8.GetBytes(Level)), ("pictures/coquille_img.png", TestAssets.Png(4, 4)));
        var file = Path.Combine(Path.GetTempPath(), "level-prefetch-" + Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(file, zip);
        try
        {
            var bundle = AssetBundle.LoadFromFile(file);
            var manager = AssetBundleManager.Instance;
            manager.RequiredAssetBundles = [new() { id = "content", url = "local", hash128 = "1" }];
            manager.AddLoadedBundle("content", bundle);
            // Damaged on disk after the bundle was opened and checked: the read-ahead's read fails its checksum.
            var inside = FirstIndexOf(zip, "{ \"background\""u8.ToArray());
            var damaged = (byte[])zip.Clone();
            damaged[inside + 3] ^= 0x20;
            File.WriteAllBytes(file, damaged);

            var prefetch = LevelPrefetch.Start(1, 2);
            AssertEnds(prefetch);
            Assert.True(prefetch.IsCompletedSuccessfully);
            Assert.Empty(ReadAhead.Asked<Sprite>(bundle));
            Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<string>("levels/Level_12.json"));

            // Nothing of the failure is kept: read right again, the file is the level's.
            File.WriteAllBytes(file, zip);
            Assert.Equal(Level, bundle.LoadAsset<string>("levels/Level_12.json"));
        }
        finally { File.Delete(file); }
    }

    /// <summary>Waits for the worker's part (the game's runtime is bound to this thread, so the test does not await).</summary>
    private static void AssertEnds(Task prefetch) => Assert.True(prefetch.Wait(TimeSpan.FromSeconds(20)), "the read-ahead did not end");

    private static int FirstIndexOf(byte[] haystack, byte[] needle)
    {
        var at = haystack.AsSpan().IndexOf(needle);
        Assert.True(at >= 0);
        return at;
    }
}

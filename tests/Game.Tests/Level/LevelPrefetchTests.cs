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

        LevelPrefetch.Start(world, 2);

        var picturePaths = pictures.Select(p => "pictures/" + p + "_img.png").Order(StringComparer.Ordinal).ToArray();
        var soundPaths = sounds.Select(s => "sounds/" + s + ".wav").ToArray();
        Assert.Equal(picturePaths, ReadAhead.Asked<Sprite>(bundle).Order(StringComparer.Ordinal));
        Assert.Equal(soundPaths, ReadAhead.Asked<AudioClip>(bundle));
        ReadAhead.AssertFoundDecoded<Sprite>(bundle, picturePaths);
        ReadAhead.AssertFoundDecoded<AudioClip>(bundle, soundPaths);
        // The level's build and the orchestrator load them by name.
        foreach (var picture in pictures) Assert.Same(bundle.LoadAsset<Sprite>("pictures/" + picture + "_img.png"), LevelManager.LoadPicture(picture.ToUpperInvariant()));
    }
}

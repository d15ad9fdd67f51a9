using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.Levels;

/// <summary>
/// Decodes a level's pictures on workers during the second the loading panel shows before it opens: decoded
/// while the scene is built, its scenery layers, props and the avatar's poses took the frame past a tenth of a
/// second. Every text of the level's file that names a picture is decoded, and the pictures every level uses
/// (the avatar, the potions, the sounds' gestures), and the world's ambiance.
/// </summary>
public static class LevelPrefetch
{
    private static readonly string[] Shared = ["potion_1", "potion_2", "potion_3", "potion_4", "avatar_ship", "avatar_helmet"];
    private static readonly string[] Poses = ["front", "back", "side", "walk1", "walk2"];

    /// <summary>Starts the decoding; the level's build then finds the pictures ready (or decodes what is not yet).</summary>
    public static void Start(int world, int level)
    {
        if (AssetBundleManager.InstanceOrNull is not { } bundles) return;
        // The world's ambiance first: a long loop, decoded on the level's first frame it took 80 ms of a test build.
        if (Progression.WorldDataManager.GetWorldAmbiance(world) is { Length: > 0 } ambiance) _ = bundles.LoadAssetInBackground<AudioClip>(ambiance.ToLowerInvariant());
        var json = bundles.LoadAsset<string>(LevelScenes.FileKey(world, level));
        if (json == null) return;
        var names = new HashSet<string>(Shared, StringComparer.Ordinal);
        foreach (var who in new[] { "billy", "olivia" }) foreach (var pose in Poses) names.Add("avatar_" + who + "_" + pose);
        // The gesture corner and the sound picker take every gesture picture as the level is built: the first
        // level's build decoded them all, three quarters of a tenth of a second.
        foreach (var key in bundles.assetPathByAssetName.Keys)
            if (key.StartsWith(Progression.KavriHelper.BUNDLE_PREFIX, StringComparison.Ordinal) && key.EndsWith(AssetBundleManager.IMG_PREFIX, StringComparison.Ordinal))
                names.Add(key[..^AssetBundleManager.IMG_PREFIX.Length]);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(document.RootElement, names, bundles);
        }
        catch (JsonException)
        {
            // The level's own reader says what is wrong with the file when the level opens.
            return;
        }
        foreach (var name in names)
            if (bundles.GetBundleId(name + AssetBundleManager.IMG_PREFIX) != null) _ = bundles.LoadAssetInBackground<Sprite>(name);
    }

    private static void Collect(JsonElement e, HashSet<string> names, AssetBundleManager bundles)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Collect(p.Value, names, bundles); break;
            case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) Collect(item, names, bundles); break;
            case JsonValueKind.String:
                var text = e.GetString()!.ToLowerInvariant();
                if (text.Length < 80 && bundles.GetBundleId(text + AssetBundleManager.IMG_PREFIX) != null) names.Add(text);
                break;
        }
    }
}

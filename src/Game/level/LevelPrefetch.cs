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

    /// <summary>The read-ahead's one worker: a level is read ahead at a time, and the next waits for it.</summary>
    public static readonly DecodeQueue Queue = new(workers: 1);

    /// <summary>
    /// Starts the decoding; the level's build then finds the pictures ready (or decodes what is not yet). The
    /// frame thread only looks up the ambiance and the level's file: reading the file, parsing it and looking up
    /// its names (and the whole index for the gestures) are the worker's. The task ends when every decode is
    /// asked for, never faulted: a file that does not read or parse is left for the level's own reader to
    /// report, and nothing of it is kept, so the level reads it again as if no read-ahead had been.
    /// </summary>
    public static Task Start(int world, int level) => Start(world, level, Queue);

    public static Task Start(int world, int level, DecodeQueue queue)
    {
        if (AssetBundleManager.InstanceOrNull is not { } bundles) return Task.CompletedTask;
        // The world's ambiance first: a long loop, decoded on the level's first frame it took 80 ms of a test build.
        if (Progression.WorldDataManager.GetWorldAmbiance(world) is { Length: > 0 } ambiance) _ = bundles.LoadAssetInBackground<AudioClip>(ambiance.ToLowerInvariant());
        var key = LevelScenes.FileKey(world, level);
        if (bundles.GetLoadedBundle(bundles.GetBundleId(key)) is not { } bundle || bundles.GetBundlePath(key) is not { } path) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Enqueue(() =>
        {
            // The manager's index is written only while the bundles are registered, before a level can be chosen,
            // so the worker reads it as the frame thread would.
            try { AskPictures(bundles, bundle, path); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or JsonException or InvalidOperationException)
            {
                // The level's own load reads the file again and says what is wrong with it.
            }
            finally { done.SetResult(); }
        });
        return done.Task;
    }

    private static void AskPictures(AssetBundleManager bundles, AssetBundle bundle, string path)
    {
        // Read straight from the bundle, not through the manager, which would log a damaged file from a worker.
        var json = bundle.LoadAsset<string>(path);
        if (json == null) return;
        var names = new HashSet<string>(Shared, StringComparer.Ordinal);
        foreach (var who in new[] { "billy", "olivia" }) foreach (var pose in Poses) names.Add("avatar_" + who + "_" + pose);
        // The gesture corner and the sound picker take every gesture picture as the level is built: the first
        // level's build decoded them all, three quarters of a tenth of a second.
        foreach (var key in bundles.assetPathByAssetName.Keys)
            if (key.StartsWith(Progression.KavriHelper.BUNDLE_PREFIX, StringComparison.Ordinal) && key.EndsWith(AssetBundleManager.IMG_PREFIX, StringComparison.Ordinal))
                names.Add(key[..^AssetBundleManager.IMG_PREFIX.Length]);
        using (var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            Collect(document.RootElement, names, bundles);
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

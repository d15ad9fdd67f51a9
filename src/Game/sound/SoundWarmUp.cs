using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.Sound;

/// <summary>
/// Decodes the sound effects and the robot's lines on workers as soon as the bundles are all in. Decoded on first
/// use instead, each cost the frame that played it: the evaluation's first frame decoded three of them, over half
/// of its 80 ms, and every screen's first press its "select" sound. They are a few seconds each and heard on
/// every screen, so holding them decoded costs a few megabytes the session would hold anyway. They are decoded
/// one at a time, in turn: all at once, the decoders and their buffers were alive together for nothing. One asked
/// for before its turn is decoded by the frame that needs it, and not again by the worker.
/// </summary>
public static class SoundWarmUp
{
    public const string EFFECTS = "sounds/sfx/";
    public const string ROBOT_LINES = "sounds/voice/vo_robot_";

    /// <summary>The warm-up's one worker.</summary>
    public static readonly DecodeQueue Queue = new(workers: 1);

    /// <summary>
    /// Clips decoded between two young collections made by the worker. Each decoder leaves a few hundred kilobytes
    /// of tables behind; left to the collector's own budget, the whole warm-up's was written to fresh memory that
    /// the process then kept (menu 263-267 -> 255-257 MB). Each young collection pauses the frame thread a few
    /// milliseconds (1-5 ms on a loaded machine), six or seven times while the menu appears, never on a steady frame.
    /// </summary>
    public const int CLIPS_PER_COLLECTION = 8;

    /// <summary>Starts the decodes (a sound already decoded or on its way is not asked for again); how many it started.</summary>
    public static int Start(AssetBundleManager bundles) => Start(bundles, Queue);

    public static int Start(AssetBundleManager bundles, DecodeQueue queue)
    {
        var asked = 0;
        foreach (var bundle in bundles.LoadedBundles.Values)
            foreach (var path in bundle.AssetPaths)
                if (path.StartsWith(EFFECTS, StringComparison.Ordinal) || path.StartsWith(ROBOT_LINES, StringComparison.Ordinal))
                    Ask(bundle, path, queue, ref asked);
        return asked;
    }

    /// <summary>
    /// Queues the decode of one sound unless it is decoded or on its way, and a young collection after every
    /// <see cref="CLIPS_PER_COLLECTION"/> counted in <paramref name="asked"/>; whether it queued the sound. Every
    /// read-ahead of sounds goes through here, so none decodes beside another or leaves its garbage to the collector.
    /// </summary>
    public static bool Ask(AssetBundle bundle, string path, DecodeQueue queue, ref int asked)
    {
        if (bundle.IsDecodedOrDecoding<AudioClip>(path) || !bundle.Contains(path)) return false;
        // A sound that does not decode is reported where it is played, as before: the frame thread decodes it
        // again and logs why.
        _ = bundle.LoadAssetInBackground<AudioClip>(path, queue);
        if (++asked % CLIPS_PER_COLLECTION == 0) queue.Enqueue(CollectYoung);
        return true;
    }

    private static readonly Action CollectYoung = () => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
}

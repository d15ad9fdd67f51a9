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

    /// <summary>Starts the decodes (a sound already decoded or on its way is not decoded again); how many were asked for.</summary>
    public static int Start(AssetBundleManager bundles) => Start(bundles, Queue);

    public static int Start(AssetBundleManager bundles, DecodeQueue queue)
    {
        var asked = 0;
        foreach (var bundle in bundles.LoadedBundles.Values)
            foreach (var path in bundle.AssetPaths)
                if (path.StartsWith(EFFECTS, StringComparison.Ordinal) || path.StartsWith(ROBOT_LINES, StringComparison.Ordinal))
                {
                    // A sound that does not decode is reported where it is played, as before: the frame thread
                    // decodes it again and logs why.
                    _ = bundle.LoadAssetInBackground<AudioClip>(path, queue);
                    asked++;
                }
        return asked;
    }
}

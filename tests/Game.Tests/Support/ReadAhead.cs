using Pimbarello.Engine;

namespace Pimbarello.Game.Tests.Support;

/// <summary>What a read-ahead asked of a bundle, seen from the bundle: the assets set decoding, and their results.</summary>
public static class ReadAhead
{
    /// <summary>The paths of the bundle asked for as <typeparamref name="T"/>, decoded or still on a worker, in archive order.</summary>
    public static string[] Asked<T>(AssetBundle bundle) where T : class =>
        bundle.AssetPaths.Where(bundle.IsDecodedOrDecoding<T>).ToArray();

    /// <summary>
    /// Waits for the decodes of those paths to end, then checks the frame thread's load of each returns what the
    /// worker decoded (the same object: found decoded, not decoded again).
    /// </summary>
    public static void AssertFoundDecoded<T>(AssetBundle bundle, IEnumerable<string> paths) where T : class
    {
        foreach (var path in paths)
        {
            // Asked for again, a decode under way gives its own task back.
            var decoding = bundle.LoadAssetInBackground<T>(path);
            Assert.True(decoding.Wait(TimeSpan.FromSeconds(20)), path + " is still decoding");
            Assert.NotNull(decoding.Result);
            Assert.Same(decoding.Result, bundle.LoadAsset<T>(path));
        }
    }
}

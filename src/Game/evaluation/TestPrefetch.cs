using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>
/// Decodes an evaluation's object pictures on workers while the screen before it shows (the introduction before
/// the first one): the object picker's build decoded them on the frame that opens the test, a third of it.
/// </summary>
public static class TestPrefetch
{
    public static void Start(EvaluationId id, ObjectCollection? objects = null)
    {
        if (AssetBundleManager.InstanceOrNull is not { } bundles) return;
        var evaluations = (objects ?? ObjectCollection.Default).evaluations;
        if ((int)id < 0 || (int)id >= evaluations.Length) return;
        foreach (var obj in evaluations[(int)id].objects) _ = bundles.LoadAssetInBackground<Sprite>(obj.pictureName);
    }
}

/*
 * Checks that TestPrefetch.Start reads ahead the pictures of one evaluation's objects and no
 * others. The constructor loads an in-memory bundle into the AssetBundleManager, and the test then
 * asks ReadAhead which sprites of that bundle were requested and decoded. The bundle must be in
 * place before Start is called.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Evaluation;

public sealed class TestPrefetchTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly AssetBundle _objects;

    // Three objects for the first test (the lantern has no picture in the bundle), one for the second.
    private static readonly ObjectCollection Collection = ObjectCollection.Parse(
        "Eval1\tboussole\t🧭\tla boussole\tTu as gagné la boussole.\n"
        + "Eval1\tlanterne\t🏮\tla lanterne\tTu as gagné la lanterne.\n"
        + "Eval1\tclef\t🔑\tla clef\tTu as gagné la clef.\n"
        + "Eval2\tcoquillage\t🐚\tle coquillage\tTu as gagné le coquillage.\n");

    public TestPrefetchTests()
    {
        // The lantern is left out and fond_ciel belongs to no object, so both a missing picture
        // and an unrelated one are covered.
        var pictures = new[] { "objet_boussole", "objet_clef", "objet_coquillage", "fond_ciel" };
        _objects = AssetBundle.LoadFromMemory(TestAssets.Zip(pictures.Select(p => ("pictures/" + p + "_img.png", TestAssets.Png(4, 4))).ToArray()), "objects");
        var bundles = AssetBundleManager.Instance;
        bundles.RequiredAssetBundles = [new() { id = "objects", url = "local", hash128 = "1" }];
        bundles.AddLoadedBundle("objects", _objects);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Eval3 has no objects in the collection, and 4 and -1 fall outside it; all three must ask for
    /// nothing instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(EvaluationId.Eval1, new[] { "objet_boussole", "objet_clef" })]
    [InlineData(EvaluationId.Eval2, new[] { "objet_coquillage" })]
    [InlineData(EvaluationId.Eval3, new string[0])]
    [InlineData((EvaluationId)4, new string[0])]
    [InlineData((EvaluationId)(-1), new string[0])]
    public void The_pictures_of_that_evaluations_objects_are_decoded_and_nothing_else(EvaluationId id, string[] expected)
    {
        TestPrefetch.Start(id, Collection);

        var paths = expected.Select(p => "pictures/" + p + "_img.png").ToArray();
        // The comparison includes the order: boussole comes before clef, as in the collection.
        Assert.Equal(paths, ReadAhead.Asked<Sprite>(_objects));
        ReadAhead.AssertFoundDecoded<Sprite>(_objects, paths);
        // The object picker's own load finds them as it asks for them.
        foreach (var obj in Collection.evaluations.ElementAtOrDefault((int)id)?.objects ?? [])
            if (expected.Contains(obj.pictureName)) Assert.Same(_objects.LoadAsset<Sprite>("pictures/" + obj.pictureName + "_img.png"), obj.sprite);
    }
}

/*
 * Tests the table of objects won in the evaluations. Malformed rows are written to a throwaway
 * folder and must be refused with a reason, while the repository's own table must load and match
 * its drawings. Both paths go through EvaluationObjects.Load.
 */
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Tests;

public class EvaluationObjectsTests
{
    /// <summary>
    /// Each case breaks one rule. The third needs two rows, because a name may not return even
    /// under another evaluation.
    /// </summary>
    [Theory]
    [InlineData("Eval5\tboussole\t🧭\tla boussole\tBravo !\n", "is not one of")]
    [InlineData("Eval1\tBoussole\t🧭\tla boussole\tBravo !\n", "plain letters")]
    [InlineData("Eval1\tboussole\t🧭\tla boussole\tBravo !\nEval2\tboussole\t🧭\tla boussole\tBravo !\n", "listed twice")]
    [InlineData("Eval1\tboussole\tB\tla boussole\tBravo !\n", "is not an emoji")]
    [InlineData("Eval1\tboussole\t🧭\tla boussole\n", "expected 5 to 5")]
    public void A_bad_object_row_is_refused_with_its_line(string text, string why)
    {
        using var folder = new ContentFolder().Write("content/evaluation/objects.tsv", "# objects\n" + text);

        var e = Assert.Throws<ContentException>(() => EvaluationObjects.Load(folder.Paths.EvaluationObjects));

        Assert.Contains("objects.tsv:", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_shipped_objects_have_their_drawings_and_name_their_picture_and_sound()
    {
        var paths = new Pipeline.ContentPaths(RepoFiles.Root);
        var objects = EvaluationObjects.Load(paths.EvaluationObjects);
        Assert.Equal(EvaluationObjects.Evaluations, objects.Select(o => o.Evaluation).Distinct());
        // The table names no file; DrawingFor works out the path, and the drawing must be on disk.
        Assert.All(objects, o => Assert.True(File.Exists(EvaluationObjects.DrawingFor(o, paths.EvaluationObjectDrawings))));
        var compass = objects.Single(o => o.Name == "boussole");
        // Both names are built from the object's name, with "objet_" and "vo_objet_" in front.
        Assert.Equal(("objet_boussole", "vo_objet_boussole"), (compass.PictureName, compass.SoundName));
        Assert.Equal("Bravo ! Tu as gagné la boussole !", compass.Sentence);
    }
}

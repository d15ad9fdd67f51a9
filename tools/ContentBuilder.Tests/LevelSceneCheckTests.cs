/*
 * Tests the checker of level scene files, which throws a ContentException at content the game
 * could not play. The committed scenes must all pass. The refusal tests mostly take a committed
 * scene, spoil one thing in its JSON tree, save it to a temporary folder and compare the message.
 * They therefore depend on the present layout of Level_02 and Level_42: moving a key or a screen
 * in those files can break the tests while the checker is still right.
 */
using System.Text.Json.Nodes;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Tests;

public class LevelSceneCheckTests
{
    private static string LevelsFolder => Path.Combine(RepoFiles.Root, "content", "levels");
    /// <summary>
    /// Picture names are file names without their extension. The set's Contains method is handed to
    /// the checker as its lookup, so the checker does not search the disk for pictures itself.
    /// </summary>
    private static readonly HashSet<string> Pictures = Directory.GetFiles(Path.Combine(RepoFiles.Root, "content", "pictures", "scenery"), "*.svg")
        .Select(Path.GetFileNameWithoutExtension).ToHashSet()!;

    [Fact]
    public void Every_committed_level_scene_passes_and_there_is_one_per_level_of_the_six_worlds()
    {
        var files = Directory.GetFiles(LevelsFolder, "Level_*.json").Select(f => Path.GetFileName(f)).Order().ToList();
        // Five worlds have six levels and the last has seven, 37 files in all. The first digit is
        // the world and the second the level, both from 0, so "Level_42" is the third level of the
        // fifth world. Both lists use the same sort, so they can be compared item by item.
        var expected = new[] { 6, 6, 6, 6, 6, 7 }.SelectMany((n, w) => Enumerable.Range(0, n).Select(l => $"Level_{w}{l}.json")).Order().ToList();
        Assert.Equal(expected, files);
        // Check reports a fault by throwing, so returning normally is the pass.
        foreach (var file in files) LevelSceneCheck.Check(Path.Combine(LevelsFolder, file), Pictures.Contains);
    }

    /// <summary>
    /// Each row holds a label, an edit and the text the message must contain. The edits address
    /// keys of Level_02 by index. In "keys after the end" the new key lands behind the End key at
    /// index 10, and the message names that End key, not the added one.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Faults => new()
    {
        { "a scene change to no screen", n => n["scenario"]![5]!["scene"] = "grenier", "scenario[5] (\"vers sous-bois\").scene: no screen is named \"grenier\"" },
        { "a missing picture", n => n["scenes"]![1]!["layers"]![2]!["background"] = "forest_castle", "scenes[1].layers[2].background: no picture is named \"forest_castle\"" },
        { "the wrong world", n => n["World"] = "Ocean", "World: \"Ocean\" does not match the file name, which asks for Forest" },
        { "the wrong level number", n => n["LevelNumber"] = 3, "LevelNumber: must be 2, the level of the file name" },
        { "exercises out of order", n => { n["scenario"]![1]!["group"] = 2; n["scenario"]![3]!["group"] = 1; }, "scenario: the searches must lead to the four exercises in order (groups 1, 2, 3, 4), not 2, 1, 3, 4" },
        { "an unknown key type", n => n["scenario"]![4]!["type"] = "Jump", "scenario[4] (\"sortie\").type: \"Jump\" is not one of" },
        { "a move without a duration", n => n["scenario"]![0]!["TTL"] = 0, "scenario[0] (\"arrivée\").TTL: a move needs a duration above 0 seconds" },
        { "keys after the end", n => ((JsonArray)n["scenario"]!).Add(JsonNode.Parse("""{"name":"encore","type":"AvatarMove","to":[0,0,0],"TTL":1}""")), "scenario[10] (\"fin\").type: the End key must be the last one" },
        { "an id used twice", n => n["scenes"]![1]!["interactables"]![0]!["id"] = "forest-0-sky", "scenes[1].interactables[0].id: \"forest-0-sky\" is used twice" },
        { "a position of two numbers", n => n["scenes"]![0]!["layers"]![0]!["position"] = JsonNode.Parse("[1, 2]"), "scenes[0].layers[0].position: must be three numbers x, y, z" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_scene_that_cannot_be_played_is_refused_naming_the_file_and_the_key(string fault, Action<JsonNode> breakIt, string message)
    {
        // The file is parsed again for each row, so one row's damage never reaches the next.
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, "Level_02.json")))!;
        breakIt(node);
        var folder = Directory.CreateTempSubdirectory("pimbarello-level-check-");
        try
        {
            // The copy keeps its file name because the checker takes the expected world and level
            // number from it.
            var path = Path.Combine(folder.FullName, "Level_02.json");
            File.WriteAllText(path, node.ToJsonString());
            var e = Assert.Throws<ContentException>(() => LevelSceneCheck.Check(path, Pictures.Contains));
            // The message gives the repository-style path, even though the copy lies in a
            // temporary folder.
            Assert.StartsWith("content/levels/Level_02.json: ", e.Message);
            // Assert.True is used so that the label of the fault and the full message appear when
            // the row fails.
            Assert.True(e.Message.Contains(message, StringComparison.Ordinal), fault + ": " + e.Message);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// These edits need a scene with a scrolling environment that has at least two configurations
    /// and a spawner with an item; Level_42 provides them.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> EnvironmentFaults => new()
    {
        { "behind no screen", n => n["environment"]!["screen"] = "grenier", "environment.screen: no screen is named \"grenier\"" },
        { "no configuration", n => n["environment"]!["configurations"] = new JsonArray(), "environment.configurations: an environment needs at least one configuration" },
        { "a missing layer picture", n => n["environment"]!["configurations"]![1]!["BackLayers"]![0]!["Sprite"] = "sky_castle",
            "environment.configurations[1].BackLayers[0].Sprite: no picture is named \"sky_castle\"" },
        { "a missing prop picture", n => n["environment"]!["spawner"]!["Items"]![0]!["picture"] = "sky_dragon", "environment.spawner.Items[0].picture: no picture is named \"sky_dragon\"" },
    };

    [Theory]
    [MemberData(nameof(EnvironmentFaults))]
    public void A_scrolling_environment_that_cannot_be_drawn_is_refused_naming_the_key(string fault, Action<JsonNode> breakIt, string message)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, "Level_42.json")))!;
        // If Level_42 ever loses its environment, the test stops here with a clear failure instead
        // of a null reference inside an edit.
        Assert.NotNull(node["environment"]);
        breakIt(node);
        var folder = Directory.CreateTempSubdirectory("pimbarello-level-check-");
        try
        {
            var path = Path.Combine(folder.FullName, "Level_42.json");
            File.WriteAllText(path, node.ToJsonString());
            var e = Assert.Throws<ContentException>(() => LevelSceneCheck.Check(path, Pictures.Contains));
            // The expected text must follow the file name directly, so the spoiled key has to be
            // the first fault reported.
            Assert.True(e.Message.StartsWith("content/levels/Level_42.json: " + message, StringComparison.Ordinal), fault + ": " + e.Message);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_search_whose_screen_has_no_object_of_its_group_names_the_screen()
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, "Level_02.json")))!;
        var items = (JsonArray)node["scenes"]![1]!["interactables"]!;
        // ToList takes a copy first, since removing from the array while enumerating it would
        // throw. An object without a group casts to null and stays.
        foreach (var item in items.Where(i => (string?)i!["group"] == "Exo4").ToList()) items.Remove(item);
        var folder = Directory.CreateTempSubdirectory("pimbarello-level-check-");
        try
        {
            var path = Path.Combine(folder.FullName, "Level_02.json");
            File.WriteAllText(path, node.ToJsonString());
            var e = Assert.Throws<ContentException>(() => LevelSceneCheck.Check(path, Pictures.Contains));
            // The screen comes from the course of the scenario: an earlier key, "vers sous-bois",
            // changes the scene, and the search at index 9 runs there. The whole message is
            // compared, wording included.
            Assert.Equal("content/levels/Level_02.json: scenario[9] (\"potion de l'exercice 4\").group: the screen \"sous-bois\" where this search runs has no object of group 4", e.Message);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_badly_named_file_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("pimbarello-level-check-");
        try
        {
            var path = Path.Combine(folder.FullName, "forest.json");
            // An empty object is valid JSON, so the refusal cannot come from a parse error.
            File.WriteAllText(path, "{}");
            var e = Assert.Throws<ContentException>(() => LevelSceneCheck.Check(path, Pictures.Contains));
            Assert.Contains("content/levels/forest.json", e.Message);
        }
        finally
        {
            folder.Delete(true);
        }
    }
}

/*
 * Starts a client directly on a level scene and checks both outcomes: the level is played and its
 * results are stored, or a refusal is shown. Open connects a game to the shared RealServer,
 * optionally adds the hook that opens levels, loads the scene and runs one frame; the tests then
 * drive further frames until the sign-in settles. State is read through singletons such as
 * AccountManager.Instance and GlobalGameState, and the first game is disposed before the next one
 * opens on the same data folder.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>
/// A level scene opened by name with nobody chosen, as <c>--scene Level_21</c> opens it: the fixture child is
/// signed in on the real account server, and what the level posts is stored under that child.
/// </summary>
public sealed class LevelAloneTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>
    /// Returns after a single frame, with the sign-in still under way, so callers must wait with
    /// Until before reading the child or the level. They also own the game and dispose it.
    /// </summary>
    private ClientGame Open(string folder, string scene, bool serverOpensLevels = true)
    {
        var game = new ClientGame(server.Address, dataFolder: folder);
        var runtime = game.Host.Runtime;
        if (serverOpensLevels)
        {
            // What the desktop does with the server it runs in-process.
            LocalServerFixtures.Of(runtime).OpenEveryLevel = (id, done) => Task.Run(async () =>
            {
                // An empty string means success, any other text is the error. The answer goes back
                // through runtime.Post because this lambda runs on a pool thread, outside the
                // game's frames.
                var opened = await server.Handle.OpenEveryLevelAsync(id);
                runtime.Post(() => done(opened ? "" : "no profile " + id));
            });
        }
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.Register(SceneLoader.WELCOME, () => new GameObject("WelcomeMarker"));
        game.Host.LoadScene(scene);
        game.Host.Step();
        return game;
    }

    [Fact]
    public void A_level_opened_alone_plays_for_the_fixture_child_of_the_device_account_and_the_server_stores_its_results()
    {
        var folder = Directory.CreateTempSubdirectory("pimbarello-level-alone-").FullName;
        try
        {
            string id;
            using (var game = Open(folder, "Level_21"))
            {
                // While the child is signed in, the menu's loading card is up and no level exists yet.
                Assert.NotNull(GameObject.Find(LevelAlone.WAIT_CANVAS));
                Assert.Null(GameObject.FindWithTag(LevelManager.LEVEL_TAG));
                game.Until(() => GameObject.FindWithTag(LevelManager.LEVEL_TAG) != null, 30, "the level scene");
                var child = AccountManager.Instance.SelectedStudent!;
                Assert.Equal("Léa", child.name);
                id = child.id!;
                Assert.Contains(AccountManager.Instance.Account!.students, s => s.id == id);
                // The digits of the scene name are zero-based indexes: Level_21 gives world 2,
                // level 1, and Level_50 below gives world 5, level 0.
                Assert.Equal((2, 1, (int)ExerciseId.All), (GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex, GlobalGameState.Programme));
                var sound = ProgressionManager.Instance.GetWorldData(2)!.levels[1].phoneme!;
                Assert.Equal(sound.id, GlobalGameState.SelectedPhoneme.id);
                Assert.Null(GameObject.Find(LevelAlone.WAIT_CANVAS));
                Assert.False(HostServices.Of(game.Host.Runtime).HoldScreenshot);
                // Nothing is stored before play, so the posts counted after PlayLevel come from
                // that run.
                Assert.Empty(server.StoredBodies(id, "level"));

                LevelOfEachWorldTests.PlayLevel(game, 2);
                var stored = server.StoredBodies(id, "level").Select(b => System.Text.Json.JsonSerializer.Deserialize<ExerciceResults>(b)!).ToList();
                // The four exercises post once each and the level's end key adds a fifth.
                Assert.Equal(5, stored.Count);
                Assert.All(stored, r => Assert.Equal((2, 1), (r.worldIdx, r.levelIdx)));
                // The range test comes first, so AnswersOf is asked about exercises 1 to 4 only. A
                // post without answers for its exercise drops out, and the rest must be in playing
                // order.
                Assert.Equal([1, 2, 3, 4], stored.Where(r => r.currentExercise is >= 1 and <= 4 && r.AnswersOf(r.currentExercise).Count > 0).Select(r => r.currentExercise));
            }

            // The same device opens another level: the same child plays it, none is added.
            using (var game = Open(folder, "Level_50"))
            {
                game.Until(() => GameObject.FindWithTag(LevelManager.LEVEL_TAG) != null, 30, "the second level scene");
                Assert.Equal(id, AccountManager.Instance.SelectedStudent!.id);
                Assert.Single(AccountManager.Instance.Account!.students, s => s.name == "Léa");
                Assert.Equal((5, 0), (GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
            }
        }
        finally
        {
            // A file still in use must not fail the test or hide the assertion that ended it.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Against_a_server_that_cannot_open_the_level_the_scene_says_so_instead_of_playing_what_would_be_refused()
    {
        var folder = Directory.CreateTempSubdirectory("pimbarello-level-alone-").FullName;
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // its folder.
            using var game = Open(folder, "Level_21", serverOpensLevels: false);
            var alone = GameObject.FindObjectOfType<LevelAlone>()!;
            game.Until(() => alone.error != "", 30, "the refusal");
            Assert.Equal("Le niveau Level_21 n'est pas ouvert à « Léa » sur ce serveur, et seul le serveur intégré au jeu peut l'ouvrir.", alone.error);
            var reason = GameObject.Find("LevelErrorCanvas")!.GetComponentsInChildren<Text>().Single(t => t.name == "Reason");
            Assert.Equal(alone.error, reason.text);
            Assert.Null(GameObject.FindWithTag(LevelManager.LEVEL_TAG));
            // A refusal must release the screenshot hold just as a playable level does.
            Assert.False(HostServices.Of(game.Host.Runtime).HoldScreenshot);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

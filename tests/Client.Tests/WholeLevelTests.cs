/*
 * Plays a first level on a headless client that talks to an account server, directly or through a
 * scripted relay. The nested Level prepares account, student, progression and scene in its
 * constructor; PlayToEndPanel then queues the phases, finds the potion and answers exercise 1. It
 * returns once the exercise has closed, so each test still has to wait for the post, the answer or
 * the end panel. Waiting goes through Until, which steps frames, and SoundLog is the audio backend
 * from which tests read what was played and when.
 */
using System.Net.Http.Headers;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>Remembers every sound a channel starts, with the game time.</summary>
internal sealed class SoundLog : IAudioBackend
{
    public readonly List<(double At, string Name, string Group)> Played = new();
    /// <summary>
    /// Times come from the running game's clock, so the gap between two entries is in game seconds,
    /// whatever the frames cost in real time. A source without a clip is logged under an empty
    /// name.
    /// </summary>
    public void Play(AudioSource source) => Played.Add((Runtime.Current.Time.timeAsDouble, source.clip?.name ?? "", source.outputGroup));
    public void Stop(AudioSource source) { }
    public void Update(IEnumerable<AudioSource> sources) { }
    public void Dispose() { }
}

/// <summary>
/// One level played on the headless host against the real account server, with the committed sound and
/// picture bundles: the potion found by a tap in the world, exercise 1 answered card by card, the results
/// posted, the end panel with its stars and the card sound, and the panel's buttons.
/// </summary>
public sealed class WholeLevelTests(RealServer server) : IClassFixture<RealServer>
{
    private sealed class Level : IDisposable
    {
        public readonly SoundLog Audio = new();
        public readonly ClientGame Game;
        public readonly LevelOrchestrator O;
        public readonly GameObject Potion;
        public readonly GameObject Bush;
        public StudentData Student = null!;

        /// <summary>
        /// The order matters: the student must exist before its data is fetched, the data must be
        /// there before the test is synced, and the selected phoneme is read from that progression
        /// before the level scene is built. The last step clicks the intro panel's button.
        /// </summary>
        public Level(RealServer server, string name, string? devServer = null)
        {
            Game = new ClientGame(server.Address, devServer: devServer, audio: Audio);
            var host = Game.Host;
            // Loading the menu scene here creates only this marker object, which the finish test
            // looks for to prove that the scene was really loaded.
            host.Runtime.Scenes.Register(SceneLoader.WELCOME, () => new GameObject("WelcomeMarker"));
            AssetBundleManager.Instance.LoadLocalBundles();
            _ = Sounds.Instance;

            Assert.Equal("", Game.Flow(f => Game.Account.LoginDeviceUID(f)));
            Assert.Equal("", Game.Flow(f => Game.Account.CreateNewStudent(name, new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, null, f)));
            // The id is not returned by the creation call, so it is looked up by name; if the
            // account lists the name more than once, the last entry is taken.
            var id = Game.Account.Account!.students.Last(s => s.name == name).id!;
            Assert.Equal("", Game.Flow(f => ProgressionManager.Instance.GetStudentDatas(id, f)));
            Student = ProgressionManager.Instance.currentStudentData!;
            // The first level waits for the first evaluation test.
            Assert.Equal("", Game.Flow(f => ProgressionManager.Instance.SyncTest(ProgressionSyncTests.FirstTestJson(Student), f)));
            Assert.True(ProgressionManager.Instance.IsLevelPlayable(0, 0));

            var first = ProgressionManager.Instance.GetWorldData(0)!.levels[0].phoneme!;
            GlobalGameState.CurrentWorldIndex = 0;
            GlobalGameState.CurrentLevelIndex = 0;
            GlobalGameState.Programme = (int)ExerciseId.All;
            GameManager.NewPhonetic(first.id, force: true);
            GlobalGameState.SelectedPhoneme = PhonemeManager.Instance.GetPhonemeDataStruct(first);

            // TapInWorld converts world positions through Camera.main, so a camera with the main
            // tag has to exist before the first tap.
            var camera = new GameObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            camera.ApplyViewSize(Canvas.ReferenceResolution);
            Bush = Item("Bush", new Vector2(-3, -1), potion: false);
            Potion = Item("Chest", new Vector2(3, -1), potion: true);
            O = ExerciseScreen.BuildLevelScene(levelFedByScenario: true);
            Game.Host.Step();
            Game.Host.Click(O.IntroPanel!.GetComponentInChildren<Button>()!);
        }

        /// <summary>
        /// Both items have the same tag, collider and animator; only the ItemTokem marks the one
        /// that holds the potion. They stand six units apart with colliders two units wide, so a
        /// tap at one item's position does not reach the other.
        /// </summary>
        private static GameObject Item(string name, Vector2 at, bool potion)
        {
            var go = new GameObject(name) { tag = ObjectSceneAction.ITEM_TAG };
            go.transform.position = at;
            go.AddComponent<Collider2D>().size = new Vector2(2, 2);
            go.AddComponent<Animator>();
            if (potion) go.AddComponent<ItemTokem>();
            return go;
        }

        public HeadlessHost Host => Game.Host;
        /// <summary>
        /// Evaluated anew at each read, so it includes sounds started since the last check. Sounds
        /// of other output groups are left out; look those up in Audio.Played.
        /// </summary>
        public IEnumerable<string> Effects => Audio.Played.Where(p => p.Group == "Sounds").Select(p => p.Name);

        public void TapInWorld(GameObject item) => Host.Click(Camera.main!.WorldToCanvasPoint(item.transform.position));

        /// <summary>Steps frames (real time passes too, for the server's answers) until the condition holds.</summary>
        public void Until(Func<bool> condition, string what, double seconds = 60)
        {
            // When the wait fails, the game time, the current action and the last thirty log
            // messages are printed, and the bare throw then passes the same exception on, so the
            // test still fails with its own cause.
            try { Game.Until(condition, seconds, what); }
            catch
            {
                Console.WriteLine("level state: t=" + Host.Runtime.Time.timeAsDouble + " frames=" + Host.Runtime.Time.frameCount + " current=" + O.CurrentAction);
                foreach (var m in Game.Logs.Messages.TakeLast(30)) Console.WriteLine("  " + m);
                throw;
            }
        }

        /// <summary>Answers exercise 1 right, question after question, until the exercise closes.</summary>
        public void PlayExerciseOne()
        {
            Until(() => O.CurrentAction is StartExerciceAction, "the exercise to start");
            var action = (StartExerciceAction)O.CurrentAction!;
            // One action object stays current for all the questions, so a change of CurrentAction
            // is the sign that the exercise has closed.
            while (O.CurrentAction == action)
            {
                // The count is checked because All is true for an empty list, which would let the
                // wait end before any card is dealt. Since && binds tighter than ||, the wait also
                // ends as soon as the exercise closes, and the check after it then leaves the loop
                // without clicking.
                Until(() => O.CurrentAction != action || action.playing && action.cards.Count > 0
                    && action.cards.All(c => !c.Destroyed && c.button.interactable)
                    && O.repeatInstructionAvailable && Sounds.Instance.isDirectiveFinished, "a question to answer");
                if (O.CurrentAction != action) break;
                // A card's TmpValue holds the index of its option, not the option itself. With
                // options [a, b, c] and the answer b, right is 1, and the card whose TmpValue is 1
                // is clicked, wherever it stands in the list.
                var right = action.exo1_options.IndexOf(action.exo1_answer);
                Host.Click(action.cards.First(c => c.TmpValue == right).GetComponent<CardLook>()!.face);
                Host.Click(O.next!);
                // The praise plays, then the same button continues to the next question or closes the exercise.
                Until(() => O.next!.interactable, "the continue button");
                Host.Click(O.next!);
                // A frame runs before the loop looks at CurrentAction again, so that the click can
                // bring the next question or end the action.
                Host.Step();
            }
        }

        /// <summary>The scenario's queue for one potion and the end: search, exercise 1, pause, post, then the end panel.</summary>
        public void QueueExerciseOneAndEnd()
        {
            // The full name is needed: inside this class, Level alone means the nested test
            // helper.
            var level = Pimbarello.Game.Levels.Level.instance!;
            level.AddPhase(LevelPhase.Exercice1);
            level.AddPhase(LevelPhase.End);
            O.AddAction(new FollowUpAction());
        }

        public void PlayToEndPanel()
        {
            QueueExerciseOneAndEnd();
            Until(() => O.CurrentAction is ObjectSceneAction && O.flaskInstructions!.activeSelf, "the potion search");
            Assert.Contains(ObjectSceneAction.INSTRUCTION, Audio.Played.Select(p => p.Name));

            // The wrong item is tapped first. It plays its own sound and its animator gets the WIN
            // flag like a hit, yet the search must remain the current action.
            TapInWorld(Bush);
            Host.Step();
            Assert.Contains(ObjectSceneAction.NOTHING_HERE, Effects);
            Assert.True(Bush.GetComponent<Animator>()!.GetBool(ObjectSceneAction.WIN));
            Assert.IsType<ObjectSceneAction>(O.CurrentAction);

            TapInWorld(Potion);
            Host.Step();
            Assert.Contains(ObjectSceneAction.POTION_FOUND, Effects);
            // The found sound is expected one frame after the tap, but the instruction is only
            // required to be hidden after this second frame.
            Host.Step();
            Assert.False(O.flaskInstructions!.activeSelf);

            PlayExerciseOne();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Turns actions into text so that a whole queue can be compared at once. Exercice counts from
    /// zero, so the value 1 becomes "Exercise 2". A tutorial run gets a suffix, so an expected list
    /// without one also proves that no tutorial was queued.
    /// </summary>
    private static string[] Names(IEnumerable<IOrchestratorAction> actions) => actions.Select(a => a switch
    {
        DelayAction d => "Delay " + d.Delay,
        StartExerciceAction s => "Exercise " + ((int)s.Exercice + 1) + (s.exo_3PlayingTuto ? " tutorial" : ""),
        _ => a.GetType().Name,
    }).ToArray();

    [Fact]
    public void A_level_is_searched_played_posted_and_crowned_then_retry_queues_all_four_again()
    {
        using var level = new Level(server, "Zoé");
        var o = level.O;
        // Kept, like the results below, to compare by reference: the server's answer must install
        // new objects, while played still holds what was recorded during the level.
        var before = ProgressionManager.Instance.currentStudentData;
        level.PlayToEndPanel();
        var played = o.results;

        // The post: the sync panel shows while it is out, then the server's answer is installed.
        level.Until(() => o.CurrentAction is PersistAction, "the post");
        // Either action is accepted, since the update may already have given way to the end panel
        // when the condition is next checked.
        level.Until(() => o.CurrentAction is UpdateProgressionAction or FinishAction, "the answer");
        Assert.NotSame(played, o.results);
        Assert.False(o.panelSync!.activeSelf);
        var installed = ProgressionManager.Instance.currentStudentData!;
        Assert.NotSame(before, installed);
        var stars = installed.progression!.worlds[0].levels[0].stars;
        // Only exercise 1 was played, so only the first of the level's four stars is won.
        Assert.Equal(new[] { true, false, false, false }, stars);
        Assert.True(played.exo1Done);
        Assert.False(played.incomplete);
        Assert.Equal(36, played.sessionId!.Length);
        Assert.Equal("2.3.1", played.appVersion);

        // The end panel: its four stars, the cheer, then the card's sound a second later.
        level.Until(() => o.CurrentAction is FinishAction, "the end panel");
        var shownAt = level.Audio.Played.Last(p => p.Name == UpdateProgressionAction.REWARD).At;
        Assert.True(o.finish!.GetBool("Show"));
        Assert.Same(o.Exo1StarUnlockedSprite, o.Exo1Star!.sprite);
        Assert.Same(o.Exo2StarLockedSprite, o.Exo2Star!.sprite);
        Assert.Same(o.Exo3StarLockedSprite, o.Exo3Star!.sprite);
        Assert.Same(o.Exo4StarLockedSprite, o.Exo4Star!.sprite);
        Assert.Contains("vo_robot_ouai_2", level.Audio.Played.Select(p => p.Name));
        level.Host.RunFor(1.2f);
        var card = Assert.Single(level.Audio.Played, p => p.Name == "card_forest_0_sfx");
        // The gap is measured from the last reward sound in game time: with the reward at 40.00, a
        // card sound from 40.98 to 41.05 passes. The 1.2 seconds run above cover that window, and
        // Assert.Single also fails if the card sound played twice.
        Assert.InRange(card.At - shownAt, 0.98, 1.05);
        Assert.NotNull(o.cards.GetCardSprite(0, 0));

        level.Host.Click(o.finish.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == FinishAction.RETRY));
        // Pending leaves out the action already running, so the current one, still the first
        // delay, is put in front. Each exercise brings its own delay and post, while the update
        // and the end panel come once: 1 + 4 × 3 + 2 = 15 entries.
        Assert.Equal(new[]
        {
            "Delay 0.5",
            "Exercise 1", "Delay 0.5", "PersistAction",
            "Exercise 2", "Delay 0.5", "PersistAction",
            "Exercise 3", "Delay 0.5", "PersistAction",
            "Exercise 4", "Delay 0.5", "PersistAction",
            "UpdateProgressionAction", "FinishAction",
        }, Names(o.Pending.Prepend(o.CurrentAction!)));
        Assert.False(o.finish.GetBool("Show"));
        level.Until(() => o.CurrentAction is StartExerciceAction { Exercice: ExerciseId.Exercise1 }, "the replay");
    }

    /// <summary>
    /// Single makes the test fail if the panel has no button of that name, or several.
    /// </summary>
    private static Button PanelButton(LevelOrchestrator o, string name) =>
        o.finish!.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == name);

    [Fact]
    public void Exo2Btn_replays_exercise_two_alone_without_the_tutorial()
    {
        using var level = new Level(server, "Jules");
        var o = level.O;
        level.PlayToEndPanel();
        level.Until(() => o.CurrentAction is FinishAction, "the end panel");
        level.Host.RunFor(0.5f);

        // Kept to prove that a replay starts a fresh results object instead of adding to the one
        // already posted.
        var record = o.results;
        level.Host.Click(PanelButton(o, "Exo2Btn"));
        Assert.Equal(new[] { "Delay 0.5", "Exercise 2", "Delay 0.5", "PersistAction", "UpdateProgressionAction", "FinishAction" },
            Names(o.Pending.Prepend(o.CurrentAction!)));
        Assert.NotSame(record, o.results);
        Assert.Contains("select3", level.Effects);

        level.Until(() => o.CurrentAction is StartExerciceAction { Exercice: ExerciseId.Exercise2 }, "exercise 2");
        var replay = (StartExerciceAction)o.CurrentAction!;
        Assert.False(replay.exo_3PlayingTuto);
    }

    [Fact]
    public void Finish_on_the_end_panel_loads_the_menu_scene()
    {
        using var level = new Level(server, "Lina");
        var o = level.O;
        level.PlayToEndPanel();
        level.Until(() => o.CurrentAction is FinishAction, "the end panel");
        level.Host.RunFor(0.5f);
        level.Host.Click(PanelButton(o, FinishAction.FINISH));
        // The change of scene needs frames to run. After these two the menu is active, its marker
        // exists and the level's orchestrator has been destroyed.
        level.Host.Steps(2);
        Assert.Equal(SceneLoader.WELCOME, level.Host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("WelcomeMarker"));
        Assert.True(o.Destroyed);
    }

    [Fact]
    public void A_post_without_an_answer_waits_on_disk_and_the_level_still_ends_once_it_is_sent_again()
    {
        // Between the game and the server: first nothing comes back; after the child's retry, the post goes through.
        using var relay = new ScriptedServer(_ => Reply.Never);
        using var forward = new HttpClient();
        // Using variables are disposed in reverse order, so the game shuts down before the HTTP
        // client and the relay it talks to.
        using var level = new Level(server, "Sacha", devServer: relay.Address);
        var o = level.O;
        // Switched only after the constructor has finished: login and student creation need real
        // answers, and the relay at the DEV address gives none yet.
        level.Game.Network.ChangeEnvironment(ServerEnvironment.DEV);
        level.Game.Network.webRequestTimeOut = 0.5f;
        level.PlayToEndPanel();

        level.Until(() => level.Game.Network.failedRequests.Count == 1, "the post to fail");
        // A failed post must not let the level move on: the persist action stays current and the
        // sync panel stays up until the post gets through.
        Assert.IsType<PersistAction>(o.CurrentAction);
        Assert.True(o.panelSync!.activeSelf);
        // Kept in the data folder: quitting now would lose nothing.
        Assert.Equal(1, level.Game.Network.Outbox.Count);

        // The relay reads Script afresh for each request, so the retry gets this forwarding script
        // while a request already left hanging is unaffected. Method, target, form body and
        // authorization are passed on, and the real server's status and body come back unchanged.
        relay.Script = r =>
        {
            using var message = new HttpRequestMessage(new HttpMethod(r.Method), server.Address + r.Target)
            {
                Content = new StringContent(r.Body, new MediaTypeHeaderValue("application/x-www-form-urlencoded")),
            };
            // The header is copied as received, without parsing. The indexer throws if it is
            // missing, so this script only serves requests that carry it.
            message.Headers.TryAddWithoutValidation("Authorization", r.Headers["Authorization"]);
            using var answer = forward.Send(message);
            return Reply.Json((int)answer.StatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        };
        // The retry is a coroutine, so it advances with the frames that the Until below steps.
        level.Game.Network.StartCoroutine(level.Game.Network.RetryFailedRequests());
        level.Until(() => o.CurrentAction is FinishAction, "the end panel");
        Assert.False(o.panelSync.activeSelf);
        Assert.Equal(0, level.Game.Network.Outbox.Count);
        Assert.Same(o.Exo1StarUnlockedSprite, o.Exo1Star!.sprite);
    }
}

using System.Text.Json.Nodes;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;

namespace Pimbarello.Desktop.Tests;

/// <summary>
/// The screens a child sees outside the menus (the four exercises, the reading test, the map and its programme
/// chooser, the collection, a level's start and end, the popups over them), each played to one moment, with the
/// wider reading spacing on and off, at 16:9 and 4:3: every line of every label, laid out with the shipped fonts'
/// real widths, stays inside its box and its button, and no word is cut.
/// </summary>
public sealed class ScreenFitTests
{
    private const string FIXTURE_CHILD = "Léa";
    private const string LONG_NAME = LabelFit.LONG_NAME;

    /// <summary>
    /// A scene (an exercise or a level of the fixture child, played by a script when one is given), the frames of
    /// 1/60 s it runs, and a text the moment shows, so a moment never reached cannot pass for one that fits.
    /// </summary>
    public sealed record Shot(string Scene, string? Script, int Frames, string Shows)
    {
        /// <summary>The exercise's one question holds the curriculum's longest word for it (the dictation's, most of its letters given).</summary>
        public bool LongestWord { get; init; }

        public override string ToString() => (Script == null ? Scene : Scene + " " + Script) + (LongestWord ? " (the longest word)" : "");
    }

    private static readonly Shot[] Shots =
    [
        new("exercise1", "right", 900, "Super ! Tu as trouvé !"),
        new("exercise1", "wrong", 900, "Raté ! Une prochaine fois alors !"),
        new("exercise1", "help", 900, "Le son s'écrit :"),
        new("exercise1", "exit", 900, "Tu veux vraiment partir ?"),
        new("exercise1", "sync", 900, "J'envoie tes résultats…"),
        new("exercise2", "right", 900, "Super ! Tu as trouvé !"),
        new("exercise2", "wrong", 1000, "Raté ! Ce n'est pas grave, il te reste 1 essai"),
        new("exercise3", "right", 900, "Trouve et colorie les syllabes..."),
        new("exercise3", "wrong", 900, "Trouve et colorie les syllabes..."),
        new("exercise3", "step2", 1700, "Trouve et colorie les syllabes..."),
        new("exercise3", "tutorial", 1800, "Trouve et colorie les syllabes..."),
        new("exercise4", "half", 1100, "Écris ce que te dicte le robot"),
        new("exercise4", "lower", 1100, "Écris ce que te dicte le robot"),
        new("exercise4", "cursive", 1100, "Écris ce que te dicte le robot"),
        new("exercise4", "right", 900, "Super ! Tu as trouvé !"),
        new("exercise4", "wrong", 1300, "Raté ! Ce n'est pas grave, il te reste 1 essai"),
        new("exercise1", "wrong", 900, "Raté ! Une prochaine fois alors !") { LongestWord = true },
        new("exercise2", "wrong", 1000, "Raté ! Ce n'est pas grave, il te reste 1 essai") { LongestWord = true },
        new("exercise3", "step2", 1700, "Trouve et colorie les syllabes...") { LongestWord = true },
        new("exercise4", "lower", 1100, "Écris ce que te dicte le robot") { LongestWord = true },
        new("exercise4", "cursive", 1100, "Écris ce que te dicte le robot") { LongestWord = true },
        new("exercise4", "half", 1100, "Écris ce que te dicte le robot") { LongestWord = true },
        new("Level_00", null, 300, "Aujourd’hui, on joue avec le son"),
        new("Level_25", null, 300, "Aujourd’hui, on joue avec le son"),
        new("Level_13", "sounds", 300, "Quel son veux-tu jouer ?"),
        new("Level_44", "search", 1500, "Trouve la potion !"),
        new(FinishDemo.SCENE, null, 300, "Bravo ! Tu as fini le niveau !"),
        new(FinishDemo.LONG_NAME_SCENE, null, 300, "Le camion de pompiers"),
        new("test-picker", null, 200, "Choisis un objet à gagner !"),
        new("test-choice", null, 1200, "Écoute, et touche le mot que je dis."),
        new("test-writing", null, 700, "Écoute, et écris le mot que je dis."),
        new("test-celebration", null, 600, "Bravo !"),
        new("test-end", null, 1600, "Revenir au menu"),
        new("test-second-pick", null, 1200, "Épreuve terminée !"),
        new("test-exit", null, 300, "Le site de Pimbarello (parents)"),
        new("eval-screen-demo", null, 60, "27/32"),
        new(MapPreview.WORLD3, null, 200, "Jouer !"),
        new(MapPreview.REWARDS, null, 800, "Le ciel"),
        new(MapPreview.CHOOSER, null, 200, "Quels jeux veux-tu faire ?"),
        new(CollectionPreview.CARDS, null, 60, "Collection de Cartes"),
        new(CollectionPreview.CARD, null, 60, "Rejouer un exercice :"),
        new(CollectionPreview.OBJECTS, null, 60, "la lampe de poche"),
        new(CollectionPreview.OBJECTS_LOCKED, null, 60, "Fais le défi lecture 3 pour gagner ces objets !"),
        new(Game.Account.LostNetworkManager.PREVIEW_NETWORK_LOST, null, 60, "Problème de connexion, veuillez vérifier votre connexion à Internet."),
    ];

    public static IEnumerable<object[]> Cases() =>
        from shot in Shots
        from size in new[] { (1920, 1080), (1440, 1080) }
        from wide in new[] { true, false }
        select new object[] { shot, size.Item1, size.Item2, wide };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_of_a_child_s_screen_fits_its_box_and_its_button(Shot shot, int width, int height, bool wide)
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { RethrowFaults = true });
        host.Runtime.Bind();
        PreferenceStore.Of(host.Runtime).SetInt(ReadingComfort.PREF_KEY, wide ? 1 : 0);
        var scene = Open(host, shot);
        host.Runtime.ApplyCanvasSize(Canvas.Fit(width, height).CanvasSize);
        Assert.Equal(wide ? ReadingComfort.WIDE_SPACING_EMS : 0, ReadingSpacing.Of(host.Runtime).printExtraEms);
        host.LoadScene(scene);

        // Every half second of the moment, the entrance included, once the first layout is done.
        // One finding per label and line (the first), wherever an entrance had moved it.
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Check(string prefix)
        {
            foreach (var f in LabelFit.Overflows(host.Runtime, RealFonts.Shared)) found.TryAdd(prefix + f.Split(" spans ")[0], prefix + f);
        }
        var shown = false;
        for (var frame = 1; frame <= shot.Frames; frame++)
        {
            host.Step();
            if (frame % 30 != 0 && frame != shot.Frames) continue;
            Check("");
            shown |= Visible().Any(t => t.text == shot.Shows);
        }
        if (shot.LongestWord)
        {
            // The long word is on screen: a card for each of its letters, or in the dictation a slot, the given ones written in.
            var exercise = shot.Scene[^1] - '0';
            var (_, word) = Longest(exercise);
            if (exercise == 4)
            {
                var given = Longest(4).Task["fixedchar"]!.AsArray().Select(i => (int)i!).ToArray();
                var slots = GameObject.FindObjectOfType<Game.Writing.FindWord>()!.findWordSlots;
                Assert.Equal(word.Length, slots.Count);
                Assert.Equal(given.Select(i => word[i].ToString()), given.Select(i => slots[i].text.text.ToLowerInvariant()));
            }
            else
            {
                var cards = GameObject.FindObjectOfType<Game.Activities.ExerciseDemo>()!.action!.cards;
                Assert.Contains(word, string.Concat(cards.Select(c => c.Content)));
                // Its cards stay one row, clear of the robot and the hourglass, each still a finger's size.
                var o = GameObject.FindObjectOfType<LevelOrchestrator>()!;
                var robot = o.tibo!.rectTransform.worldRect;
                var glass = o.chrono!.rectTransform.worldRect;
                foreach (var card in cards.Select(c => c.rectTransform.worldRect))
                {
                    Assert.False(Overlap(card, robot) || Overlap(card, glass), $"a card at {card} covers the robot at {robot} or the hourglass at {glass}");
                    Assert.True(card.width >= 88 && card.height >= 88, $"a card of {card.width:0} × {card.height:0}");
                }
                if (exercise != 1) Assert.Single(cards.Select(c => MathF.Round(c.rectTransform.worldRect.y)).Distinct());
            }
        }
        Assert.True(shown, $"{shot} never showed \"{shot.Shows}\"; it showed: " + string.Join(" | ", Visible().Select(t => t.text).Distinct()));

        // Then the widest texts the moment holds: a child's long name, a two-digit score, a whole world of stars, the
        // longest reward card, on every choice button the widest answer the trial on screen offers, the buttons arranged for it.
        foreach (var text in Visible().Where(t => t.text == FIXTURE_CHILD)) text.text = LONG_NAME;
        if (GameObject.FindObjectOfType<LevelOrchestrator>()?.score is { } score) score.text = "Score : 10";
        foreach (var world in GameObject.FindObjectsOfType<MapWorld>()) if (world.totalStarCountText is { } stars) stars.text = "28 / 28";
        var longestCard = CardNames.ByWorld.SelectMany(w => w).MaxBy(n => n.Length)!;
        foreach (var text in Visible().Where(t => t.gameObject.name is "CardName")) text.text = char.ToUpperInvariant(longestCard[0]) + longestCard[1..];
        if (GameObject.FindObjectOfType<Game.Evaluation.TestManager>() is { currentTestData: { IsWriting: false } trial } test && test.choiceButtons.Count > 0)
        {
            var widest = WidestChoice(trial);
            foreach (var choice in test.choiceButtons) choice.GetComponentInChildren<Text>()!.text = widest;
            test.choiceParent.Arrange(test.choiceButtons);
        }
        Check("(the widest texts) ");
        Assert.True(found.Count == 0, string.Join("\n", found.Values));
    }

    /// <summary>
    /// The fixture child, written to <paramref name="folder"/>, whose questions of <paramref name="exercise"/> for the
    /// sound played are one: the curriculum's of that exercise with the longest word, as the curriculum has it.
    /// </summary>
    private static string WithLongestWord(string folder, int exercise)
    {
        var student = JsonNode.Parse(File.ReadAllText(Repo.File("content/fixtures/student-lea.json")))!;
        var phoneme = student["progression"]!["worlds"]!.AsArray().SelectMany(w => w!["levels"]!.AsArray())
            .Select(l => l!["phoneme"]!).First(p => (int)p["id"]! == 15);
        phoneme["tasks_" + exercise] = new JsonArray(Longest(exercise).Task.DeepClone());
        var file = Path.Combine(folder, "student-longest-word.json");
        File.WriteAllText(file, student.ToJsonString());
        return file;
    }

    private static readonly JsonNode Curriculum = JsonNode.Parse(File.ReadAllText(Repo.File("content/curriculum/curriculum.json")))!;

    /// <summary>The curriculum's question of an exercise with the most letters in a word, and that word.</summary>
    private static (JsonNode Task, string Word) Longest(int exercise)
    {
        // The first exercise shows two words, the dictation its word's parts.
        string Word(JsonNode t) => exercise switch
        {
            1 => new[] { (string)t["trueword"]!, (string)t["falseword"]! }.MaxBy(w => w.Length)!,
            4 => string.Concat(t["word"]!.AsArray().Select(p => (string)p!)),
            _ => (string)t["word"]!,
        };
        var longest = Curriculum["worlds"]!.AsArray().SelectMany(w => w!["levels"]!.AsArray())
            .SelectMany(l => l!["tasks_" + exercise]?.AsArray().Select(t => t!) ?? []).MaxBy(t => Word(t).Length)!;
        return (longest, Word(longest));
    }

    /// <summary>The widest answer a question of this trial, in the shipped tests, offers to tap.</summary>
    private static string WidestChoice(Game.Evaluation.Test trial)
    {
        var (face, _) = RealFonts.Shared.For(Fonts.PRINT, bold: true);
        return Game.Evaluation.TestContent.Default.tests.Where(t => t?.epreuve == trial.epreuve)
            .SelectMany(t => t!.questions).SelectMany(q => q.importantOptions.Append(q.correctAnswer))
            .MaxBy(o => Rendering.TextLayout.Measure(o, 100, face))!;
    }

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static IEnumerable<Text> Visible() =>
        GameObject.FindObjectsOfType<Text>().Where(t => t.gameObject.activeInHierarchy && t.DrawColor.a > 0 && !string.IsNullOrEmpty(t.text));

    /// <summary>Registers the game's scenes; returns the one that opens the shot.</summary>
    private static string Open(HeadlessHost host, Shot shot)
    {
        if (shot.Scene.StartsWith("exercise", StringComparison.Ordinal))
        {
            var student = shot.LongestWord ? WithLongestWord(host.Runtime.Application.persistentDataPath, shot.Scene[^1] - '0') : Repo.File("content/fixtures/student-lea.json");
            return GameLaunch.Configure(host.Runtime, ["--exercise", shot.Scene[^1..], "--student", student, "--phoneme", "15", "--script", shot.Script!]);
        }
        GameLaunch.Configure(host.Runtime, shot.Script == null ? [] : [Game.Levels.LevelDemo.OPTION, shot.Script]);
        if (!shot.Scene.StartsWith("Level_", StringComparison.Ordinal)) return shot.Scene;
        // The level as the world map opens it, its fixture child chosen first (there is no server to sign it in here).
        var (world, level) = (shot.Scene[^2] - '0', shot.Scene[^1] - '0');
        host.Runtime.Scenes.Register("fit-" + shot.Scene, () =>
        {
            Game.Account.AssetBundleManager.Instance.LoadLocalBundles();
            Game.Levels.LevelScenes.SelectFixtureChild(world, level);
            Game.Levels.LevelScenes.Open(world, level);
        });
        return "fit-" + shot.Scene;
    }
}

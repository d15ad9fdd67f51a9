using System.Diagnostics;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Autoplay;

/// <summary>The play-through stopped: a screen never came, or something went wrong on the way.</summary>
public sealed class PlayThroughFailure(string message) : Exception(message);

/// <summary>One measured frame of a play-through: its CPU (compiling code left out), where it was, when.</summary>
/// <param name="StartedAt">The monotonic clock (<see cref="Stopwatch.GetTimestamp"/>) as the frame began.</param>
/// <param name="Allocated">Bytes the frame thread allocated during the frame.</param>
/// <param name="Collections">Garbage collections during the frame, and their pauses.</param>
public sealed record SlowFrame(double CpuMs, double JitMs, string Step, string Scene, int FrameNumber, long Allocated, int Collections, double PauseMs, long StartedAt, long EndedAt)
{
    public override string ToString() => FormattableString.Invariant(
        $"{CpuMs,6:F1} ms  {Step}, {Scene}, frame {FrameNumber} (+{JitMs:F0} ms compiling; {Allocated / 1048576.0:F1} MB allocated, {Collections} collections pausing {PauseMs:F0} ms; clock {StartedAt / (double)Stopwatch.Frequency:F6}–{EndedAt / (double)Stopwatch.Frequency:F6} s)");
}

/// <summary>
/// A scripted child plays the whole game, from the first start on a new device to a restart that finds its
/// options again, with real presses, drags and keys only. Every screen it passes is photographed; it fails on
/// any error in the log, any sound or picture the game asked for and did not have, any slow frame, and any
/// step that did not happen.
/// </summary>
public sealed partial class PlayThrough(IPlayThroughHost host, TextWriter? progress = null)
{
    /// <summary>CPU a frame may take on the frame thread, in the shipped (Release) build.</summary>
    public const double FRAME_CPU_LIMIT_MS = 100;

    /// <summary>
    /// The limit this run holds frames to: <see cref="FRAME_CPU_LIMIT_MS"/> unless the host runs a build whose
    /// code is not optimised (tests run the Debug build, one and a half to three times slower on the same frames).
    /// </summary>
    public double FrameCpuLimitMs { get; init; } = FRAME_CPU_LIMIT_MS;
    public const string CHILD = "Léa";

    /// <summary>Every step, in order; a run that does not reach one fails.</summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        "start", "profile", "first-evaluation", "first-level", "stars-on-map", "level-of-each-world",
        "collection", "options", "share", "import-on-second-device", "restart",
    ];

    private readonly List<string> _failures = new();
    private readonly List<string> _done = new();
    private readonly List<string> _shots = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _logsChecked;
    private string _step = "";
    private int _shotIndex;

    public IReadOnlyList<string> Done => _done;
    public IReadOnlyList<string> Failures => _failures;
    /// <summary>Screens photographed (or, on a host that cannot draw, named), in order.</summary>
    public IReadOnlyList<string> Screens => _shots;
    public int Frames { get; private set; }
    /// <summary>Time the frame thread spent compiling code on first use, left out of each frame's CPU.</summary>
    public double JitMs { get; private set; }
    public double WorstFrameCpuMs { get; private set; }
    public string WorstFrameWhere { get; private set; } = "";

    /// <summary>How many of the slowest frames the summary lists.</summary>
    public const int SLOWEST_KEPT = 8;

    /// <summary>
    /// The slowest frames of the run, slowest first, at most <see cref="SLOWEST_KEPT"/>: one worst frame says where
    /// the margin is thinnest, the next few say whether it is one stall or a kind of frame. Each carries the
    /// monotonic clock at its start and end, so a profile of the run can be cut to exactly that frame.
    /// </summary>
    public IReadOnlyList<SlowFrame> SlowestFrames => _slowest;
    private readonly List<SlowFrame> _slowest = new();
    /// <summary>Exercises played, as "world.level: exercise N right/wrong" lines.</summary>
    public List<string> Answers { get; } = new();

    /// <summary>
    /// Steps this build cannot play, with why (a screen not built yet). They are printed and never counted as
    /// played: a caller that needs every step compares <see cref="Done"/> with <see cref="Steps"/>.
    /// </summary>
    public Dictionary<string, string> NotPlayed { get; } = new();

    private Runtime Rt => host.Runtime;

    /// <summary>
    /// Plays every step, or the steps up to <paramref name="lastStep"/>; throws <see cref="PlayThroughFailure"/>
    /// with everything that went wrong.
    /// </summary>
    public void Run(string? lastStep = null)
    {
        AssetBundleManager.TrackMissingPictures = true;
        if (lastStep != null && !Steps.Contains(lastStep)) throw new ArgumentException("No step is named " + lastStep, nameof(lastStep));
        _lastStep = lastStep;
        var firstDevice = host.DataFolder;
        Step("start", Start);
        Step("profile", CreateProfile);
        Step("first-evaluation", FirstEvaluation);
        string? studentId = null;
        Step("first-level", () => studentId = FirstLevel());
        Step("stars-on-map", StarsOnMap);
        Step("level-of-each-world", () => LevelOfEachWorld(studentId!));
        Step("collection", Collection);
        (float music, bool spacing) options = default;
        Step("options", () => options = ChangeOptions());
        string? picture = null;
        Step("share", () => picture = Share());
        Step("import-on-second-device", () => ImportOnSecondDevice(picture!));
        Step("restart", () => Restart(firstDevice, options));

        // A step this build cannot play yet is named, never counted as played; any other missing step is a failure.
        foreach (var (step, why) in NotPlayed) Say("not played: " + step + " (" + why + ")");
        var asked = lastStep == null ? Steps : Steps.Take(Steps.ToList().IndexOf(lastStep) + 1);
        var skipped = asked.Where(s => !_done.Contains(s) && !NotPlayed.ContainsKey(s)).ToList();
        if (skipped.Count > 0) _failures.Add("steps not played: " + string.Join(", ", skipped));
        Say(FormattableString.Invariant($"play-through: {_done.Count}/{Steps.Count} steps, {Frames} frames, worst frame {WorstFrameCpuMs:F1} ms CPU ({WorstFrameWhere}), {JitMs:F0} ms compiling code on first use, {_shots.Count} screens, {_clock.Elapsed.TotalSeconds:F0} s"));
        Say("slowest frames:");
        foreach (var slow in _slowest) Say("  " + slow);
        if (_failures.Count > 0) throw new PlayThroughFailure("The play-through failed:\n- " + string.Join("\n- ", _failures));
    }

    private string? _lastStep;
    private bool _stopped;

    private void Step(string name, Action body)
    {
        if (_stopped) return;
        if (name == _lastStep) _stopped = true;
        _step = name;
        var started = _clock.Elapsed;
        Say("step " + name);
        body();
        CheckLogs();
        if (NotPlayed.ContainsKey(name)) return;
        _done.Add(name);
        Say(FormattableString.Invariant($"step {name} done in {(_clock.Elapsed - started).TotalSeconds:F1} s"));
    }

    private void Say(string line) => progress?.WriteLine(line);

    // ---- Frames, waits and checks ----

    /// <summary>One frame, its CPU measured.</summary>
    private void Frame()
    {
        var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var pauseBefore = GC.GetTotalPauseDuration();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var startedAt = Stopwatch.GetTimestamp();
        var before = ThreadCpu.Seconds();
        host.Frame();
        var cpu = (ThreadCpu.Seconds() - before) * 1000;
        var endedAt = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Compiling code the first time it runs is not the frame's own work: the published game is compiled ahead
        // of time (ReadyToRun), a test build is not. It is counted apart and reported.
        var jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
        JitMs += jit;
        var ms = Math.Max(0, cpu - jit);
        Frames++;
        if (ms > WorstFrameCpuMs)
        {
            WorstFrameCpuMs = ms;
            WorstFrameWhere = _step + ", " + Rt.Scenes.ActiveSceneName + ", frame " + Rt.Time.frameCount;
        }
        if (_slowest.Count < SLOWEST_KEPT || ms > _slowest[^1].CpuMs || ms > FrameCpuLimitMs)
        {
            var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
            var pauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            var slow = new SlowFrame(ms, jit, _step, Rt.Scenes.ActiveSceneName, Rt.Time.frameCount, allocated, collections, pauseMs, startedAt, endedAt);
            if (_slowest.Count < SLOWEST_KEPT || ms > _slowest[^1].CpuMs) KeepSlow(slow);
            if (ms > FrameCpuLimitMs)
                _failures.Add(FormattableString.Invariant($"{_step}: a frame took {ms:F0} ms of CPU (scene {slow.Scene}, frame {slow.FrameNumber}; {jit:F0} ms more compiling code, {collections} collections pausing {pauseMs:F0} ms)"));
        }
    }

    private void KeepSlow(SlowFrame frame)
    {
        var at = 0;
        while (at < _slowest.Count && _slowest[at].CpuMs >= frame.CpuMs) at++;
        _slowest.Insert(at, frame);
        if (_slowest.Count > SLOWEST_KEPT) _slowest.RemoveAt(_slowest.Count - 1);
    }

    private void Frames_(int n) { for (var i = 0; i < n; i++) Frame(); }

    private void RunFor(float seconds)
    {
        var end = Rt.Time.timeAsDouble + seconds - 1e-9;
        while (Rt.Time.timeAsDouble < end) Frame();
    }

    /// <summary>
    /// Frames until the condition holds. It fails once both this many seconds of game time and of real time
    /// passed: game time for what the game animates, real time for what the server answers.
    /// </summary>
    private void Until(Func<bool> condition, string what, float seconds = 60)
    {
        Rt.Bind();
        var game = Rt.Time.timeAsDouble + seconds;
        var real = Stopwatch.StartNew();
        while (!condition())
        {
            if (Rt.Time.timeAsDouble > game && real.Elapsed.TotalSeconds > seconds)
                throw new PlayThroughFailure(_step + ": timed out waiting for " + what + LastLogs());
            Frame();
            if (real.ElapsedMilliseconds % 16 == 0) Thread.Yield();
        }
    }

    private string LastLogs() => "\n  last log lines:\n    " + string.Join("\n    ", host.Logs.Messages.TakeLast(12));

    /// <summary>Errors, missing sounds and missing pictures since the last check.</summary>
    private void CheckLogs()
    {
        var entries = host.Logs.Entries;
        for (var i = _logsChecked; i < entries.Count; i++)
        {
            var (level, message) = entries[i];
            if (level == LogLevel.Error) _failures.Add(_step + ": error logged: " + message);
            else if (message.Contains("Sound not found", StringComparison.Ordinal)) _failures.Add(_step + ": " + message);
        }
        _logsChecked = entries.Count;
        if (AssetBundleManager.InstanceOrNull is { } bundles)
            foreach (var missing in bundles.MissingPictures)
                if (_missingSeen.Add(missing)) _failures.Add(_step + ": picture not found " + missing);
    }

    private readonly HashSet<string> _missingSeen = new(StringComparer.Ordinal);

    private void Shot(string name)
    {
        var file = $"{++_shotIndex:D2}-{name}";
        host.Shot(file);
        _shots.Add(file);
    }

    // ---- Input, as the window delivers it ----

    private void Click(GameObject target)
    {
        var rt = target.rectTransform ?? throw new PlayThroughFailure(_step + ": " + target.name + " is not on screen");
        if (!target.activeInHierarchy) throw new PlayThroughFailure(_step + ": " + target.name + " is not shown");
        Click(rt.worldRect.center);
    }

    private void Click(Component target) => Click(target.gameObject);

    private void Click(Vector2 p)
    {
        Rt.Bind();
        Rt.Events.Queue(PointerAction.Down, p, 0);
        Rt.Events.Queue(PointerAction.Up, p, 0);
        Frame();
    }

    private void Drag(Vector2 from, Vector2 to, int moves = 5)
    {
        Rt.Bind();
        Rt.Events.Queue(PointerAction.Down, from, 0);
        Frame();
        for (var i = 1; i <= moves; i++) { Rt.Events.Queue(PointerAction.Move, Vector2.Lerp(from, to, (float)i / moves), 0); Frame(); }
        Rt.Events.Queue(PointerAction.Up, to, 0);
        Frame();
    }

    private void Type(string text)
    {
        var keyboard = KeyboardFocus.Of(Rt);
        Rt.Post(() => keyboard.DeliverText(text));
        Frame();
    }

    private void PressKey(Key key)
    {
        var keyboard = KeyboardFocus.Of(Rt);
        Rt.Post(() => keyboard.DeliverKey(key));
        Frame();
    }

    // ---- The menu ----

    private Welcome Welcome => GameObject.FindObjectOfType<Welcome>() ?? throw new PlayThroughFailure(_step + ": the menu is not open");

    private bool OnPanel(string panel) => GameObject.FindObjectOfType<Welcome>() is { } w && w.currentMenu == panel && !w.IsLoadingShown;

    private void UntilPanel(string panel, float seconds = 60) => Until(() => OnPanel(panel), "the " + panel + " panel", seconds);

    private T Screen<T>(string panel) where T : BaseScreen => Welcome.menuElements[panel].GetComponent<T>()!;

    private static GameObject Find(GameObject root, string name) =>
        FindOrNull(root, name) ?? throw new PlayThroughFailure("no shown object named " + name + " under " + root.name);

    private static GameObject? FindOrNull(GameObject root, string name)
    {
        if (root.name == name && root.activeInHierarchy) return root;
        foreach (var child in root.Children)
            if (FindOrNull(child, name) is { } hit) return hit;
        return null;
    }

    /// <summary>The popups that may come up on their own (the e-mail question, the save-your-account reminder) are declined.</summary>
    private void DeclinePopups()
    {
        var w = Welcome;
        if (w.IsEmailsPopupOpen) { Click(Find(w.EmailsInputPopup!.gameObject, "CancelButton")); Frames_(30); }
        if (w.IsRegisterAccountOpen) { Click(Find(w.registerAccountAnimator!.gameObject, "NOkButton")); Frames_(30); }
    }

    // ---- Steps ----

    /// <summary>The start scene, the services, the configuration check, the bundles downloaded, the device signed in.</summary>
    private void Start()
    {
        Until(() => Rt.Scenes.ActiveSceneName == InitScript.START_SCENE, "the start scene", 10);
        Frames_(2);
        Shot("start");
        Until(() => GameObject.FindObjectOfType<Welcome>() is { IsLoadingShown: true }, "the loading panel", 30);
        Until(() => Welcome.loadingBar is { } bar && bar.gameObject.activeInHierarchy && bar.fillAmount > 0 || OnPanel(Panels.Kids), "the download", 60);
        Shot("loading");
        UntilPanel(Panels.Kids, 120);
        if (!AssetBundleManager.Instance.AreAllBundleLoaded()) throw new PlayThroughFailure("start: the menu opened before every bundle was there");
        Until(() => Welcome.IsEmailsPopupOpen, "the e-mail question of a new account", 10);
        Frames_(40);
        Shot("kids-emails");
        DeclinePopups();
        Shot("kids");
    }

    private void CreateProfile()
    {
        var kids = Screen<KidsScreen>(Panels.Kids);
        Click(kids.ListButtons[^1]);
        if (kids.state != KidsScreenState.createkid) throw new PlayThroughFailure("profile: the new-profile button did not open the form");
        Click(kids.nameInput!);
        Type(CHILD);
        Frames_(20);
        Shot("kids-form");
        Click(kids.createButton!);
        Until(() => kids.state == KidsScreenState.chosekid, "the new profile in the list", 30);
        Frames_(20);
        Shot("kids-list");
        var button = kids.ListButtons.FirstOrDefault(b => b.GetComponentInChildren<Text>(true)?.text == CHILD)
            ?? throw new PlayThroughFailure("profile: " + CHILD + " is not in the list");
        Click(button);
    }

    /// <summary>The first visit plays the introduction, then opens the first test, taken to its end with a wrong answer in each trial.</summary>
    private void FirstEvaluation()
    {
        UntilPanel(Panels.Main, 30);
        var main = Screen<MainScreen>(Panels.Main);
        Until(() => main.IntroRunning && main.introVideo!.IsVideoPlayerPlaying, "the introduction", 30);
        RunFor(2);
        Shot("intro");
        Click(main.skipButton!);
        Until(() => Rt.Scenes.ActiveSceneName == SceneLoader.TEST, "the first evaluation", 30);
        var m = GameObject.FindObjectOfType<TestManager>()!;
        var trials = 0;
        var wrong = 0;
        while (true)
        {
            Until(() => m.currentState == TestState.ItemSelection && m.objectSelector.IsShown || m.results != null, "the object picker", 120);
            if (m.results != null) break;
            if (trials == 0) { Frames_(30); Shot("evaluation-picker"); }
            var pick = m.objectSelector.testObjects.Select((o, i) => (o, i)).First(p => !m.objectSelector.objectSelected[p.i]).o;
            Click(pick.button);
            var questions = m.currentTestData!.questions.Count;
            for (var q = 0; q < questions; q++)
            {
                Until(() => m.currentQuestionData != null && m.choiceButtons.Count > 0 && m.choiceButtons.All(b => b.onClick.ListenerCount > 0), "question " + (q + 1), 60);
                var text = m.currentAnswer.expected!;
                // A wrong answer in each trial, on its second question, as a child makes them.
                if (q == 1) { text = m.currentOptions.First(o => o != text); wrong++; }
                if (trials == 0 && q == 0) { Frames_(20); Shot("evaluation-question"); }
                Click(m.choiceButtons[m.currentOptions.IndexOf(text)]);
                Click(m.nextButton);
            }
            trials++;
        }
        Until(() => m.syncError != null, "the evaluation's results post", 60);
        if (m.syncError != "") throw new PlayThroughFailure("first-evaluation: the results post failed: " + m.syncError);
        RunFor(2);
        Shot("evaluation-end");
        if (wrong == 0) throw new PlayThroughFailure("first-evaluation: no wrong answer was given");
        Click(m.choiceButtons.Last());
        UntilPanel(Panels.Main, 30);
        DeclinePopups();
        Frames_(30);
        Shot("main");
    }

    /// <summary>Main, the map, the first level chosen and played, back to the map.</summary>
    private string FirstLevel()
    {
        var student = AccountManager.Instance.SelectedStudent ?? throw new PlayThroughFailure("first-level: no child is chosen");
        Click(Find(Welcome.menuElements[Panels.Main], "PlayButton"));
        UntilPanel(Panels.World, 30);
        var map = Screen<WorldScreen>(Panels.World);
        Until(() => !map.IsUpdating, "the map", 30);
        Frames_(30);
        Shot("map");
        if (map.worlds[0].levels[0].refLevelData?.state is not (LevelState.Unlocked or LevelState.Played))
            throw new PlayThroughFailure("first-level: the first level did not open after the first evaluation");
        PlayFromMap(map, 0, 0, shots: true);
        return student.id!;
    }

    /// <summary>Back from the level the map plays the stars won, then the level opened.</summary>
    private void StarsOnMap()
    {
        UntilPanel(Panels.World, 60);
        var map = Screen<WorldScreen>(Panels.World);
        var played = map.worlds[0].levels[0];
        Until(() => map.IsUpdating, "the rewards to start", 10);
        var starSeen = false;
        var counterSeen = false;
        var shot = false;
        Until(() =>
        {
            starSeen |= played.starsValidatedImage.Any(s => s.enabled && s.color.a > 0.99f);
            counterSeen |= map.worlds[0].totalStarsAnimator!.GetBool(MapWorld.BLINK);
            if (counterSeen && !shot) { shot = true; Shot("map-rewards"); }
            return !map.IsUpdating;
        }, "the rewards", 60);
        if (!starSeen) throw new PlayThroughFailure("stars-on-map: no star of the level played was shown");
        if (!counterSeen) throw new PlayThroughFailure("stars-on-map: the star counter did not count");
        RunFor(1);
        Shot("map-after-rewards");
    }

    /// <summary>One level of each other world, opened on the server, reached on the map with its arrow buttons.</summary>
    private void LevelOfEachWorld(string studentId)
    {
        host.OpenEveryLevel(studentId);
        // The record is read again as the menu reads it when the child comes back to the main screen.
        Click(Welcome.backBtn!);
        UntilPanel(Panels.Main);
        DeclinePopups();
        string? error = null;
        ProgressionManager.Instance.GetStudentDatas(studentId, e => error = e);
        Until(() => error != null, "the child's record");
        if (error != "") throw new PlayThroughFailure("level-of-each-world: the record was not read: " + error);
        for (var world = 1; world < 6; world++)
        {
            Click(Find(Welcome.menuElements[Panels.Main], "PlayButton"));
            UntilPanel(Panels.World, 30);
            var map = Screen<WorldScreen>(Panels.World);
            Until(() => !map.IsUpdating, "the map", 60);
            var guard = 0;
            while (map.currentWorldIndex != world && guard++ < 10)
            {
                var next = Find(Welcome.menuElements[Panels.World], map.currentWorldIndex < world ? "NextWorldButton" : "PreviousWorldButton");
                Click(next);
                RunFor(1.2f);
            }
            if (map.currentWorldIndex != world) throw new PlayThroughFailure($"level-of-each-world: the arrows did not reach world {world + 1}");
            Shot($"map-world{world + 1}");
            PlayFromMap(map, world, 0, shots: world == 1);
            UntilPanel(Panels.World, 60);
            Until(() => !map.IsUpdating, "the rewards", 60);
            Click(Welcome.backBtn!);
            UntilPanel(Panels.Main);
            DeclinePopups();
        }
    }

}

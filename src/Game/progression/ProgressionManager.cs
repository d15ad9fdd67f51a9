using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// The current child's record as the account server last sent it. The server owns the rules (stars, unlocks,
/// the change record); this service only installs its answers and answers questions about them. Every query
/// answers its default while no child is selected.
/// </summary>
public sealed class ProgressionManager : ComponentSingleton<ProgressionManager>
{
    /// <summary>The error text a flow gets when the answer carried neither a record nor an error text.</summary>
    public const string NULL_ERROR = "null";

    public const string INTRO_PREFIX = "intro-";

    /// <summary>The selected child's record; none when no child is selected.</summary>
    public StudentData? currentStudentData { get; set; }

    public readonly ActivableDebug debug = new("ProgressionManager");

    private bool _haveSeenIntro;

    /// <summary>Set once the map has shown the change record; a new answer then starts a new one.</summary>
    private bool _changeShown;

    public override void Awake()
    {
        base.Awake();
        debug.Enabled = true;
    }

    public override void Start() => DontDestroyOnLoad();

    private static AccountManager? Accounts => AccountManager.InstanceOrNull;

    /// <summary>A child is selected when the account manager holds one.</summary>
    private bool IsChildSelected => Accounts?.SelectedStudent != null;

    /// <summary>The record's worlds while a child is selected; none otherwise.</summary>
    private List<WorldData>? Worlds => IsChildSelected ? currentStudentData?.progression?.worlds : null;

    private EvaluationsData? Evaluations => IsChildSelected ? currentStudentData?.progression?.evaluations : null;

    // ---- Loading and synchronising ----

    public void GetStudentDatas(string studentId, Action<string>? callback)
    {
        debug.Log("GetStudentDatas for student " + studentId);
        Network.Instance.GetStudent(studentId, response =>
        {
            if (response?.student == null)
            {
                callback?.Invoke(NULL_ERROR);
                return;
            }
            OnGetStudentDatasCallback(studentId, response, callback);
        });
    }

    /// <summary>Posts a level's results record (its JSON text) and installs the record the server answers with.</summary>
    public void SyncProgression(string levelInfo, Action<string>? callback) =>
        Sync(levelInfo, callback, (id, text, answer) => Network.Instance.SyncProgression(id, text, answer));

    /// <summary>Posts an evaluation test's results and installs the record the server answers with.</summary>
    public void SyncTest(string testInfos, Action<string>? callback) =>
        Sync(testInfos, callback, (id, text, answer) => Network.Instance.SyncTest(id, text, answer));

    private void Sync(string record, Action<string>? callback, Action<string, string, Action<APIStudentDataResponse?, string?>> post)
    {
        var studentId = Accounts?.SelectedStudent?.id;
        if (studentId == null)
        {
            // Nobody to post for: the caller still goes on, and nothing is sent under another child's name.
            debug.LogWarning("No child selected; the results are not sent");
            callback?.Invoke(NULL_ERROR);
            return;
        }
        post(studentId, record, (answer, error) =>
        {
            if (answer?.student != null && string.IsNullOrEmpty(error))
            {
                KeepUnshownChanges(currentStudentData?.progression?.changes, answer.student.progression?.changes);
                OnGetStudentDatasCallback(answer.student.id ?? studentId, answer, callback);
                return;
            }
            callback?.Invoke(string.IsNullOrEmpty(error) ? NULL_ERROR : error);
        });
    }

    /// <summary>
    /// A level is posted once per exercise, and each answer's change record covers that one post. The map shows
    /// the changes only when the child is back on it, so a change not shown yet is carried into the next answer
    /// of the same level: the star won and the level opened by exercise 1 are still animated after exercise 4.
    /// </summary>
    private void KeepUnshownChanges(ShowUnlockedData? earlier, ShowUnlockedData? next)
    {
        if (_changeShown || earlier == null || next == null) return;
        if (earlier.worldIdx != next.worldIdx || earlier.levelIdx != next.levelIdx) return;
        next.prevStars = earlier.prevStars;
        next.prevTotalStars = earlier.prevTotalStars;
        if (earlier.unlockedWorldIdx >= 0) next.unlockedWorldIdx = earlier.unlockedWorldIdx;
        if (earlier.unlockedLevelIdxWorld >= 0)
        {
            next.unlockedLevelIdxWorld = earlier.unlockedLevelIdxWorld;
            next.unlockedLevelIdxLevel = earlier.unlockedLevelIdxLevel;
        }
    }

    /// <summary>Installs a student record: current record, selected student, phoneme catalogue, intro flag, then the callback.</summary>
    public void OnGetStudentDatasCallback(string studentId, APIStudentDataResponse response, Action<string>? callback)
    {
        currentStudentData = response.student;
        _changeShown = false;
        AccountManager.Instance.SelectedStudent = response.student;
        PhonemeManager.Instance.InitPhonemes();
        _haveSeenIntro = FS.Instance.IsIntroSeenForChild(studentId);
        callback?.Invoke("");
    }

    public void Logout() => currentStudentData = null;

    // ---- Intro flag ----

    /// <summary>Whether the child saw the introduction. Any assignment stores the mark, whatever the value.</summary>
    public bool HaveSeenIntro
    {
        get => _haveSeenIntro;
        set
        {
            _haveSeenIntro = value;
            var id = Accounts?.SelectedStudent?.id;
            if (id != null) FS.Instance.MarkIntroSeenForChild(id);
            else debug.LogWarning("HaveSeenIntro set with no child selected; nothing stored");
        }
    }

    // ---- Worlds and levels ----

    /// <summary>
    /// The world at that index; none when no child is selected or the record holds fewer worlds (an older or
    /// smaller curriculum than the map's six), so the map greys the world out instead of crashing.
    /// </summary>
    public WorldData? GetWorldData(int worldIndex) =>
        Worlds is { } worlds && worldIndex >= 0 && worldIndex < worlds.Count ? worlds[worldIndex] : null;

    public bool IsLevelPlayable(LevelData levelData) =>
        IsChildSelected && levelData.state is LevelState.Unlocked or LevelState.Played;

    /// <summary>False when no child is selected or the record has no such world or level.</summary>
    public bool IsLevelPlayable(int worldIndex, int levelIndex) =>
        GetWorldData(worldIndex)?.levels is { } levels && levelIndex >= 0 && levelIndex < levels.Count
        && IsLevelPlayable(levels[levelIndex]);

    /// <summary>The (world, level) of the most advanced playable level in map order; (0, 0) when there is none.</summary>
    public (int world, int level) GetLastPlayableLevelIndexes()
    {
        int world = 0, level = 0;
        if (Worlds is not { } worlds) return (world, level);
        foreach (var w in worlds)
        {
            if (!w.available) continue;
            foreach (var l in w.levels)
            {
                if (!IsLevelPlayable(l)) continue;
                if (world >= l.worldIdx && level >= l.levelIdx) continue;
                world = l.worldIdx;
                level = l.levelIdx;
            }
        }
        return (world, level);
    }

    /// <summary>True when a played level practises this stored phoneme text.</summary>
    public bool IsPhonemeDone(string phoneme) => AnyLevel(l => l.state == LevelState.Played && l.phoneme?.phoneme == phoneme);

    /// <summary>True when a level not yet played practises this stored phoneme text.</summary>
    public bool ShowOnPhonemeScreen(string phoneme) => AnyLevel(l => l.state != LevelState.Played && l.phoneme?.phoneme == phoneme);

    private bool AnyLevel(Func<LevelData, bool> test)
    {
        if (Worlds is not { } worlds) return false;
        foreach (var w in worlds)
            foreach (var l in w.levels)
                if (test(l)) return true;
        return false;
    }

    // ---- Change record ----

    public ShowUnlockedData? GetPlayerProgressionChange() => IsChildSelected ? currentStudentData?.progression?.changes : null;

    public bool HaveProgressionChange()
    {
        if (GetPlayerProgressionChange() is not { } c) return false;
        if (c.unlockedLevelIdxLevel >= 0 || c.unlockedLevelIdxWorld >= 0 || c.unlockedWorldIdx >= 0) return true;
        if (c.prevTotalStars != c.newTotalStars) return true;
        for (var i = 0; i < c.prevStars.Count; i++)
            // A shorter newStars list than prevStars reads as a change: the stars cannot be shown as they were.
            if (i >= c.newStars.Count || c.prevStars[i] != c.newStars[i]) return true;
        return false;
    }

    /// <summary>Marks the change record as shown; the next server answer brings a new one.</summary>
    public void ResetPlayerProgressionChange()
    {
        if (GetPlayerProgressionChange() is not { } c) return;
        _changeShown = true;
        c.prevStars = c.newStars;
        c.prevTotalStars = 0;
        c.newTotalStars = 0;
        c.unlockedWorldIdx = -1;
        c.unlockedLevelIdxWorld = -1;
        c.unlockedLevelIdxLevel = -1;
    }

    // ---- Evaluations ----

    private List<bool>? Completed => currentStudentData?.progression?.evaluations?.completed;

    public bool HaveDoneATest => Completed is { } done && done.Contains(true);

    /// <summary>Tests are taken in order, so n completed tests stand for the tests 0 to n − 1.</summary>
    public bool HaveDoneTest(int evaluation) => Completed is { } done && done.Count(c => c) >= evaluation + 1;

    public bool IsEvaluationAvailable(int index)
    {
        if (Evaluations?.completed is not { } done || index < 0 || index >= done.Count) return false;
        return index == 0 || done[index - 1];
    }

    public EvaluationProgression GetEvaluationProgression(int index) =>
        Evaluations?.progressions is { } p && index >= 0 && index < p.Length ? p[index] : EvaluationProgression.Neutral;

    public int GetEvaluationScore(int index) =>
        Evaluations?.scores is { } s && index >= 0 && index < s.Length ? s[index] : 0;

    public int GetEvaluationMax(int index) =>
        Evaluations?.scoresMax is { } s && index >= 0 && index < s.Length ? s[index] : 0;
}

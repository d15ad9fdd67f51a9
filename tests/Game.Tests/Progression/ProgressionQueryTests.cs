/*
 * Asks the progression manager about hand-made records and checks its answers on levels, sounds,
 * evaluations and pending changes, then the install of a server answer and the static world names.
 * Record builds a grid of worlds and levels from a state function, and Select makes it both the
 * current record and the selected child. Both are needed: with the record alone, the queries on
 * levels, sounds and evaluation results fall back to their defaults. No screen is built, so the
 * runtime is only bound and no frame is stepped.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Progression;

/// <summary>
/// Besides ordinary records, the queries meet missing, short and out-of-range data, where they must
/// answer a default instead of throwing.
/// </summary>
public sealed class ProgressionQueryTests : IDisposable
{
    private readonly TestGame _game = new();

    /// <summary>
    /// The binding comes first because the tests reach the managers and the preferences through
    /// static accessors.
    /// </summary>
    public ProgressionQueryTests() => _game.Runtime.Bind();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A property rather than a stored field, so the manager is looked up at each use, after the
    /// constructor has bound the runtime.
    /// </summary>
    private static ProgressionManager Progression => ProgressionManager.Instance;

    /// <summary>A record of <paramref name="levels"/> levels per world, each given its state by <paramref name="state"/>.</summary>
    private static StudentData Record(Func<int, int, LevelState> state, int worlds = 6, int levels = 6, Func<int, bool>? available = null, EvaluationsData? evaluations = null) => new()
    {
        id = "42",
        name = "Lou",
        progression = new PlayerProgressionData
        {
            worlds = Enumerable.Range(0, worlds).Select(w => new WorldData
            {
                worldIdx = w,
                available = available?.Invoke(w) ?? true,
                levels = Enumerable.Range(0, levels).Select(l => new LevelData
                {
                    worldIdx = w,
                    levelIdx = l,
                    state = state(w, l),
                    phoneme = new PhonemeData { id = w * 10 + l, phoneme = "p" + w + l },
                    stars = [false, false, false, false],
                }).ToList(),
            }).ToList(),
            evaluations = evaluations ?? new EvaluationsData(),
        },
    };

    /// <summary>
    /// Both places get the same object, not a copy. The tests that compare references or change the
    /// record afterwards depend on that.
    /// </summary>
    private static void Select(StudentData record)
    {
        Progression.currentStudentData = record;
        AccountManager.Instance.SelectedStudent = record;
    }

    /// <summary>
    /// The record is filled with values that differ from the defaults, so a query that ignored the
    /// missing child would be caught: with every level played the most advanced one would be (5,
    /// 5), not (0, 0), and the first trend would be VeryPositive, not Neutral.
    /// </summary>
    [Fact]
    public void With_no_child_selected_every_query_answers_its_default()
    {
        // A record left in memory does not count while the account manager has no child.
        Progression.currentStudentData = Record((_, _) => LevelState.Played, evaluations: new EvaluationsData
        {
            completed = [true, true, false, false],
            scores = [5, 6, 0, 0],
            scoresMax = [9, 9, 9, 9],
            progressions = [EvaluationProgression.VeryPositive, EvaluationProgression.Positive, EvaluationProgression.Unknown, EvaluationProgression.Unknown],
        });
        // A pending change that would count as one if a child were selected.
        Progression.currentStudentData.progression!.changes = new ShowUnlockedData { unlockedWorldIdx = 1 };
        var level = Progression.currentStudentData.progression.worlds[0].levels[0];

        Assert.False(Progression.IsLevelPlayable(level));
        Assert.False(Progression.IsLevelPlayable(0, 0));
        Assert.Equal((0, 0), Progression.GetLastPlayableLevelIndexes());
        Assert.Null(Progression.GetWorldData(0));
        Assert.False(Progression.IsPhonemeDone("p00"));
        Assert.False(Progression.ShowOnPhonemeScreen("p00"));
        Assert.Null(Progression.GetPlayerProgressionChange());
        Assert.False(Progression.HaveProgressionChange());
        Assert.False(Progression.IsEvaluationAvailable(0));
        Assert.Equal(EvaluationProgression.Neutral, Progression.GetEvaluationProgression(0));
        Assert.Equal(0, Progression.GetEvaluationScore(0));
        Assert.Equal(0, Progression.GetEvaluationMax(0));
        // The reset must do nothing either: the opened world stays 1 instead of going back to -1.
        Progression.ResetPlayerProgressionChange();
        Assert.Equal(1, Progression.currentStudentData.progression.changes.unlockedWorldIdx);

        // The test summary reads the record alone; with no record at all it is false too.
        Assert.True(Progression.HaveDoneATest);
        Progression.currentStudentData = null;
        Assert.False(Progression.HaveDoneATest);
        Assert.False(Progression.HaveDoneTest(0));
    }

    /// <summary>
    /// A null availability function leaves every world open. In the closed-world case the first
    /// levels of worlds 0, 1 and 2 are open but world 2 is closed, so the answer is (1, 0). Behind
    /// an evaluation, level 2 waits, so level 1 is the last playable one. With nothing playable the
    /// answer is (0, 0), the same as for the very first level, so a caller cannot tell the two
    /// apart from the result.
    /// </summary>
    public static TheoryData<string, Func<int, int, LevelState>, Func<int, bool>?, int, int> LastPlayableCases => new()
    {
        { "only the very first level", (w, l) => w == 0 && l == 0 ? LevelState.Unlocked : LevelState.Locked, null, 0, 0 },
        { "nothing playable", (_, _) => LevelState.Locked, null, 0, 0 },
        { "three played then one open", (w, l) => w == 0 && l < 3 ? LevelState.Played : w == 0 && l == 3 ? LevelState.Unlocked : LevelState.Locked, null, 0, 3 },
        { "into the second world", (w, l) => w == 0 || (w == 1 && l <= 1) ? LevelState.Played : LevelState.Locked, null, 1, 1 },
        { "a closed world is skipped even with open levels", (w, l) => w <= 2 && l == 0 ? LevelState.Unlocked : LevelState.Locked, w => w != 2, 1, 0 },
        { "behind an evaluation", (w, l) => w == 0 && l < 2 ? LevelState.Played : w == 0 && l == 2 ? LevelState.LockedByEval1 : LevelState.Locked, null, 0, 1 },
    };

    /// <summary>
    /// The unused string only names the case in the test report.
    /// </summary>
    [Theory]
    [MemberData(nameof(LastPlayableCases))]
    public void The_most_advanced_playable_level_is_the_last_open_one_in_map_order(string _, Func<int, int, LevelState> state, Func<int, bool>? available, int world, int level)
    {
        Select(Record(state, available: available));
        Assert.Equal((world, level), Progression.GetLastPlayableLevelIndexes());
    }

    /// <summary>
    /// Each kind of lock is tried at a single place, level 2 of world 1.
    /// </summary>
    [Theory]
    [InlineData(LevelState.Unlocked, true)]
    [InlineData(LevelState.Played, true)]
    [InlineData(LevelState.Locked, false)]
    [InlineData(LevelState.LockedByWorld, false)]
    [InlineData(LevelState.LockedByEval1, false)]
    [InlineData(LevelState.LockedByEval4, false)]
    public void Only_unlocked_and_played_levels_are_playable(LevelState state, bool playable)
    {
        // All the other levels are locked, so a true answer cannot come from a neighbour or from
        // swapped indexes.
        Select(Record((w, l) => w == 1 && l == 2 ? state : LevelState.Locked));
        Assert.Equal(playable, Progression.IsLevelPlayable(1, 2));
        // The two overloads, by indexes and by level object, must agree.
        Assert.Equal(playable, Progression.IsLevelPlayable(Progression.GetWorldData(1)!.levels[2]));
        // The world returned is the record's own object, so a change made through it changes the
        // record.
        Assert.Same(Progression.currentStudentData!.progression!.worlds[1], Progression.GetWorldData(1));
    }

    /// <summary>
    /// The record is 3 × 3, so 2 is the last valid index each way. The cases step over each edge
    /// separately: (2, 3) has a valid world but no such level, (3, 0) no such world, and negative
    /// indexes fail on both sides.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(0, 2, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 0, false)]
    [InlineData(5, 5, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void A_record_smaller_than_the_map_answers_the_defaults_beyond_its_worlds_and_levels(int world, int level, bool inside)
    {
        // An older curriculum may hold three worlds of three levels while the map always asks for six.
        Select(Record((_, _) => LevelState.Unlocked, worlds: 3, levels: 3));

        Assert.Equal(inside, Progression.IsLevelPlayable(world, level));
        // The world lookup knows nothing of the level: for (2, 3) and (0, -1) the level is not
        // playable, yet the world itself is still returned.
        var data = Progression.GetWorldData(world);
        if (world is >= 0 and < 3) Assert.Same(Progression.currentStudentData!.progression!.worlds[world], data);
        else Assert.Null(data);
    }

    [Fact]
    public void A_world_whose_levels_list_is_missing_has_no_playable_level()
    {
        var record = Record((_, _) => LevelState.Unlocked, worlds: 2, levels: 2);
        // The type does not allow null here, and the null-forgiving mark only silences the
        // compiler. The query has to cope with the missing list, while world 0 beside it keeps
        // answering normally.
        record.progression!.worlds[1].levels = null!;
        Select(record);
        Assert.False(Progression.IsLevelPlayable(1, 0));
        Assert.True(Progression.IsLevelPlayable(0, 1));
    }

    /// <summary>
    /// A sound may be used by several levels, and the two queries look at it from opposite sides:
    /// one played level is enough for done, one unplayed level is enough for shown.
    /// </summary>
    [Fact]
    public void A_sound_used_by_a_played_and_an_unplayed_level_is_both_done_and_shown()
    {
        var record = Record((w, l) => w == 0 && l == 0 ? LevelState.Played : LevelState.Locked);
        // Record names the sounds "p" plus world plus level, so this gives level 4 of world 3 the
        // sound of level (0, 0). One of the two is played, the other locked.
        record.progression!.worlds[3].levels[4].phoneme!.phoneme = "p00";
        Select(record);

        Assert.True(Progression.IsPhonemeDone("p00"));
        Assert.True(Progression.ShowOnPhonemeScreen("p00"));
        // "p01" is on a locked level only: not done, but still shown. "zz" is on no level, so both
        // answers are false.
        Assert.False(Progression.IsPhonemeDone("p01"));
        Assert.True(Progression.ShowOnPhonemeScreen("p01"));
        Assert.False(Progression.IsPhonemeDone("zz"));
        Assert.False(Progression.ShowOnPhonemeScreen("zz"));
    }

    /// <summary>
    /// The third row separates the two rules. With only entry 1 completed, HaveDoneTest is true for
    /// 0 alone, just as when only entry 0 is completed, so it does not follow the position.
    /// Availability does: evaluation 0 is always open, and evaluation i needs entry i - 1, so entry
    /// 1 opens evaluation 2 while evaluation 1 stays shut.
    /// </summary>
    public static TheoryData<bool[], bool, bool[], bool[]> CompletedCases => new()
    {
        // completed, HaveDoneATest, HaveDoneTest(0..3), IsEvaluationAvailable(0..4)
        { [false, false, false, false], false, [false, false, false, false], [true, false, false, false, false] },
        { [true, false, false, false], true, [true, false, false, false], [true, true, false, false, false] },
        { [false, true, false, false], true, [true, false, false, false], [true, false, true, false, false] },
        { [true, true, true, true], true, [true, true, true, true], [true, true, true, true, false] },
    };

    [Theory]
    [MemberData(nameof(CompletedCases))]
    public void The_completed_table_answers_the_evaluation_queries(bool[] completed, bool doneAny, bool[] done, bool[] available)
    {
        Select(Record((_, _) => LevelState.Locked, evaluations: new EvaluationsData { completed = completed.ToList() }));
        Assert.Equal(doneAny, Progression.HaveDoneATest);
        Assert.Equal(done, Enumerable.Range(0, 4).Select(Progression.HaveDoneTest).ToArray());
        // Five indexes are asked of a table of four. Index 4 stays unavailable even when all four
        // are completed, since there is no fifth evaluation to open.
        Assert.Equal(available, Enumerable.Range(0, 5).Select(Progression.IsEvaluationAvailable).ToArray());
        Assert.False(Progression.IsEvaluationAvailable(-1));
    }

    /// <summary>
    /// Scores, maxima and trends hold two entries while the completed table holds four, so each
    /// list must be checked against its own length.
    /// </summary>
    [Fact]
    public void Evaluation_scores_and_trends_read_by_index_with_defaults_outside()
    {
        Select(Record((_, _) => LevelState.Locked, evaluations: new EvaluationsData
        {
            completed = [true, false, false, false],
            scores = [7, 2],
            scoresMax = [10, 12],
            progressions = [EvaluationProgression.Positive, EvaluationProgression.Unknown],
        }));
        Assert.Equal(EvaluationProgression.Positive, Progression.GetEvaluationProgression(0));
        // A stored Unknown is returned as it is. Neutral is the answer only for an index outside
        // the list, as in the next two checks.
        Assert.Equal(EvaluationProgression.Unknown, Progression.GetEvaluationProgression(1));
        Assert.Equal(EvaluationProgression.Neutral, Progression.GetEvaluationProgression(2));
        Assert.Equal(EvaluationProgression.Neutral, Progression.GetEvaluationProgression(-1));
        Assert.Equal((7, 10), (Progression.GetEvaluationScore(0), Progression.GetEvaluationMax(0)));
        Assert.Equal((2, 12), (Progression.GetEvaluationScore(1), Progression.GetEvaluationMax(1)));
        Assert.Equal((0, 0), (Progression.GetEvaluationScore(4), Progression.GetEvaluationMax(-3)));
    }

    /// <summary>
    /// Any one difference is enough for a change: totals, stars, an opened level or an opened
    /// world. The second case has equal but nonzero totals and stars, so the values are compared
    /// with each other, not with zero. In the level case the level index is 0, which is a real
    /// level: none is marked by -1.
    /// </summary>
    public static TheoryData<string, ShowUnlockedData?, bool> ChangeCases => new()
    {
        { "no record", null, false },
        { "nothing moved", new ShowUnlockedData { prevStars = [true, false, false, false], newStars = [true, false, false, false], prevTotalStars = 2, newTotalStars = 2 }, false },
        { "totals only", new ShowUnlockedData { prevTotalStars = 3, newTotalStars = 4 }, true },
        { "a new star", new ShowUnlockedData { prevStars = [true, false, false, false], newStars = [true, true, false, false], prevTotalStars = 5, newTotalStars = 5 }, true },
        { "a level opened", new ShowUnlockedData { unlockedLevelIdxLevel = 0, unlockedLevelIdxWorld = 1 }, true },
        { "a world opened", new ShowUnlockedData { unlockedWorldIdx = 2 }, true },
    };

    /// <summary>
    /// The query, the reset and the query again follow the order in which a change is shown and
    /// then dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void A_change_is_shown_once_then_reset(string _, ShowUnlockedData? changes, bool expected)
    {
        var record = Record((_, _) => LevelState.Played);
        record.progression!.changes = changes;
        Select(record);
        Assert.Equal(expected, Progression.HaveProgressionChange());
        // Reading the change does not consume it; only the reset below does.
        Assert.Same(changes, Progression.GetPlayerProgressionChange());

        // The reset runs before the null case leaves the test, so it is also proved harmless on a
        // record without a change.
        Progression.ResetPlayerProgressionChange();
        Assert.False(Progression.HaveProgressionChange());
        if (changes == null) return;
        // The change object survives the reset and is emptied in place: both star fields end up
        // holding the same list, the totals go to 0 and the indexes to -1, so no comparison finds
        // a difference any more.
        Assert.Same(changes.newStars, changes.prevStars);
        Assert.Equal((0, 0), (changes.prevTotalStars, changes.newTotalStars));
        Assert.Equal((-1, -1, -1), (changes.unlockedWorldIdx, changes.unlockedLevelIdxWorld, changes.unlockedLevelIdxLevel));
    }

    /// <summary>
    /// The key is "intro-" followed by the child's id, 42 in these records.
    /// </summary>
    [Fact]
    public void Setting_the_intro_flag_stores_the_mark_whatever_the_value()
    {
        Select(Record((_, _) => LevelState.Locked));
        Assert.False(PreferenceStore.Current.HasKey("intro-42"));
        Progression.HaveSeenIntro = false;
        // The getter answers the value just assigned, while the stored text is "true" even after
        // an assignment of false. The two can therefore differ until the mark is read again.
        Assert.False(Progression.HaveSeenIntro);
        Assert.Equal("true", PreferenceStore.Current.GetString("intro-42"));
    }

    [Fact]
    public void Installing_an_answer_replaces_the_record_selects_the_child_rebuilds_the_catalogue_then_calls_back()
    {
        // The mark is stored before the answer is installed, so the flag checked at the end can
        // only have come from the preferences.
        PreferenceStore.Current.SetString("intro-42", "true");
        var record = Record((_, _) => LevelState.Unlocked, worlds: 1, levels: 2);
        string? error = null;
        // -1 differs from any real count, so a callback that never ran cannot pass for an empty
        // catalogue.
        int phonemesSeen = -1;
        // The sounds are counted inside the callback, not after it: this proves that the catalogue
        // is rebuilt before the caller is told. One world of two levels gives the two sounds "p00"
        // and "p01".
        Progression.OnGetStudentDatasCallback("42", new APIStudentDataResponse { student = record }, e =>
        {
            error = e;
            phonemesSeen = Game.Session.PhonemeManager.Instance.Phonemes.Count;
        });
        Assert.Equal("", error);
        // The answer's own object becomes both the current record and the selected child, as
        // Select does by hand for the other tests.
        Assert.Same(record, Progression.currentStudentData);
        Assert.Same(record, AccountManager.Instance.SelectedStudent);
        Assert.Equal(2, phonemesSeen);
        Assert.True(Progression.HaveSeenIntro);

        Progression.Logout();
        Assert.Null(Progression.currentStudentData);
    }

    [Fact]
    public void World_names_and_ambiances_come_in_world_order()
    {
        Assert.Equal(
            new[] { "La forêt", "L’océan", "La caverne", "Le volcan", "Le ciel", "L’espace" },
            Enumerable.Range(0, 6).Select(WorldDataManager.GetWorldName));
        // The overload by world type must give the same name as index 5, so the order of the enum
        // and of the list have to match.
        Assert.Equal("L’espace", WorldDataManager.GetWorldName(WorldType.Space));
        Assert.Equal("amb_volcano", WorldDataManager.GetWorldAmbiance(3));
        // 6 is one past the last world and must not throw.
        Assert.Equal("", WorldDataManager.GetWorldName(6));
        // Once the collection is replaced, the lookup has to read the new one; a result kept from
        // the calls above would still name the old ambiance.
        WorldDataManager.Instance.worldInfos = new WorldStaticDataCollection { worlds = [new() { name = "Ailleurs", ambiance = "amb_x" }] };
        Assert.Equal("amb_x", WorldDataManager.GetWorldAmbiance(0));
    }
}

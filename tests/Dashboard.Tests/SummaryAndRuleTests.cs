using Pimbarello.Protocol;
using Pimbarello.Server.Dashboard;

namespace Pimbarello.Dashboard.Tests;

/// <summary>How one posted result is read, and the rule that sorts a child's sounds.</summary>
public sealed class SummaryAndRuleTests
{
    public static IEnumerable<object?[]> Answers() =>
    [
        // exercise, answered, expected, right
        [0, "ami", "ami", true],
        [0, "vélo", "ami", false],
        [0, null, "ami", false],
        // Exercise 2 writes the positions to hide in "answered" and the chosen ones in "expected".
        [1, "[1,2]", "[1,2]", true],
        [1, "[1,2]", "[2,1]", true],
        [1, "[1,2]", "[1,2,3]", false],
        [1, "[1,2]", "[1]", false],
        [1, "[1,2]", "not json", false],
        [1, "\n [1,2]", " [2,1]", true],
        [1, "[1,2]", "[1,2", false],
        [1, "null", "null", false],
        [1, "2", "2", false],
        // Dictation: letter case does not matter.
        [3, "Ami", "ami", true],
        [3, "amie", "ami", false],
    ];

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_exercise_judges_its_answer_as_the_game_does(int exercise, string? answered, string? expected, bool right) =>
        Assert.Equal(right, ResultSummary.IsRight(exercise, new ExerciceAnswer { answered = answered, expected = expected }));

    [Fact]
    public void Colouring_is_right_only_when_the_painted_syllables_are_the_expected_ones()
    {
        int[][] sylpos = [[0], [1, 2]];
        Assert.True(ResultSummary.IsRight(2, new ExerciceAnswer { sylpos = sylpos, syllabes = [[0], [1, 2]] }));
        Assert.False(ResultSummary.IsRight(2, new ExerciceAnswer { sylpos = sylpos, syllabes = [[0, 1], [2]] }));
        Assert.False(ResultSummary.IsRight(2, new ExerciceAnswer { sylpos = sylpos, syllabes = [[0, 1, 2]] }));
        Assert.False(ResultSummary.IsRight(2, new ExerciceAnswer { sylpos = sylpos, syllabes = null }));
    }

    private static ExerciceResults Session(int timeStart, int timeEnd)
    {
        var r = new ExerciceResults { sessionId = "s", worldIdx = 0, levelIdx = 1, timeStart = timeStart, timeEnd = timeEnd, exo1Done = true, exo4Done = true,
            exercice1Time = 60, exercice4Time = 90 };
        // Exercise 1: right, right after a change of word, wrong.
        r.Exo1Answers.Add(new ExerciceAnswer { taskId = 1, answered = "nid", expected = "nid" });
        r.Exo1Answers.Add(new ExerciceAnswer { taskId = 2, answered = "pipe", expected = "pipe", repeat = 1 });
        r.Exo1Answers.Add(new ExerciceAnswer { taskId = 3, answered = "lune", expected = "lit" });
        // Dictation: wrong then right on the second try, then wrong twice; the help goes 3, 3, 2, 3.
        r.Exo4Answers.Add(new ExerciceAnswer { taskId = 10, answered = "nit", expected = "nid", helpLevel = 3 });
        r.Exo4Answers.Add(new ExerciceAnswer { taskId = 10, answered = "nid", expected = "nid", helpLevel = 3 });
        r.Exo4Answers.Add(new ExerciceAnswer { taskId = 11, answered = "pip", expected = "pipe", helpLevel = 2 });
        r.Exo4Answers.Add(new ExerciceAnswer { taskId = 11, answered = "pip", expected = "pipe", helpLevel = 3 });
        return r;
    }

    [Fact]
    public void A_level_session_counts_questions_once_and_keeps_the_missed_words()
    {
        long received = 1_800_000_000;
        var s = ResultSummary.FromLevel(Session((int)received - 600, (int)received - 100), received);
        var ex1 = s.Detail.Exercises![0];
        Assert.Equal((3, 1, 1), (ex1.Questions, ex1.FirstRight, ex1.Failed));
        var ex4 = s.Detail.Exercises[3];
        Assert.Equal((2, 0, 1), (ex4.Questions, ex4.FirstRight, ex4.Failed));
        Assert.Equal((3, 1), (ex4.HelpTotal, ex4.HelpCount));
        Assert.Equal((5, 1, 2, 3, 1), (s.Questions, s.FirstRight, s.Failed, s.HelpTotal, s.HelpCount));
        Assert.Equal(["lit", "nid", "pipe", "pipe"], s.Detail.Exercises.SelectMany(e => e.Missed));
        Assert.Equal(500, s.Seconds);
        Assert.Equal(received - 100, s.PlayedAt);
    }

    [Fact]
    public void Implausible_client_times_fall_back_to_the_exercise_timers_and_the_receipt()
    {
        long received = 1_800_000_000;
        // A device left open for a day, and a clock years behind.
        var open = ResultSummary.FromLevel(Session((int)received - 90_000, (int)received - 10), received);
        Assert.Equal(150, open.Seconds);
        var behind = ResultSummary.FromLevel(Session(1_500_000_000, 1_500_000_300), received);
        Assert.Equal(received, behind.PlayedAt);
        Assert.Equal(300, behind.Seconds);
        // A damaged body still gets a summary, so it is not read again at every page.
        var damaged = ResultSummary.From(ResultSummary.KIND_LEVEL, "{not json", received);
        Assert.Equal((received, 0), (damaged.PlayedAt, damaged.Questions));
    }

    [Fact]
    public void A_test_is_summarised_trial_by_trial()
    {
        var t = ChildPlay.Test(EvaluationId.Eval2, 1_799_999_000, 5, 3);
        var s = ResultSummary.FromTest(t, 1_800_000_000);
        Assert.Equal(1, s.Detail.TestId);
        Assert.Equal(5, s.Detail.Trials!.Count);
        Assert.All(s.Detail.Trials, x => Assert.Equal((3, 5), (x.Score, x.Max)));
        Assert.Equal(EvaluationEpreuveId.Words, s.Detail.Trials[4].Trial);
        Assert.Equal(600, s.Seconds);
    }

    public static IEnumerable<object[]> Figures() =>
    [
        // questions, right at the first try, failed every try, help total, help count (sessions with dictation), status
        [3, 0, 3, 0, 0, SoundStatus.InProgress],   // too few answers to judge
        [4, 1, 0, 0, 0, SoundStatus.Struggling],   // under half right at the first try
        [16, 8, 0, 0, 0, SoundStatus.InProgress],  // exactly half
        [16, 10, 5, 0, 0, SoundStatus.Struggling], // almost a third failed on every try
        [16, 14, 0, 3, 1, SoundStatus.Struggling], // right words, but only with the most help
        [16, 13, 0, 0, 1, SoundStatus.Mastered],   // 81 %, no help left at the end
        [16, 12, 0, 0, 1, SoundStatus.InProgress], // 75 %
        [16, 16, 0, 4, 2, SoundStatus.InProgress], // all right, still help 2 at the last word
        [16, 16, 0, 2, 2, SoundStatus.Mastered],
    ];

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_rule_sorts_sounds_by_first_tries_failures_and_help(int q, int fr, int failed, int help, int helps, SoundStatus status) =>
        Assert.Equal(status, DashboardRules.Classify(new SoundFigures(1, q, fr, failed, help, helps)));

    [Fact]
    public void Only_the_latest_sessions_of_a_sound_count()
    {
        ResultSummary S(int q, int fr) => new() { Questions = q, FirstRight = fr, Failed = q - fr };
        var sessions = new List<ResultSummary> { S(16, 0), S(16, 1), S(16, 15), S(16, 16), S(16, 14) };
        var recent = DashboardRules.Recent(sessions);
        Assert.Equal((3, 48, 45), (recent.Sessions, recent.Questions, recent.FirstRight));
        Assert.Equal(SoundStatus.Mastered, DashboardRules.Classify(recent));
        Assert.Equal(SoundStatus.Struggling, DashboardRules.Classify(DashboardRules.Recent(sessions.Take(3).ToList())));
    }

    [Fact]
    public void The_rule_is_written_out_in_french()
    {
        Assert.Equal(
        [
            "Pour chaque son, seules les 3 dernières parties jouées sur ce son comptent.",
            "Acquis : au moins 8 questions, au moins 80 % réussies du premier coup, et en dictée une aide d’au plus 1 au dernier mot, en moyenne (l’aide va de 0 à 3).",
            "En difficulté : au moins 4 questions, et moins de 50 % réussies du premier coup, ou au moins 30 % des questions ratées à chaque essai, ou en dictée une aide d’au moins 2,5 au dernier mot, en moyenne.",
            "En cours : tous les autres sons déjà joués.",
        ], DashboardRules.Explanation());
    }

    [Theory]
    [InlineData(59, "1\u00a0min")]
    [InlineData(45 * 60, "45\u00a0min")]
    [InlineData(65 * 60, "1\u00a0h\u00a005")]
    [InlineData(180 * 60, "3\u00a0h")]
    public void Durations_read_as_a_parent_says_them(int seconds, string text) => Assert.Equal(text, Html.Duration(seconds));

    [Fact]
    public void Dates_and_sounds_are_written_in_french()
    {
        Assert.Equal("mardi 1er décembre 2026", Html.DayLong(new DateOnly(2026, 12, 1)));
        Assert.Equal("dimanche 23 août 2026", Html.DayLong(new DateOnly(2026, 8, 23)));
        Assert.Equal("c ou qu", DashboardModel.SoundName("(c|qu)"));
        Assert.Equal("on", DashboardModel.SoundName("on"));
        Assert.Equal(["adam", "Élise", "Emma", "Zoé"], new[] { "Zoé", "Élise", "adam", "Emma" }.OrderBy(n => n, Html.Names));
    }
}

/// <summary>When the session cookie is Secure, and when signing in needs https.</summary>
public sealed class CookieRuleTests
{
    [Theory]
    // scheme, client address, Host header, Secure cookie, sign-in refused for want of https
    [InlineData("http", "127.0.0.1", "127.0.0.1:5000", false, false)]   // the desktop app's own server
    [InlineData("http", "::1", "localhost:5000", false, false)]
    [InlineData("https", "127.0.0.1", "localhost", true, false)]
    [InlineData("https", "192.0.2.10", "ecole.example.fr", true, false)]
    [InlineData("http", "192.0.2.10", "192.0.2.2:5000", true, true)]    // plain http across a school's network
    [InlineData("http", "127.0.0.1", "ecole.example.fr", true, true)]   // a local proxy that does not pass on https
    public void Secure_unless_the_browser_is_on_this_machine(string scheme, string client, string host, bool secure, bool needsHttps)
    {
        var ctx = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        ctx.Request.Scheme = scheme;
        ctx.Request.Host = new Microsoft.AspNetCore.Http.HostString(host);
        ctx.Connection.RemoteIpAddress = System.Net.IPAddress.Parse(client);
        Assert.Equal(secure, DashboardSessions.SecureCookie(ctx));
        Assert.Equal(needsHttps, DashboardSessions.NeedsHttps(ctx));
    }

    [Fact]
    public void Form_tokens_are_tied_to_their_session()
    {
        string a = DashboardSessions.NewSecret(), b = DashboardSessions.NewSecret();
        Assert.NotEqual(a, b);
        Assert.Equal(DashboardSessions.FormToken(a), DashboardSessions.FormToken(a));
        Assert.NotEqual(DashboardSessions.FormToken(a), DashboardSessions.FormToken(b));
        Assert.DoesNotContain(a, DashboardSessions.FormToken(a));
        Assert.True(DashboardSessions.SameToken(DashboardSessions.FormToken(a), DashboardSessions.FormToken(a)));
        Assert.False(DashboardSessions.SameToken(null, DashboardSessions.FormToken(a)));
        Assert.False(DashboardSessions.SameToken("", DashboardSessions.FormToken(a)));
    }
}

/// <summary>Days are the families' days, not the server's.</summary>
public sealed class DayTests
{
    [Fact]
    public void Days_are_counted_in_the_configured_time_zone()
    {
        Assert.Equal("Europe/Paris", DashboardModel.ZoneOrParis(null).Id);
        Assert.Equal("Europe/Paris", DashboardModel.ZoneOrParis("Nulle/Part").Id);
        Assert.Equal("America/Martinique", DashboardModel.ZoneOrParis("America/Martinique").Id);

        var curriculum = Server.Content.Curriculum.Load(ChildPlay.CurriculumFolder());
        var late = new FrozenClock(new DateTimeOffset(2026, 12, 23, 23, 30, 0, TimeSpan.Zero));
        Assert.Equal(new DateOnly(2026, 12, 24), new DashboardModel(curriculum, late, DashboardModel.ZoneOrParis(null)).Today);
        Assert.Equal(new DateOnly(2026, 12, 23), new DashboardModel(curriculum, late, DashboardModel.ZoneOrParis("America/Martinique")).Today);

        // A session played at 00:30 in Paris counts for that day, the last of the four weeks.
        var paris = new DashboardModel(curriculum, late, DashboardModel.ZoneOrParis(null));
        var child = new ChildRow(1, "x", "Léa", Protocol.KidAvatar.Olivia, null, true, 0);
        var view = paris.Overview(child, [new ResultSummary { PlayedAt = late.GetUtcNow().ToUnixTimeSeconds(), Seconds = 600 }]);
        Assert.Equal(10, view.MinutesPerDay[^1]);
        Assert.Equal(0, view.MinutesPerDay[^2]);
    }
}

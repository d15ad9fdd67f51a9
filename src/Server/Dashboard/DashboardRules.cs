using System.Globalization;

namespace Pimbarello.Server.Dashboard;

public enum SoundStatus { Mastered, InProgress, Struggling }

/// <summary>The figures of one sound over the sessions the rule looks at; the help counts one final dictation level per session.</summary>
public readonly record struct SoundFigures(int Sessions, int Questions, int FirstRight, int Failed, int HelpTotal, int HelpCount)
{
    public double FirstRightShare => Questions == 0 ? 0 : (double)FirstRight / Questions;
    public double FailedShare => Questions == 0 ? 0 : (double)Failed / Questions;
    public double? MeanHelp => HelpCount == 0 ? null : (double)HelpTotal / HelpCount;

    public SoundFigures Add(ResultSummary s) =>
        new(Sessions + 1, Questions + s.Questions, FirstRight + s.FirstRight, Failed + s.Failed, HelpTotal + s.HelpTotal, HelpCount + s.HelpCount);
}

/// <summary>
/// The one rule that sorts a child's sounds into mastered, in progress and struggling. Every figure
/// is a named constant here, and the page prints the rule from the same constants.
/// </summary>
public static class DashboardRules
{
    /// <summary>Only the latest sessions of a sound count: old difficulties that are overcome do not.</summary>
    public const int RECENT_SESSIONS = 3;

    public const int MASTERED_MIN_QUESTIONS = 8;
    public const double MASTERED_MIN_FIRST_RIGHT = 0.80;
    public const double MASTERED_MAX_MEAN_HELP = 1.0;

    public const int STRUGGLING_MIN_QUESTIONS = 4;
    public const double STRUGGLING_BELOW_FIRST_RIGHT = 0.50;
    public const double STRUGGLING_MIN_FAILED = 0.30;
    public const double STRUGGLING_MIN_MEAN_HELP = 2.5;

    /// <summary>Help levels of the dictation go from 0 (none) to this.</summary>
    public const int MAX_HELP_LEVEL = 3;

    public static SoundStatus Classify(SoundFigures f)
    {
        if (f.Questions >= STRUGGLING_MIN_QUESTIONS
            && (f.FirstRightShare < STRUGGLING_BELOW_FIRST_RIGHT || f.FailedShare >= STRUGGLING_MIN_FAILED
                || f.MeanHelp >= STRUGGLING_MIN_MEAN_HELP))
            return SoundStatus.Struggling;
        if (f.Questions >= MASTERED_MIN_QUESTIONS && f.FirstRightShare >= MASTERED_MIN_FIRST_RIGHT
            && (f.MeanHelp is null || f.MeanHelp <= MASTERED_MAX_MEAN_HELP))
            return SoundStatus.Mastered;
        return SoundStatus.InProgress;
    }

    /// <summary>Sums the latest sessions; <paramref name="sessions"/> must be in the order they were played.</summary>
    public static SoundFigures Recent(IReadOnlyList<ResultSummary> sessions)
    {
        var f = new SoundFigures();
        for (int i = Math.Max(0, sessions.Count - RECENT_SESSIONS); i < sessions.Count; i++)
            f = f.Add(sessions[i]);
        return f;
    }

    private static string Pct(double share) => ((int)Math.Round(share * 100, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture) + " %";
    private static string Num(double v) => v.ToString("0.#", CultureInfo.GetCultureInfo("fr-FR"));

    /// <summary>The rule in plain French, as printed on the pages.</summary>
    public static IReadOnlyList<string> Explanation() =>
    [
        $"Pour chaque son, seules les {RECENT_SESSIONS} dernières parties jouées sur ce son comptent.",
        $"Acquis : au moins {MASTERED_MIN_QUESTIONS} questions, au moins {Pct(MASTERED_MIN_FIRST_RIGHT)} réussies du premier coup, " +
        $"et en dictée une aide d’au plus {Num(MASTERED_MAX_MEAN_HELP)} au dernier mot, en moyenne (l’aide va de 0 à {MAX_HELP_LEVEL}).",
        $"En difficulté : au moins {STRUGGLING_MIN_QUESTIONS} questions, et moins de {Pct(STRUGGLING_BELOW_FIRST_RIGHT)} réussies du premier coup, " +
        $"ou au moins {Pct(STRUGGLING_MIN_FAILED)} des questions ratées à chaque essai, ou en dictée une aide d’au moins {Num(STRUGGLING_MIN_MEAN_HELP)} au dernier mot, en moyenne.",
        "En cours : tous les autres sons déjà joués.",
    ];
}

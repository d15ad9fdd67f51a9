using Pimbarello.Engine;
using Pimbarello.Game.Progression;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Session;

/// <summary>
/// The questions of one exercise run. The run starts part of the way into the list, moves forward after right
/// answers (skipping ahead while far from the end) and steps back after a failure; a question failed twice is
/// dropped.
/// </summary>
public sealed class QuestionManager
{
    public List<BaseTask>? Questions;
    public List<BaseTask> errors = new();
    public int currentQuestionIndex;
    public string? phonetic;
    public int idPhonetic;
    public int timer;

    public QuestionManager(int p_phoneticIndex, int p_exerciseId)
    {
        var student = ProgressionManager.InstanceOrNull?.currentStudentData;
        if (student == null) return;
        try
        {
            var phoneme = FindPhoneme(student, p_phoneticIndex);
            phonetic = PhonemePattern.DisplayForm(phoneme.phoneme
                ?? throw new InvalidDataException("the phoneme " + p_phoneticIndex + " has no text"));
            idPhonetic = phoneme.id;
            if (p_exerciseId is < 0 or > 3) return;

            var tasks = TasksOf(phoneme, p_exerciseId)
                ?? throw new InvalidDataException("the phoneme " + p_phoneticIndex + " has no tasks_" + (p_exerciseId + 1));
            Questions = new List<BaseTask>(tasks);
            var timers = phoneme.timers
                ?? throw new InvalidDataException("the phoneme " + p_phoneticIndex + " has no timers");
            if (timers.Length <= p_exerciseId)
                throw new InvalidDataException("the phoneme " + p_phoneticIndex + " has " + timers.Length + " timers, exercise " + (p_exerciseId + 1) + " needs one");
            timer = timers[p_exerciseId];
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debug.LogError("QuestionManager Data is probably corrupted : " + ex.Message);
        }
    }

    private static PhonemeData FindPhoneme(StudentData student, int id)
    {
        var worlds = student.progression?.worlds ?? throw new InvalidDataException("the student record has no progression");
        foreach (var world in worlds)
            foreach (var level in world.levels)
                if (level.phoneme?.id == id) return level.phoneme;
        throw new InvalidDataException("no level carries the phoneme " + id);
    }

    private static IEnumerable<BaseTask>? TasksOf(PhonemeData phoneme, int exercise) => exercise switch
    {
        0 => phoneme.tasks_1,
        1 => phoneme.tasks_2,
        2 => phoneme.tasks_3,
        _ => phoneme.tasks_4,
    };

    private static ExerciseData Tuning => GameDataManager.Instance.gameData.exerciseData ?? new ExerciseData();

    /// <summary>The next question to offer, or none when the run has nothing left.</summary>
    public BaseTask? NextQuestion(bool p_goodAnswer, bool p_firstQuestion)
    {
        if (Questions == null) return null;
        var tuning = Tuning;
        if (p_firstQuestion)
        {
            errors.Clear();
            currentQuestionIndex = RoundToEven(tuning.startQuestionPercentage * Questions.Count);
        }
        else if (InRange)
        {
            var current = Questions[currentQuestionIndex];
            if (p_goodAnswer)
            {
                Questions.RemoveAt(currentQuestionIndex);
                var n = Questions.Count;
                if (tuning.lastXQuestionsNoSpeedUp < n - currentQuestionIndex)
                    currentQuestionIndex += RoundToEven(tuning.speedUpPercentage * n);
            }
            else
            {
                // Comes back once at the end; a second failure drops it for the rest of the run.
                if (!errors.Contains(current)) Questions.Add(current);
                errors.Add(current);
                Questions.RemoveAt(currentQuestionIndex);
                currentQuestionIndex--;
            }
        }
        return InRange ? Questions[currentQuestionIndex] : null;
    }

    private bool InRange => Questions != null && currentQuestionIndex >= 0 && currentQuestionIndex < Questions.Count;

    /// <summary>Rounded in single precision, halves to even, as the tuning values are 32-bit reals.</summary>
    internal static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public string GetPhonetic() => (phonetic ?? "").ToUpperInvariant();
    public int GetIdPhonetic() => idPhonetic;
    public int GetTimerExercice() => timer;
}

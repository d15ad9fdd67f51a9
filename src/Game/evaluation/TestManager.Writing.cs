using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

public sealed partial class TestManager
{
    // FIXME(writing issue): the writing trial needs the shared writing activity and its keyboard; until they
    // land a writing question is recorded unanswered and the trial moves on.
    private void SetupWritingQuestion(Test test, Question question)
    {
        debug.LogError("The writing activity is not available yet; \"" + question.correctAnswer + "\" skipped");
        currentQuestionData = question;
    }

    private void DestroyWritingActivity() { }

    private string WritingWordSound() => currentAnswer.expected ?? "";
}

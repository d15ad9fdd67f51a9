/*
 * Handles the writing trials of the test. SetupQuestion calls in here for each writing question;
 * one keyboard activity is created on first need and reused, and the word it reports becomes the
 * current answer and unlocks the next button. The rest of the class destroys the activity before a
 * choice question and on the end screen, so a writing trial after that builds a new one.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Writing;

namespace Pimbarello.Game.Evaluation;

public sealed partial class TestManager
{
    /// <summary>The writing activity while a writing trial runs, else none.</summary>
    public EncodingActivity? encodingActivity;
    public Template encodingActivityTemplate = WritingScreen.Template;

    private void SetupWritingQuestion(Test test, Question question)
    {
        // The handlers are attached only when an instance is created, so reusing it for the next
        // question does not subscribe them twice.
        if (encodingActivity == null || encodingActivity.Destroyed)
        {
            encodingActivity = encodingActivityTemplate.Instantiate<EncodingActivity>(encodingActivityParent);
            // The test's words are written in small letters, as the results compare them; capitals stay one tap away.
            encodingActivity.keyboard.defaultKeyboardMode = KeyboardMode.LowerCase;
            encodingActivity.Initialize(KeyboardLayout.Evaluation);
            encodingActivity.OnSlotsFilled += OnWritingFilled;
            encodingActivity.OnImageClic += OnWritingImageClic;
        }
        var activity = encodingActivity;
        activity.HelpState = EncodingActivity.HelpLevel.None;
        activity.SetWord(question.importantOptions, question.options.customOptions, null);
        activity.Interactable = false;
        listenButton.interactable = false;
        currentQuestionData = question;
        SpeakQuestion(test, activity.WordSound, () =>
        {
            listenButton.interactable = true;
            // The spoken question may end after this activity was destroyed or replaced; comparing
            // with the captured one keeps a late callback from unlocking another keyboard.
            if (encodingActivity == activity && !activity.Destroyed) activity.Interactable = true;
        });
    }

    private void OnWritingFilled(string word)
    {
        if (currentTestData is not { IsWriting: true }) return;
        currentAnswer.answered = word;
        nextButton.interactable = true;
    }

    /// <summary>The picture says the word again, without the instruction.</summary>
    private void OnWritingImageClic()
    {
        if (currentTestData is not { IsWriting: true } test || !Sounds.Instance.isDirectiveFinished) return;
        Sounds.Instance.PlayDirective(null, ItemSound(test, WritingWordSound()));
    }

    private void DestroyWritingActivity()
    {
        if (encodingActivity != null && !encodingActivity.Destroyed) GameObject.Destroy(encodingActivity.gameObject);
        encodingActivity = null;
    }

    /// <summary>
    /// Without an activity the expected answer is used, then an empty string.
    /// </summary>
    private string WritingWordSound() => encodingActivity?.WordSound ?? currentAnswer.expected ?? "";
}

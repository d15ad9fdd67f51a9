using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>
/// Runs one evaluation test in the scene "Test": before each trial the child picks a reward object, then answers
/// the trial's questions by tapping a choice (or writing the word) and pressing next; the object is celebrated
/// at the end of the trial. Nothing tells the child right or wrong. At the end the answers are scored and sent
/// once, as one results record.
/// </summary>
public sealed partial class TestManager : Component
{
    public const string TRANSITION_FIRST = "C'est parti !";
    public const string TRANSITION_NEXT = "Épreuve terminée !";
    public const string END_TEXT = "Évaluation terminée";
    public const string END_BUTTON = "Revenir au menu";
    public const string STUDENT_BANNER_TITLE = "Pimbarello";
    public const float CELEBRATION_SECONDS = 6f;

    // ---- Content ----
    public IReadOnlyList<Test?> tests = TestContent.Default.tests;
    public Func<EvaluationId, IReadOnlyList<EvaluationEpreuveId>> sequenceOf = TestContent.Default.Sequence;

    // ---- The progression service's side (a demo without a server replaces them) ----
    public Func<EvaluationId, bool> haveDoneTest = id => ProgressionManager.Instance.HaveDoneTest((int)id);
    public Action<string, Action<string>> syncTest = (json, done) => ProgressionManager.Instance.SyncTest(json, done);

    // ---- Scene elements ----
    public Text instructionLabel = null!;
    public LabelPrompt? instructionPrompt;
    public Text epreuveNumberText = null!;
    public ChoiceArea choiceParent = null!;
    public Button nextButton = null!;
    public Button stopButton = null!;
    public Button exitButton = null!;
    public Button listenButton = null!;
    public GameObject stopPanel = null!;
    public GameObject exitPanel = null!;
    public UserPanel userPanel = null!;
    public GameObject encodingActivityParent = null!;
    public TestObjectSelector objectSelector = null!;
    public Template choiceTemplate = null!;
    public Template endButtonTemplate = null!;
    public Animator mainAnimator = null!;
    public Image objectEnd = null!;
    public Animator objectEndParticleAnim = null!;
    public Confetti objectEndParticleSystem = null!;
    /// <summary>Where the objects won in this test line up at the end.</summary>
    public GameObject? wonObjectsParent;
    /// <summary>The robot beside the board; it beams at the end.</summary>
    public Image? mascot;
    /// <summary>The sum a grown-up answers before the publisher's site opens; none opens it at once.</summary>
    public ParentalGateControl? parentalGate;
    /// <summary>The publisher's web site, a setting of the client.</summary>
    public Func<string> publisherAddress;

    // ---- Run state ----
    public TestState currentState;
    public int startTime;
    public int currentEpreuveIndex;
    public int currentQuestion;
    public Test? currentTestData;
    public Question? currentQuestionData;
    public Button? currentChoice;
    public TestAnswer currentAnswer = new();
    public CollectableObject? currentSelectedObject;
    public List<List<TestAnswer>> answers = new();
    /// <summary>The kind of each trial played, in order, so each list of answers is scored against its own questions.</summary>
    public List<EvaluationEpreuveId> playedEpreuves = new();
    public readonly ActivableDebug debug = new("TestManager");

    /// <summary>The choices of the question on screen, and their buttons (the i-th shows the i-th choice).</summary>
    public List<string> currentOptions = new();
    public List<Button> choiceButtons = new();

    /// <summary>The results record once built, and how many times it was handed to the progression service.</summary>
    public TestResults? results;
    public int resultsSent;
    /// <summary>The error text of the sync callback, once it came; empty on success.</summary>
    public string? syncError;

    private Coroutine? _choiceRoutine;
    private Action<Key>? _keyHandler;

    public EvaluationId EvaluationId => TestConst.Id;
    public IReadOnlyList<EvaluationEpreuveId> EpreuveIndexes => sequenceOf(TestConst.Id);

    public TestManager() => publisherAddress = () => ClientSettings.For(Runtime).PublisherUrl;

    public override void Awake() => debug.Enabled = true;

    public override void Start()
    {
        debug.Enabled = true;
        Sounds.Instance.StopMusic();
        Sounds.Instance.SetDirectiveFinishedAtEnd = true;
        var student = AccountManager.InstanceOrNull?.SelectedStudent;
        userPanel.SetInfos((int)(student?.personnal_info?.avatar ?? KidAvatar.Billy), student?.name ?? "", STUDENT_BANNER_TITLE);
        exitButton.onClick.AddListener(ExitTest);
        nextButton.onClick.AddListener(NextQuestion);
        listenButton.onClick.AddListener(ListenAgain);
        _keyHandler = OnKey;
        KeyboardFocus.Of(Runtime).Unhandled += _keyHandler;
        if (EpreuveIndexes.Count == 0)
        {
            // Only the four evaluations have trials; anything else would leave the child before an empty picker.
            debug.LogError("No trial for evaluation " + (int)TestConst.Id + "; back to the menu");
            Quit();
            return;
        }
        ChangeState(TestState.Initialization);
    }

    // ---- States ----

    public void ChangeState(TestState state)
    {
        currentState = state;
        debug.Log("ChangeState " + state);
        switch (state)
        {
            case TestState.Initialization:
                Sounds.Instance.Prefetch(SpokenSounds());
                objectSelector.Initialize(TestConst.Id, OnObjectSelected);
                objectSelector.Display(false);
                exitPanel.SetActive(false);
                stopPanel.SetActive(false);
                currentEpreuveIndex = 0;
                startTime = Clock.UnixSeconds32;
                ChangeState(TestState.EpreuveTransition);
                break;
            case TestState.EpreuveTransition:
                Sounds.Instance.PlayEffet("Success1FX");
                nextButton.interactable = false;
                var first = currentEpreuveIndex == 0;
                ShowInstruction(first ? TRANSITION_FIRST : TRANSITION_NEXT, typed: true);
                if (first)
                    Sounds.Instance.PlayDirective(null, haveDoneTest(TestConst.Id) ? "vo_robot_eval_objets2" : "vo_robot_eval_objets1");
                ClearChoices();
                ChangeState(TestState.ItemSelection);
                break;
            case TestState.ItemSelection:
                objectSelector.Display(true);
                break;
            case TestState.Epreuve:
                stopButton.interactable = currentEpreuveIndex > 0;
                Sounds.Instance.PlayEffet("Select3");
                SetupEpreuve();
                break;
        }
    }

    private void OnObjectSelected(CollectableObject picked)
    {
        if (currentState != TestState.ItemSelection) return;
        objectSelector.Display(false);
        currentSelectedObject = picked;
        ChangeState(TestState.Epreuve);
    }

    // ---- Trials and questions ----

    private void SetupEpreuve()
    {
        var sequence = EpreuveIndexes;
        while (currentEpreuveIndex < sequence.Count && ContentOf(sequence[currentEpreuveIndex]) is { bypass: true })
            currentEpreuveIndex++;
        if (currentEpreuveIndex >= sequence.Count || ContentOf(sequence[currentEpreuveIndex]) is not { } content)
        {
            // Every trial left was skipped: the object picked for it is still celebrated, then the test ends.
            StartCoroutine(Celebration(nextTrial: false));
            return;
        }
        epreuveNumberText.text = (currentEpreuveIndex + 1).ToString();
        currentTestData = content.Copy();
        ShowInstruction(currentTestData.instructions, typed: false);
        answers.Add(new List<TestAnswer>());
        playedEpreuves.Add(sequence[currentEpreuveIndex]);
        currentQuestion = 0;
        SetupQuestion();
    }

    /// <summary>Every trial's instruction and items, in the order they are asked.</summary>
    private IEnumerable<string?> SpokenSounds()
    {
        foreach (var kind in EpreuveIndexes)
        {
            if (ContentOf(kind) is not { bypass: false } test) continue;
            yield return test.audioInstructions;
            foreach (var question in test.questions)
                if (!question.bypass) yield return ItemSound(test, question.correctAnswer);
        }
    }

    private Test? ContentOf(EvaluationEpreuveId kind) => (int)kind >= 0 && (int)kind < tests.Count ? tests[(int)kind] : null;

    private void SetupQuestion()
    {
        var test = currentTestData!;
        while (currentQuestion < test.questions.Count && test.questions[currentQuestion].bypass) currentQuestion++;
        if (currentQuestion >= test.questions.Count)
        {
            EndEpreuve();
            return;
        }
        var question = test.questions[currentQuestion];
        currentAnswer = new TestAnswer();
        currentQuestionData = null;
        if (test.IsWriting)
        {
            ClearChoices();
            SetupWritingQuestion(test, question);
        }
        else
        {
            DestroyWritingActivity();
            // The last question's choices go at once, so they never slide in again under the new question.
            ClearChoices();
            choiceParent.PlayEntrance();
            if (_choiceRoutine != null) StopCoroutine(_choiceRoutine);
            _choiceRoutine = StartCoroutine(ChoiceRoutine(test, question));
            listenButton.interactable = true;
        }
        nextButton.interactable = false;
        stopButton.interactable = false;
        currentAnswer.timeStart = Clock.UnixSeconds32;
        currentAnswer.expected = question.correctAnswer;
    }

    private IEnumerator ChoiceRoutine(Test test, Question question)
    {
        yield return new WaitWhile(() => choiceParent.IsEntering);
        ClearChoices();
        choiceParent.rectTransform.anchoredPosition = Vector2.Zero;
        currentOptions = TestChoices.generateOptions(test, question);
        currentAnswer.options = currentOptions;
        for (var i = 0; i < currentOptions.Count; i++)
        {
            var button = choiceTemplate.Instantiate<Button>(choiceParent.gameObject);
            button.GetComponentInChildren<Text>()!.text = currentOptions[i];
            choiceButtons.Add(button);
        }
        choiceParent.Arrange(choiceButtons);
        SpeakQuestion(test, question.correctAnswer, null);
        listenButton.interactable = false;
        yield return new WaitUntil(() => Sounds.Instance.isDirectiveFinished);
        listenButton.interactable = true;
        for (var i = 0; i < choiceButtons.Count; i++)
        {
            var index = i;
            choiceButtons[i].onClick.AddListener(() => SelectChoice(index));
        }
        currentQuestionData = question;
    }

    public void SelectChoice(int index)
    {
        if (index < 0 || index >= choiceButtons.Count) return;
        Sounds.Instance.PlayEffet("Select3");
        if (currentChoice != null && !currentChoice.Destroyed) ChoiceLook.Paint(currentChoice, chosen: false);
        var tapped = choiceButtons[index];
        ChoiceLook.Paint(tapped, chosen: true);
        currentChoice = tapped;
        currentAnswer.answered = currentOptions[index];
        nextButton.interactable = true;
    }

    /// <summary>The name of an item's sound: the trial's prefix and the answer ("lettre_" + "b").</summary>
    public static string ItemSound(Test test, string answer) => test.audioPrefix + answer;

    /// <summary>The trial's instruction then the item for the first two questions; the item alone after that.</summary>
    private void SpeakQuestion(Test test, string answer, Action? end)
    {
        var item = ItemSound(test, answer);
        if (currentQuestion <= 1) Sounds.Instance.PlayDirective(end, test.audioInstructions, item);
        else Sounds.Instance.PlayDirective(end, item);
    }

    public void ListenAgain()
    {
        if (!Sounds.Instance.isDirectiveFinished || currentTestData == null) return;
        var answer = currentTestData.IsWriting ? WritingWordSound() : currentAnswer.expected ?? "";
        Sounds.Instance.PlayDirective(null, currentTestData.audioInstructions, ItemSound(currentTestData, answer));
    }

    public void NextQuestion()
    {
        if (currentTestData == null || answers.Count == 0) return;
        Sounds.Instance.PlayEffet("Select3");
        currentQuestion++;
        currentAnswer.timeEnd = Clock.UnixSeconds32;
        answers[^1].Add(currentAnswer);
        listenButton.interactable = false;
        // Until the next question is set up nothing may send this answer twice.
        nextButton.interactable = false;
        if (currentQuestion < currentTestData.questions.Count && currentTestData.questions.Skip(currentQuestion).Any(q => !q.bypass))
            SetupQuestion();
        else EndEpreuve();
    }

    private void EndEpreuve()
    {
        nextButton.interactable = false;
        listenButton.interactable = false;
        currentEpreuveIndex++;
        var sequence = EpreuveIndexes;
        var another = currentEpreuveIndex < sequence.Count && ContentOf(sequence[currentEpreuveIndex]) != null;
        StartCoroutine(Celebration(another));
    }

    // ---- Celebration and end ----

    private IEnumerator Celebration(bool nextTrial)
    {
        objectEnd.sprite = currentSelectedObject?.sprite;
        var sound = currentSelectedObject?.sound;
        Sounds.Instance.PlayDirective(null, string.IsNullOrEmpty(sound) ? "vo_robot_wouhouh" : sound);
        mainAnimator.SetBool("win", true);
        objectEndParticleAnim.SetBool("Show", true);
        objectEndParticleSystem.Play();
        yield return new WaitForSeconds(CELEBRATION_SECONDS);
        mainAnimator.SetBool("win", false);
        objectEndParticleAnim.SetBool("Show", false);
        objectEndParticleSystem.Stop();
        if (nextTrial)
        {
            Sounds.Instance.PlayDirective(null, "vo_robot_continue_1");
            currentQuestion = 0;
            ChangeState(TestState.EpreuveTransition);
        }
        else
        {
            Sounds.Instance.PlayDirective(null, "vo_robot_equipe");
            ShowEnd();
        }
    }

    private void ShowEnd()
    {
        Sounds.Instance.PlayEffet("Success1");
        nextButton.interactable = false;
        listenButton.interactable = false;
        ShowInstruction(END_TEXT, typed: true);
        if (mascot != null) mascot.sprite = Mascot.Sprite(MascotFace.Excited);
        DestroyWritingActivity();
        ClearChoices();
        var end = endButtonTemplate.Instantiate<Button>(choiceParent.gameObject);
        end.GetComponentInChildren<Text>()!.text = END_BUTTON;
        end.onClick.AddListener(QuitWithSound);
        choiceButtons.Add(end);
        choiceParent.Arrange(choiceButtons);
        end.rectTransform.anchoredPosition = new Vector2(0, 170);
        // Wider than a choice: its three words stay on one line, with the wide reading spacing too.
        end.rectTransform.sizeDelta = new Vector2(900, 190);
        ShowWonObjects();
        SendResults();
    }

    private void ShowWonObjects()
    {
        if (wonObjectsParent == null) return;
        var won = objectSelector.collectables.Where((_, i) => objectSelector.objectSelected[i]).ToList();
        const float size = 190, gap = 30;
        for (var i = 0; i < won.Count; i++)
        {
            var picture = GameObject.CreateUI("Won_" + won[i].name, wonObjectsParent).AddComponent<Image>();
            picture.sprite = won[i].sprite;
            picture.raycastTarget = false;
            var x = (i - (won.Count - 1) / 2f) * (size + gap);
            picture.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(size, size), new Vector2(0.5f, 0.5f));
        }
    }

    private void SendResults()
    {
        // One test, one post: the end is shown once per scene, but nothing here may ever send it twice.
        if (results != null) return;
        results = new TestResults
        {
            id = TestConst.Id,
            appVersion = Runtime.Application.version,
            token = AccountManager.InstanceOrNull?.SelectedStudent?.token,
            timeStart = startTime,
            timeEnd = Clock.UnixSeconds32,
            epreuves = EpreuveIndexes.ToList(),
            score = Correction(),
            answers = answers,
        };
        var json = TestResultsJson.ToJson(results);
        // The token lets anyone act for the child, so the log gets the record without it.
        var token = results.token;
        results.token = string.IsNullOrEmpty(token) ? token : "(hidden)";
        debug.Log("TestInfo " + TestResultsJson.ToJson(results));
        results.token = token;
        resultsSent++;
        syncTest(json, error =>
        {
            syncError = error;
            if (!string.IsNullOrEmpty(error)) debug.LogError("Error syncinc Test data " + error);
        });
    }

    /// <summary>The score of each trial played, in order.</summary>
    public List<int> Correction() => TestChoices.Correction(tests, playedEpreuves, answers);

    // ---- Leaving ----

    public void ExitTest()
    {
        Sounds.Instance.PlayEffet("Select3");
        exitPanel.SetActive(true);
    }

    public void ContinueTest()
    {
        Sounds.Instance.PlayEffet("Select3");
        exitPanel.SetActive(false);
    }

    /// <summary>
    /// The publisher's site, for the grown-up beside the child: a browser window would take a child out of the
    /// test, so it opens only after the parental gate, like every other page the game opens.
    /// </summary>
    public void OpenWebsite()
    {
        Sounds.Instance.PlayEffet("Select3");
        if (parentalGate == null)
        {
            WebHelper.Instance.OpenURL(publisherAddress(), true);
            return;
        }
        parentalGate.Show(passed =>
        {
            if (passed) WebHelper.Instance.OpenURL(publisherAddress(), true);
        });
    }

    public void QuitWithSound()
    {
        Sounds.Instance.PlayEffet("Select3");
        Quit();
    }

    public void Quit()
    {
        mainAnimator.SetBool("end", true);
        Sounds.Instance.StopDirective();
        Sounds.Instance.StopAmbiance();
        SceneLoader.Instance.LoadScene(SceneLoader.WELCOME);
    }

    public override void OnDestroy()
    {
        if (_keyHandler != null) KeyboardFocus.Of(Runtime).Unhandled -= _keyHandler;
    }

    /// <summary>Esc asks to leave (or, when asked, stays); Enter does what the next button would, when it may.</summary>
    private void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Escape:
                if (parentalGate is { IsOpen: true }) parentalGate.Cancel();
                else if (exitPanel.activeSelf) ContinueTest();
                else ExitTest();
                break;
            case Key.Enter:
                if (!exitPanel.activeSelf && nextButton.IsInteractable()) NextQuestion();
                break;
        }
    }

    // ---- Helpers ----

    private void ShowInstruction(string text, bool typed)
    {
        if (instructionPrompt == null) instructionLabel.text = text;
        else if (typed) instructionPrompt.Type(text);
        else instructionPrompt.Show(text);
    }

    private void ClearChoices()
    {
        foreach (var b in choiceButtons) if (!b.Destroyed) GameObject.Destroy(b.gameObject);
        choiceButtons.Clear();
        currentChoice = null;
    }
}

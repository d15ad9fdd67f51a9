/*
 * Asks for the result of a small addition and reports the outcome to a callback. Build makes the
 * window closed and wires its buttons; Show opens it with a fresh task and stores the callback.
 * The OK button and submitting the field both go through OnValidate to CheckAnswer, which closes
 * the window on a right answer and sets another task on a wrong one. Cancel closes it without
 * calling back.
 */
using System.Globalization;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.App;

/// <summary>
/// A small sum a grown-up answers before an account action: a child who cannot read the task or add does not
/// get through. A wrong answer never lets the action through and brings a new task.
/// </summary>
public sealed class ParentalGateControl : Component
{
    public const string textFalseAnswer = "Faux ! ";
    public const string TITLE = "Réservé aux parents";
    public const string ASK = "Pour continuer, écrivez le résultat :";
    public const string WRONG_HINT = "Ce n'est pas la bonne réponse. Voici un nouveau calcul.";

    public Text? taskText { get; set; }
    public Text? hintText { get; set; }
    public InputField? answerInput { get; set; }
    public GameObject? window { get; set; }
    public int correctAnswer { get; private set; }
    /// <summary>
    /// Gets true once the answer is right and false for each wrong try, so one opening can bring
    /// several calls; cancelling brings none. It stays set after the window closes.
    /// </summary>
    public Action<bool>? callback { get; private set; }

    /// <summary>
    /// False too when no window has been set.
    /// </summary>
    public bool IsOpen => window is { activeSelf: true };

    public void Show(Action<bool>? newCallback)
    {
        window?.SetActive(true);
        MakeTask(afterWrong: false);
        SetCallback(newCallback);
        answerInput?.ActivateInputField();
    }

    /// <summary>
    /// Null keeps the callback already stored, so Show(null) reopens the gate for the earlier
    /// action.
    /// </summary>
    public void SetCallback(Action<bool>? newCallback)
    {
        if (newCallback != null) callback = newCallback;
    }

    /// <summary>
    /// Draws both numbers, keeps their sum for CheckAnswer and empties the field. After a wrong
    /// answer the task text starts with the "Faux !" prefix and the hint shows; a fresh opening
    /// hides the hint again.
    /// </summary>
    private void MakeTask(bool afterWrong)
    {
        var a = Engine.Random.Range(0, 4);
        var b = Engine.Random.Range(1, 5);
        // Must change together with the text shown: 3 and 4 display "3 + 4" and expect 7.
        correctAnswer = a + b;
        if (taskText != null)
            taskText.text = (afterWrong ? textFalseAnswer : "") + a.ToString(CultureInfo.InvariantCulture) + " + " + b.ToString(CultureInfo.InvariantCulture);
        hintText?.gameObject.SetActive(afterWrong);
        answerInput?.SetTextWithoutNotify("");
    }

    public void CheckAnswer(string answer)
    {
        // Compared as text, not as a number: for 7 only "7" passes, while "07", "7 " and an empty
        // field count as wrong.
        if (answer == correctAnswer.ToString(CultureInfo.InvariantCulture))
        {
            // Closed before the callback runs, so a callback that opens the gate again does not
            // have its new window shut afterwards.
            Close();
            callback?.Invoke(true);
            return;
        }
        // The window stays open, and the new task is already in place when the callback hears of
        // the failure.
        MakeTask(afterWrong: true);
        callback?.Invoke(false);
    }

    public void OnValidate()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        // A missing field or text is checked as an empty answer, which never matches a sum.
        CheckAnswer(answerInput?.text ?? "");
    }

    public void Close()
    {
        answerInput?.DeactivateInputField();
        window?.SetActive(false);
    }

    /// <summary>The cancel button and Esc: closes without an answer, so nothing runs.</summary>
    public void Cancel()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Close();
    }

    /// <summary>
    /// Builds the gate under the parent and returns it closed, ready for Show.
    /// </summary>
    public static ParentalGateControl Build(GameObject parent)
    {
        var holder = GameObject.CreateUI("ParentalGate", parent);
        holder.rectTransform!.Stretch();
        var window = MenuKit.Dim(holder, "Window").gameObject;
        var card = MenuKit.Card(window, "Card", new Vector2(1100, 820));
        card.gameObject.AddComponent<PopIn>();
        var c = card.gameObject;
        MenuKit.Title(c, TITLE, 40, 1000, 70);
        MenuKit.Line(c, "Ask", ASK, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1000, 70), 46);
        var task = Ui.Label(c, "Task", "", 110, Ui.Violet, bold: true);
        task.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(1000, 150), new Vector2(0.5f, 0));
        var hint = MenuKit.Line(c, "Hint", WRONG_HINT, new Vector2(0.5f, 0), new Vector2(0, 430), new Vector2(1000, 60), 36, Ui.CoralRim);
        var field = MenuKit.Field(c, "Answer", "Réponse", InputContentType.IntegerNumber, 2, new Vector2(0.5f, 0), new Vector2(-230, 520), 340);
        // The component sits on the holder, not on the window that Show and Close switch on and
        // off, so its own object stays active while the gate is closed.
        var gate = holder.AddComponent<ParentalGateControl>();
        gate.taskText = task;
        gate.hintText = hint;
        gate.answerInput = field;
        gate.window = window;
        var ok = MenuKit.Action(c, "OkButton", "Valider", new Vector2(0.5f, 0), new Vector2(190, 520), new Vector2(380, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        ok.onClick.AddListener(gate.OnValidate);
        field.onSubmit.AddListener(_ => gate.OnValidate());
        var cancel = MenuKit.Action(c, "CancelButton", "Annuler", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(380, 100), Ui.Dusk, 46);
        cancel.onClick.AddListener(gate.Cancel);
        hint.gameObject.SetActive(false);
        // Starts closed; the hint inside is switched off separately, and MakeTask decides when it
        // appears.
        window.SetActive(false);
        return gate;
    }
}

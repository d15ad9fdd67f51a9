/*
 * Asks for an email address and sends it to the account manager as a news subscription. Show
 * resets the popup and stores the caller's two callbacks, typing feeds _text, and OnOk sends that
 * text and passes the reply string to the first callback. The popup never closes itself: the
 * caller does that with the Animator that Build returns beside it. The OK button is on only while
 * _text is not empty and no network request is running.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.App;

/// <summary>The popup in which a parent gives an address to receive the child's news.</summary>
public sealed class EmailsInputPopup : Component
{
    public InputField? input { get; set; }
    public Button? okButton { get; set; }
    private Action<string>? _ok;
    private Action? _nok;
    private string _text = "";

    public void Show(Action<string>? ok, Action? nok)
    {
        input?.SetTextWithoutNotify("");
        _ok = ok;
        _nok = nok;
        // SetTextWithoutNotify does not raise onValueChanged, so _text is cleared by hand.
        // Otherwise the button would still be judged on the previous address.
        _text = "";
        UpdateButton();
        input?.ActivateInputField();
    }

    public void OnInputChanged(string text)
    {
        _text = text;
        UpdateButton();
    }

    public void UpdateButton()
    {
        if (okButton != null) okButton.interactable = !Network.Instance.NetworkRequestInProgress && _text.Length > 0;
    }

    public void OnOk()
    {
        // Submitting from the field also lands here without going through the button, so the
        // button's state is checked again. With no button set, the call goes through.
        if (okButton is { interactable: false }) return;
        AccountManager.Instance.AddEmailSubscription(_text, error =>
        {
            UpdateButton();
            // _ok is read when the reply arrives, and the string is passed on without being looked
            // at here.
            _ok?.Invoke(error);
        });
        // Refreshes at once, so a request that has just started turns the button off before a
        // second press.
        UpdateButton();
    }

    public void Cancel()
    {
        input?.DeactivateInputField();
        _nok?.Invoke();
    }

    public override void Update()
    {
        // The button follows the requests in flight, which end between two presses.
        if (okButton != null && isActiveAndEnabled) UpdateButton();
    }

    public static (EmailsInputPopup Popup, Animator Animator) Build(GameObject parent)
    {
        var (holder, animator, card) = MenuKit.Popup(parent, "EmailsPopup", new Vector2(1300, 720));
        MenuKit.Title(card, "Recevoir des nouvelles", 40, 1200, 70);
        MenuKit.Line(card, "Explain", "Indiquez une adresse email pour suivre les progrès de votre enfant.",
            new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(1150, 130), 42);
        var field = MenuKit.Field(card, "EmailInput", "adresse@exemple.fr", InputContentType.Email, 254, new Vector2(0.5f, 0), new Vector2(0, 380), 1100);
        var popup = holder.AddComponent<EmailsInputPopup>();
        popup.input = field;
        field.onValueChanged.AddListener(popup.OnInputChanged);
        field.onSubmit.AddListener(_ => popup.OnOk());
        var ok = MenuKit.Action(card, "OkButton", "Valider", new Vector2(0.5f, 1), new Vector2(260, -100), new Vector2(440, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        ok.onClick.AddListener(popup.OnOk);
        popup.okButton = ok;
        // The two buttons sit 520 apart and are 440 wide, which leaves 80 between them.
        var cancel = MenuKit.Action(card, "CancelButton", "Plus tard", new Vector2(0.5f, 1), new Vector2(-260, -100), new Vector2(440, MenuKit.BUTTON_HEIGHT), Ui.Dusk);
        cancel.onClick.AddListener(popup.Cancel);
        return (popup, animator);
    }
}

using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.App;

/// <summary>The popups the menu screens share: the parental gate, the e-mail subscription and the registration confirmation.</summary>
public sealed partial class Welcome
{
    public const string EMAIL_ADDED = "Adresse e-mail ajoutée avec succès.";
    public const string EMAIL_ADD_ERROR = "Erreur lors de l'ajout de votre email, veuillez vérifier que votre adresse email est correcte.";

    public void ShowParentalGate(Action<bool> callback) => parentalGate?.Show(callback);

    public void CheckEmailSubscription()
    {
        var accounts = AccountManager.Instance;
        if (!accounts.IsCurrentAccountPro() && !accounts.HaveCurrentAccountEmailSubscription()) ShowEmailsSubscription(null);
    }

    public void ShowEmailsSubscription(Action? close)
    {
        EmailsPopupAnimator?.SetBool("Opened", true);
        EmailsInputPopup?.Show(error =>
        {
            if (string.IsNullOrEmpty(error))
            {
                EmailsPopupAnimator?.SetBool("Opened", false);
                ShowPrompt(EMAIL_ADDED, null);
                close?.Invoke();
            }
            else
            {
                ShowPrompt(EMAIL_ADD_ERROR, null);
            }
        }, () =>
        {
            EmailsPopupAnimator?.SetBool("Opened", false);
            close?.Invoke();
        });
    }

    public bool IsEmailsPopupOpen => EmailsPopupAnimator?.GetBool("Opened") == true;

    public void RegisterAccount(Action? ok, Action? cancel)
    {
        registerAccountAnimator?.SetBool("Opened", true);
        registerAccountOkCallback = ok;
        registerAccountNOkCallback = cancel;
    }

    public bool IsRegisterAccountOpen => registerAccountAnimator?.GetBool("Opened") == true;

    public void OnRegisterAccountOk()
    {
        Sounds.Instance.PlayEffet(SELECT_SOUND);
        ShowParentalGate(passed =>
        {
            registerAccountAnimator?.SetBool("Opened", false);
            if (!passed) return;
            var background = BackgroundManager.Instance;
            background.ShouldDeviceLogInOnFocus = true;
            background.DeviceLoginCallback = registerAccountOkCallback;
            AccountManager.Instance.RegisterAccount();
        });
    }

    public void OnRegisterAccountNOk()
    {
        Sounds.Instance.PlayEffet(SELECT_SOUND);
        registerAccountAnimator?.SetBool("Opened", false);
        registerAccountNOkCallback?.Invoke();
    }

    public void OnAccountInfoClicMail()
    {
        Sounds.Instance.PlayEffet(SELECT_SOUND);
        if (!AccountManager.Instance.IsCurrentAccountRecoverable()) RegisterAccount(null, null);
    }

    public void OnAccountInfoClicTag() => Sounds.Instance.PlayEffet(SELECT_SOUND);
}

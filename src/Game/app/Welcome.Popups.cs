/*
 * Opens and closes the menu's shared popups, keeping each open state in the "Opened" flag of its
 * animator rather than in a field. The e-mail form reports back through callbacks, and its results
 * are shown with ShowPrompt. Registration runs in steps: RegisterAccount stores the two callbacks
 * and opens the confirmation, OnRegisterAccountOk passes through the parental gate, then
 * BackgroundManager is prepared and AccountManager is asked for the page. The stored callbacks
 * belong to the latest RegisterAccount call.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.App;

/// <summary>The popups the menu screens share: the parental gate, the e-mail subscription and the registration confirmation.</summary>
public sealed partial class Welcome
{
    public const string EMAIL_ADDED = "Adresse e-mail ajoutée avec succès.";
    public const string REGISTER_SIGNED_OUT = "La page de sauvegarde du compte n'a pas pu s'ouvrir : le jeu n'est plus connecté à ce compte. Fermez le jeu, rouvrez-le, puis réessayez.";
    public const string REGISTER_TOO_MANY = "La page de sauvegarde du compte n'a pas pu s'ouvrir : trop de demandes en peu de temps. Veuillez réessayer dans quelques minutes.";
    public const string REGISTER_ERROR = "La page de sauvegarde du compte n'a pas pu s'ouvrir. Veuillez réessayer plus tard.";
    public const string EMAIL_ADD_ERROR = "Erreur lors de l'ajout de votre email, veuillez vérifier que votre adresse email est correcte.";

    public void ShowParentalGate(Action<bool> callback) => parentalGate?.Show(callback);

    public void CheckEmailSubscription()
    {
        var accounts = AccountManager.Instance;
        // Asks only accounts that are neither pro nor already subscribed; nobody waits for the
        // answer, hence the null.
        if (!accounts.IsCurrentAccountPro() && !accounts.HaveCurrentAccountEmailSubscription()) ShowEmailsSubscription(null);
    }

    /// <summary>
    /// The close callback runs when the address is accepted or the form is cancelled. It does not
    /// run on an error, because the form is then still open.
    /// </summary>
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
                // The form stays open under this prompt, so the address can be corrected and sent
                // again.
                ShowPrompt(EMAIL_ADD_ERROR, null);
            }
        }, () =>
        {
            EmailsPopupAnimator?.SetBool("Opened", false);
            close?.Invoke();
        });
    }

    /// <summary>
    /// Without an animator the comparison is null == true, which is false, so the popup counts as
    /// closed.
    /// </summary>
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
            // The confirmation closes whether or not the gate was passed; a failed gate then stops
            // here, before anything is prepared for the browser.
            registerAccountAnimator?.SetBool("Opened", false);
            if (!passed) return;
            var background = BackgroundManager.Instance;
            // Set before the request is made, so the login on return is ready by the time a page
            // takes the focus away. The error callback below undoes both settings.
            background.ShouldDeviceLogInOnFocus = true;
            background.DeviceLoginCallback = registerAccountOkCallback;
            AccountManager.Instance.RegisterAccount(error =>
            {
                // No page opened, so there is no return from the browser to sign in again on.
                background.ShouldDeviceLogInOnFocus = false;
                background.DeviceLoginCallback = null;
                ShowPrompt(RegisterErrorMessage(error), null);
            });
        });
    }

    /// <summary>The adult's message when the server would not give the registration page's key.</summary>
    public static string RegisterErrorMessage(string error)
    {
        // The codes are searched for with a leading space, so "HTTP 403" matches but "1403" does
        // not. An "HTTP 429" falls to the next test, and an "HTTP 500" reaches the general
        // message.
        if (error == AccountManager.NOT_SIGNED_IN_ERROR || error.Contains(" 401") || error.Contains(" 403")) return REGISTER_SIGNED_OUT;
        if (error.Contains(" 429")) return REGISTER_TOO_MANY;
        return REGISTER_ERROR;
    }

    /// <summary>
    /// Serves the cancel button and also Esc, through CloseTopPopup.
    /// </summary>
    public void OnRegisterAccountNOk()
    {
        Sounds.Instance.PlayEffet(SELECT_SOUND);
        registerAccountAnimator?.SetBool("Opened", false);
        registerAccountNOkCallback?.Invoke();
    }

    public void OnAccountInfoClicMail()
    {
        Sounds.Instance.PlayEffet(SELECT_SOUND);
        // An account that is already recoverable only gets the sound. No callbacks are passed, so
        // neither answer triggers a follow-up here.
        if (!AccountManager.Instance.IsCurrentAccountRecoverable()) RegisterAccount(null, null);
    }

    public void OnAccountInfoClicTag() => Sounds.Instance.PlayEffet(SELECT_SOUND);
}

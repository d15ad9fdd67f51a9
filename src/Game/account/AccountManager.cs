using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Account;

public delegate void LoginSuccessfulEvent();

/// <summary>
/// Who is signed in: the sign-in state, the bearer token (memory only), the account, the accounts attached
/// to this device and the child being played. Every flow reports through one callback with an error text:
/// empty on success, otherwise a server code or the transport's error text.
/// </summary>
public sealed class AccountManager : ComponentSingleton<AccountManager>
{
    /// <summary>Handed to a flow whose account answer carried neither an error nor a record.</summary>
    public const string EMPTY_ANSWER_ERROR = "Empty account answer";

    /// <summary>Handed to a flow that needs a signed-in account when there is none.</summary>
    public const string NOT_SIGNED_IN_ERROR = "Not signed in";

    /// <summary>Codes after which a refused sign-in leaves everything as it was.</summary>
    private static readonly string[] KeepStateCodes = [ApiCodes.MAX_CHILDREN_ERROR, ApiCodes.MAIL_CREDENTIALS_ERROR, ApiCodes.MAIL_ACCOUNT_TYPE_ERROR];

    public bool IsLoggedIn { get; private set; }
    public string? AuthToken { get; private set; }
    public AccountData? Account { get; private set; }
    public List<AccountData> Accounts { get; private set; } = new();
    public StudentData? SelectedStudent { get; set; }
    public readonly ActivableDebug debug = new("AccountManager");
    public event LoginSuccessfulEvent? OnLoginSuccessfulCallback;
    public TokenExpiracy? expiracy { get; private set; }

    /// <summary>Opens a page of the account web site; the shell points it at its in-app web view.</summary>
    public Action<string>? openWebPage { get; set; }

    private bool _storedResultsSent;

    public override void Awake()
    {
        base.Awake();
        debug.Enabled = true;
    }

    public override void Start()
    {
        DontDestroyOnLoad();
        expiracy = gameObject.GetComponent<TokenExpiracy>() ?? gameObject.AddComponent<TokenExpiracy>();
    }

    private static Network Net => Network.Instance;

    // ---- Queries ----

    public bool IsChildLoggedIn => SelectedStudent != null;

    public void SetLoggedInChild(StudentData? child) => SelectedStudent = child;

    public bool AutoAssociateInfosExist() => FS.Instance.HasAccount;

    public bool IsCurrentAccountPro() => IsLoggedIn && Account != null && Account.type != AccountType.PRIVATE;

    public bool IsCurrentAccountRecoverable() =>
        IsLoggedIn && Account is { connexions.Count: > 0 } a && a.connexions.Any(IsActiveLocal);

    public string GetCurrentAccountRecoverableInfos()
    {
        if (!IsLoggedIn || Account is not { connexions.Count: > 0 } a) return "";
        return a.connexions.LastOrDefault(IsActiveLocal)?.identifier ?? "";
    }

    public bool HaveCurrentAccountEmailSubscription() => IsLoggedIn && Account is { emails.Count: > 0 };

    public bool IsStudientIDOwnedByCurrentAccount(string? id) =>
        IsLoggedIn && Account != null && Account.students.Any(s => s.id == id);

    private static bool IsActiveLocal(ConnexionData c) => c.active && c.method == Network.API_SAFE_CONNEXION_METHOD;

    // ---- Sign-ins ----

    public void LoginDeviceUID(Action<string>? finish)
    {
        debug.Log("LoginDeviceUID");
        Net.LoginDeviceUID(Net.DeviceUID, Net.ClientInformations, (record, error) => OnLoginCallback(record, error, finish));
    }

    public void LoginMailPassword(string email, string password, Action<string>? finish)
    {
        debug.Log("LoginMailPassword");
        Net.LoginMailPassword(Net.DeviceUID, email, password, Net.ClientInformations, (record, error) => OnLoginCallback(record, error, finish));
    }

    public void LoginRecovery(Action<string>? finish)
    {
        var old = FS.Instance.HasAccount ? FS.Instance.Account : null;
        debug.Log("LoginRecovery " + old?.username);
        Net.LoginRecovery(Net.DeviceUID, old?.username, old?.password, Net.ClientInformations, (record, error) => OnLoginCallback(record, error, finish));
    }

    public void SelectAccount(AccountData account, Action<string>? finish)
    {
        Debug.Log("Select Account");
        Net.SelectDeviceUID(Net.DeviceUID, Net.ClientInformations, account.license?.license_key ?? "", (record, error) => OnLoginCallback(record, error, finish));
    }

    public void RemoveAccount(AccountData account, Action<string>? finish)
    {
        debug.Log("Remove Account");
        Net.LogoutDeviceUID(Net.DeviceUID, Net.ClientInformations, account.license?.license_key ?? "", (record, error) => OnLoginCallback(record, error, finish));
    }

    public void CreateNewStudent(string name, StudentPersonnalInfo infos, string? group_id, Action<string>? finish) =>
        Net.AddStudent(name, infos, group_id, (record, error) => OnLoginCallback(record, error, finish));

    /// <summary>Links a shared profile, then signs in by device to refresh the account; the caller gets the import's own answer.</summary>
    public void ImportSharedStudent(string studentToken, Action<APIErrorReponse?, string?> callback) =>
        Net.ImportSharedStudent(Account?.tag ?? "", studentToken, (record, error) => LoginDeviceUID(_ => callback(record, error)));

    public void AddEmailSubscription(string email, Action<string>? finish)
    {
        debug.Log("AddEmailSubscription");
        Net.AddEmailSubscription(email, (record, error) => OnSubscriptionAnswer(record, error, finish));
    }

    public void RemoveEmailSubscription(string email, Action<string>? finish)
    {
        debug.Log("RemoveEmailSubscription");
        Net.RemoveEmailSubscription(email, (record, error) => OnSubscriptionAnswer(record, error, finish));
    }

    private void OnSubscriptionAnswer(APISubEmailReponse? record, string? error, Action<string>? finish)
    {
        if (!string.IsNullOrEmpty(error))
        {
            finish?.Invoke(error);
            return;
        }
        if (record is { code: ApiCodes.OK } && Account != null) Account.emails = record.emails;
        finish?.Invoke("");
    }

    public void ForgetMail(string email, Action<APIErrorReponse?, string?> callback) => Net.ForgetMail(email, callback);

    /// <summary>
    /// Asks the server for a registration key and calls back with the registration page's full address, key
    /// included, and an empty error; or with an empty address and the error (a server code, the transport's
    /// text, or <see cref="NOT_SIGNED_IN_ERROR"/>). The address is a secret for a while: it is never logged.
    /// </summary>
    public void RequestRegistrationAddress(Action<string, string> done)
    {
        debug.Log("RequestRegistrationAddress");
        var tag = Account?.tag;
        if (!IsLoggedIn || string.IsNullOrEmpty(tag) || string.IsNullOrEmpty(AuthToken))
        {
            done("", NOT_SIGNED_IN_ERROR);
            return;
        }
        Net.RequestRegisterKey((record, error) =>
        {
            if (!string.IsNullOrEmpty(error)) done("", error);
            else if (string.IsNullOrEmpty(record?.key)) done("", EMPTY_ANSWER_ERROR);
            else done(Net.RegisterMailUrl(tag, record.key), "");
        });
    }

    /// <summary>
    /// Opens the registration page, once the server has given its key. A refused key request (signed out,
    /// too many requests) calls <paramref name="failed"/> with its error, so the menu can tell the adult why
    /// nothing opened; a request without an answer waits in the failed queue as every other one does.
    /// </summary>
    public void RegisterAccount(Action<string>? failed = null) => RequestRegistrationAddress((url, error) =>
    {
        if (error.Length > 0)
        {
            debug.LogWarning("No registration page: " + error);
            failed?.Invoke(error);
        }
        else if (openWebPage != null) openWebPage(url);
        else debug.LogWarning("No web view to open the registration page");
    });

    public void DeleteAutoAssociateInfos()
    {
        debug.LogWarning("WIPE LOCAL DATA stored");
        FS.Instance.DeleteLocalDatas();
    }

    public void Logout()
    {
        IsLoggedIn = false;
        AuthToken = null;
        Account = null;
        SelectedStudent = null;
        if (ProgressionManager.InstanceOrNull is { } progression) progression.currentStudentData = null;
    }

    /// <summary>The answer handling every account answer goes through; the last successful answer wins.</summary>
    public void OnLoginCallback(APIAccountResponse? record, string? error, Action<string>? finish)
    {
        if (!string.IsNullOrEmpty(error))
        {
            if (record != null)
            {
                debug.Log("OnLoginCallback with " + record.code);
                if (record.code is { } code && KeepStateCodes.Contains(code))
                {
                    finish?.Invoke(code);
                    return;
                }
            }
            IsLoggedIn = false;
            finish?.Invoke(error);
            debug.Log("OnLoginCallback with error " + error);
            return;
        }
        if (record == null)
        {
            IsLoggedIn = false;
            finish?.Invoke(EMPTY_ANSWER_ERROR);
            debug.Log("OnLoginCallback with error " + EMPTY_ANSWER_ERROR);
            return;
        }

        debug.Log("OnLoginCallback successfull");
        IsLoggedIn = true;
        if (!string.IsNullOrEmpty(record.token)) AuthToken = record.token;
        Account = record.account;
        Accounts = record.accounts;
        finish?.Invoke("");
        OnLoginSuccessfulCallback?.Invoke();

        // Results an earlier run could not deliver go out once a token exists.
        if (!_storedResultsSent)
        {
            _storedResultsSent = true;
            Net.StartCoroutine(Net.ResendStoredResults());
        }
    }
}

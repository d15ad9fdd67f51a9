using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Account;

/// <summary>The account server's endpoints: paths, tokens and form fields in their wire order.</summary>
public sealed partial class Network
{
    public const string VERSION_CHECK = "/version_check";
    public const string DEVICE_LOGIN = "/device_login";
    public const string DEVICE_LOGOUT = "/device_logout";
    public const string DEVICE_SELECT = "/device_select";
    public const string MAIL_LOGIN = "/mail_login";
    public const string RECOVERY_LOGIN = "/recovery_login";
    public const string MAIL_FORGET = "/mail_forget";
    public const string STUDENT_ADD = "/secure/student_add";
    public const string STUDENT_DATA = "/secure/student_data";
    public const string STUDENT_ACCOUNT_LINK = "/secure/student_account_link";
    public const string ADD_SUB = "/secure/add_sub";
    public const string REMOVE_SUB = "/secure/remove_sub";
    public const string REGISTER_KEY = "/secure/register_key";

    /// <summary>The query value of the registration page that carries the key.</summary>
    public const string REGISTER_KEY_QUERY = "key";

    private ResultsOutbox _outbox = null!;
    private string? _clientInformations;

    public ResultsOutbox Outbox => _outbox;

    /// <summary>The bearer token of the signed-in account, read when a request is built.</summary>
    private static string? CurrentToken => AccountManager.InstanceOrNull?.AuthToken;

    /// <summary>The client information text: built from the device on first use and identical for the rest of the run.</summary>
    public string ClientInformations => _clientInformations ??= BuildClientInformations();

    public string DeviceUID => DeviceInfo.For(Runtime).deviceUniqueIdentifier;

    private string BuildClientInformations()
    {
        var device = DeviceInfo.For(Runtime);
        var app = Runtime.Application;
        return JsonSerializer.Serialize(new ClientInformations
        {
            Version = app.version,
            Platform = app.platform,
            DeviceUID = device.deviceUniqueIdentifier,
            OperatingSystem = device.operatingSystem,
            DeviceModel = device.deviceModel,
            DeviceName = device.deviceName,
            iOSID = "",
            Resolution = device.screenWidth + "x" + device.screenHeight,
        });
    }

    /// <summary>
    /// The client information as it may appear in a log: the device identifier signs a device in, so it is
    /// written only by its first characters.
    /// </summary>
    private string LoggableInfos() => ClientInformations.Replace(DeviceUID, Mask(DeviceUID), StringComparison.Ordinal);

    private static string Mask(string secret) => secret.Length <= 4 ? "…" : secret[..4] + "…";

    // Query values are ids, versions and platform names; escaping leaves those unchanged and keeps any other
    // text from adding parameters of its own.
    private static string Q(string? value) => Uri.EscapeDataString(value ?? "");

    // ---- Configuration ----

    public Coroutine GetServerConfig(string platform, string version, Action<APIServerConfigResponse?> callback)
    {
        var uri = PRODServerInfos.ServerAddress + PRODServerInfos.ApiEndpoint + VERSION_CHECK + "?version=" + Q(version) + "&platform=" + Q(platform);
        return SendAbsolute<APIServerConfigResponse>(WebRequestType.GET, uri, null, null, (record, error) =>
        {
            if (!string.IsNullOrEmpty(error) || record == null)
            {
                callback(null);
                return;
            }
            // An environment name the client does not know reads as the first value; it must not move us.
            var environmentKnown = !_lastUnknownNames.Any(u => u.Type == typeof(ServerEnvironment));
            if (environmentKnown && record.environment is ServerEnvironment.DEV or ServerEnvironment.PROD)
                ChangeEnvironment(record.environment);
            GameDataManager.Instance.SetGameData(record.gamedata);
            AssetBundleManager.Instance.RequiredAssetBundles = record.asset_bundles;
            callback(record);
        });
    }

    // ---- Sign-ins (no token) ----

    public Coroutine LoginDeviceUID(string uid, string infos, Action<APIAccountResponse?, string?> callback)
    {
        debug.Log("infos " + LoggableInfos());
        return Post(DEVICE_LOGIN, null, new WebForm().AddField("uid", uid).AddField("infos", infos), callback);
    }

    public Coroutine LogoutDeviceUID(string uid, string infos, string key, Action<APIAccountResponse?, string?> callback) =>
        Post(DEVICE_LOGOUT, null, new WebForm().AddField("uid", uid).AddField("infos", infos).AddField("license", key), callback);

    public Coroutine SelectDeviceUID(string uid, string infos, string key, Action<APIAccountResponse?, string?> callback) =>
        Post(DEVICE_SELECT, null, new WebForm().AddField("uid", uid).AddField("infos", infos).AddField("license", key), callback);

    public Coroutine LoginMailPassword(string uid, string email, string password, string infos, Action<APIAccountResponse?, string?> callback) =>
        Post(MAIL_LOGIN, null, new WebForm().AddField("uid", uid).AddField("email", email).AddField("password", password).AddField("infos", infos), callback);

    public Coroutine LoginRecovery(string uid, string? email, string? password, string infos, Action<APIAccountResponse?, string?> callback)
    {
        var form = new WebForm().AddField("uid", uid);
        if (!string.IsNullOrEmpty(email)) form.AddField("email", email);
        if (!string.IsNullOrEmpty(password)) form.AddField("password", password);
        form.AddField("infos", infos);
        return Post(RECOVERY_LOGIN, null, form, callback);
    }

    public Coroutine ForgetMail(string email, Action<APIErrorReponse?, string?> callback) =>
        Post(MAIL_FORGET, null, new WebForm().AddField("email", email), callback);

    // ---- Secure calls (bearer token) ----

    public Coroutine AddStudent(string name, StudentPersonnalInfo infos, string? groupId, Action<APIAccountResponse?, string?> callback)
    {
        var form = new WebForm().AddField("name", name).AddField("personnal_info", JsonSerializer.Serialize(infos));
        if (!string.IsNullOrEmpty(groupId)) form.AddField("owner_group_id", groupId);
        return Post(STUDENT_ADD, CurrentToken, form, callback);
    }

    /// <summary>The student record, or none on any error.</summary>
    public Coroutine GetStudent(string studentId, Action<APIStudentDataResponse?> callback) =>
        SendWebRequest<APIStudentDataResponse>(WebRequestType.GET, STUDENT_DATA + "?student_id=" + Q(studentId), CurrentToken, null,
            (record, error) => callback(string.IsNullOrEmpty(error) ? record : null));

    public Coroutine SyncTest(string studentId, string testInfos, Action<APIStudentDataResponse?, string?> callback) =>
        PostResults(studentId, ResultsOutbox.TEST_FIELD, testInfos, callback);

    public Coroutine SyncProgression(string studentId, string levelInfo, Action<APIStudentDataResponse?, string?> callback) =>
        PostResults(studentId, ResultsOutbox.LEVEL_FIELD, levelInfo, callback);

    /// <summary>
    /// A results post: kept on disk before it leaves (so quitting while it waits in the failed queue loses
    /// nothing), dropped from disk once answered. The caller gets the record and no error, or the error alone.
    /// </summary>
    private Coroutine PostResults(string studentId, string field, string record, Action<APIStudentDataResponse?, string?> callback)
    {
        // The record carries the profile's sharing token, so only its size reaches the log.
        debug.Log(field + " " + record.Length + " characters for student " + studentId);
        var entry = _outbox.Add(studentId, field, record);
        return SendResults(studentId, field, record, CurrentToken, entry, callback);
    }

    private Coroutine SendResults(string studentId, string field, string record, string? token, ResultsOutbox.Entry? entry, Action<APIStudentDataResponse?, string?> callback) =>
        SendAbsolute<APIStudentDataResponse>(WebRequestType.POST, Rebase(STUDENT_DATA + "?student_id=" + Q(studentId)), token,
            new WebForm().AddField(field, record),
            (answer, error) => callback(string.IsNullOrEmpty(error) ? answer : null, error),
            onAnswered: answered => _outbox.Settle(entry, answered.Request.responseCode));

    /// <summary>
    /// Sends the results posts an earlier run could not deliver, one after another, with the token of the
    /// sign-in that just succeeded. Started once per run by the account manager.
    /// </summary>
    public System.Collections.IEnumerator ResendStoredResults()
    {
        foreach (var entry in _outbox.TakeEarlierEntries())
        {
            debug.Log("Resending a stored " + entry.field + " for student " + entry.studentId);
            // One at a time: the routine ends once answered, or once the post is back in the failed queue.
            yield return SendResults(entry.studentId, entry.field, entry.record, CurrentToken, entry, (_, error) =>
            {
                if (!string.IsNullOrEmpty(error)) debug.LogWarning("Stored " + entry.field + " refused: " + error);
            });
        }
    }

    public Coroutine ImportSharedStudent(string tag, string studentToken, Action<APIErrorReponse?, string?> callback) =>
        Post<APIAccountResponse>(STUDENT_ACCOUNT_LINK, CurrentToken, new WebForm().AddField("tag", tag).AddField("student_token", studentToken),
            (record, error) => callback(record, error));

    public Coroutine AddEmailSubscription(string email, Action<APISubEmailReponse?, string?> callback) =>
        Post(ADD_SUB, CurrentToken, new WebForm().AddField("email", email), callback);

    public Coroutine RemoveEmailSubscription(string email, Action<APISubEmailReponse?, string?> callback) =>
        Post(REMOVE_SUB, CurrentToken, new WebForm().AddField("email", email), callback);

    /// <summary>
    /// A short-lived, single-use key for the account's registration page. Only the signed-in device can ask
    /// (bearer token), so the tag shown on screen alone opens nothing.
    /// </summary>
    public Coroutine RequestRegisterKey(Action<APIRegisterKeyResponse?, string?> callback) =>
        Post(REGISTER_KEY, CurrentToken, new WebForm(), callback);

    /// <summary>The page on which a device account is saved under an e-mail address, opened with its key.</summary>
    public string RegisterMailUrl(string tag, string key) => CurrentServerInfos.AccountAddress + CurrentServerInfos.RegisterEndpoint + "/"
        + Uri.EscapeDataString(tag ?? "") + "?" + REGISTER_KEY_QUERY + "=" + Uri.EscapeDataString(key ?? "");

    private Coroutine Post<T>(string path, string? token, WebForm form, Action<T?, string?> callback) where T : class =>
        SendWebRequest(WebRequestType.POST, path, token, form, callback);
}

using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Account;

/// <summary>
/// The one HTTP client of the game. Every request that gets no usable answer (no network, a transport
/// failure, a time-out, a 5xx) waits in <see cref="failedRequests"/> and its caller hears nothing until a
/// retry gets an answer; the connectivity probe decides which of the two events tells the popup why.
/// </summary>
public sealed partial class Network : ComponentSingleton<Network>
{
    public const string HEADER_TOKEN = "Authorization";
    public const string API_ENDPOINT = "/api";
    public const string API_SAFE_CONNEXION_METHOD = "LOCAL";

    public float webRequestTimeOut = 10f;
    public float probeTimeOut = 2f;

    public readonly List<WebRequest> pendingRequests = new();
    public readonly List<WebRequest> failedRequests = new();

    public event Action? OnNetworkLost;
    public event Action? OnServerDown;

    public readonly ActivableDebug debug = new("Network");

    public ServerInfos DEVServerInfos { get; private set; } = new();
    public ServerInfos PRODServerInfos { get; private set; } = new();
    public readonly Dictionary<ServerEnvironment, ServerInfos> ServerMapping = new();
    public ServerInfos CurrentServerInfos { get; private set; } = new();

    public ClientSettings Settings => ClientSettings.For(Runtime);
    public string URL_STORE => Settings.StoreUrl;

    public bool NetworkRequestInProgress => pendingRequests.Count > 0;

    public override void Awake()
    {
        base.Awake();
        var s = Settings;
        DEVServerInfos = new ServerInfos { ServerAddress = s.DevServerAddress, AccountAddress = s.DevAccountAddress };
        PRODServerInfos = new ServerInfos { ServerAddress = s.ProdServerAddress, AccountAddress = s.ProdAccountAddress };
        ServerMapping[ServerEnvironment.DEV] = DEVServerInfos;
        ServerMapping[ServerEnvironment.PROD] = PRODServerInfos;
        CurrentServerInfos = PRODServerInfos;
        // Switched on here rather than in Start: the first request of a run may be sent before that frame.
        debug.Enabled = true;
        _outbox = new ResultsOutbox(Runtime.Application.persistentDataPath, () => Runtime.Clock.UnixSeconds);
    }

    public override void Start() => DontDestroyOnLoad();

    public string Rebase(string relativeUri) => CurrentServerInfos.ServerAddress + CurrentServerInfos.ApiEndpoint + relativeUri;

    public void ChangeEnvironment(ServerEnvironment environment)
    {
        if (ServerMapping.TryGetValue(environment, out var infos)) CurrentServerInfos = infos;
    }

    // ---- Sending ----

    public Coroutine SendWebRequest<T>(WebRequestType type, string relativeUri, string? authToken, WebForm? form, Action<T?, string?> onResponse) where T : class =>
        SendAbsolute(type, Rebase(relativeUri), authToken, form, onResponse);

    internal Coroutine SendAbsolute<T>(WebRequestType type, string uri, string? authToken, WebForm? form, Action<T?, string?> onResponse, Action<WebRequest>? onAnswered = null) where T : class
    {
        var request = BuildRequest(type, uri, authToken, form, null);
        var web = new WebRequest(WebRequest.NextId(), type, uri, form, null, request, authToken, answered =>
        {
            onAnswered?.Invoke(answered);
            HandleTypedAnswer(answered, onResponse);
        });
        return StartCoroutine(Send(web));
    }

    /// <summary>The platform request for a first send or a retry: the bearer header only with a token, and the time-out.</summary>
    public HttpRequest BuildRequest(WebRequestType type, string uri, string? authToken, WebForm? form, string? putData)
    {
        var request = type switch
        {
            WebRequestType.GET => HttpRequest.Get(uri),
            WebRequestType.POST => HttpRequest.Post(uri, form?.Fields ?? []),
            WebRequestType.PUT => HttpRequest.Put(uri, putData ?? ""),
            WebRequestType.DELETE => HttpRequest.Delete(uri),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        if (!string.IsNullOrEmpty(authToken)) request.SetRequestHeader(HEADER_TOKEN, "Bearer " + authToken);
        request.timeout = webRequestTimeOut;
        return request;
    }

    /// <summary>The general send routine: answered requests call back at once, the others join the failed queue.</summary>
    public IEnumerator Send(WebRequest web)
    {
        pendingRequests.Add(web);
        var head = web.Id + " " + web.Type + " " + web.Uri;
        debug.Log(head);
        var request = web.Request;
        // An address that is not HTTP never leaves the machine and counts as a transport failure.
        if (IsAbsoluteHttp(web.Uri)) request.SendWebRequest();
        while (request.IsSent && !request.isDone) yield return null;

        var code = request.IsSent ? request.responseCode : 0;
        var error = request.IsSent ? request.error : HttpRequest.CONNECTION_ERROR;
        debug.Log(head + " -> " + code + ":" + error);

        var answered = request.IsSent
            && NetPlatform.For(Runtime).IsReachable(web.Uri)
            && request.result != HttpRequestResult.ConnectionError
            && code != 0
            && code < 500;
        pendingRequests.Remove(web);
        if (answered)
        {
            web.ResponseCallback(web);
            yield break;
        }

        request.Dispose();
        failedRequests.Add(web);
        var online = false;
        yield return CheckInternetConnection(ok => online = ok);
        if (online)
        {
            debug.LogWarning("OnServerDown fired for Request " + web.Uri);
            OnServerDown?.Invoke();
        }
        else
        {
            debug.LogWarning("OnNetworkLost fired for Request " + web.Uri);
            OnNetworkLost?.Invoke();
        }
    }

    private static bool IsAbsoluteHttp(string uri) =>
        System.Uri.TryCreate(uri, UriKind.Absolute, out var u) && (u.Scheme == System.Uri.UriSchemeHttp || u.Scheme == System.Uri.UriSchemeHttps);

    private void HandleTypedAnswer<T>(WebRequest answered, Action<T?, string?> onResponse) where T : class
    {
        var request = answered.Request;
        var record = ParseRecord<T>(request.bytes);
        var code = request.responseCode;
        request.Dispose();
        if (code < 400) onResponse(record, null);
        else onResponse(record, string.IsNullOrEmpty(request.error) ? "HTTP/1.1 " + code : request.error);
    }

    /// <summary>Sends every failed request again, oldest first, each after the previous one has ended.</summary>
    public IEnumerator RetryFailedRequests()
    {
        var toRetry = failedRequests.ToArray();
        failedRequests.Clear();
        Array.Sort(toRetry, (a, b) => a.Id.CompareTo(b.Id));
        foreach (var old in toRetry)
        {
            var request = BuildRequest(old.Type, old.Uri, old.AuthToken, old.PostData, old.PutData);
            var again = new WebRequest(WebRequest.NextId(), old.Type, old.Uri, old.PostData, old.PutData, request, old.AuthToken, old.ResponseCallback);
            yield return Send(again);
        }
    }

    public IEnumerator CheckInternetConnection(Action<bool> endCallback)
    {
        debug.Log("CheckInternetConnection triggered...");
        var address = Settings.ProbeAddress;
        if (!IsAbsoluteHttp(address))
        {
            debug.Log("CheckInternetConnection Failed error no probe address");
            endCallback(false);
            yield break;
        }
        var probe = HttpRequest.Get(address);
        probe.timeout = probeTimeOut;
        probe.SendWebRequest();
        while (!probe.isDone) yield return null;
        var ok = string.IsNullOrEmpty(probe.error);
        debug.Log("CheckInternetConnection " + (ok ? "Succeeded" : "Failed") + " error " + probe.error);
        probe.Dispose();
        endCallback(ok);
    }

    // ---- Reading answers ----

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNamingPolicy = null,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NullListsReadAsEmpty } },
    };

    /// <summary>The body as a record; none for an empty body or one that does not parse (logged without its text).</summary>
    public T? ParseRecord<T>(byte[] body) where T : class
    {
        if (body.Length == 0) return null;
        var unknown = new List<(Type Type, string Text)>();
        try
        {
            T? record;
            using (UnknownNames.Collect(unknown))
                record = JsonSerializer.Deserialize<T>(body, ReadOptions);
            // A body of "null" parses but is no answer; callers treat it as a failed one, and the log says why.
            if (record == null) debug.LogError("A " + typeof(T).Name + " answer held no record");
            return record;
        }
        catch (JsonException ex)
        {
            debug.LogError("Exception reading a " + typeof(T).Name + " answer: " + ex.GetType().Name + " at " + ex.Path + " line " + ex.LineNumber);
            return null;
        }
        finally
        {
            foreach (var (type, text) in unknown) LogUnknownName(type, text);
            _lastUnknownNames = unknown;
        }
    }

    private List<(Type Type, string Text)> _lastUnknownNames = new();

    private void LogUnknownName(Type type, string text)
    {
        if (type == typeof(AccountType)) debug.LogError("Wrongly formated AccountData.AccountType " + text);
        else if (type == typeof(KidAvatar)) debug.LogError("Wrongly formated Avatar " + text);
        else if (type == typeof(GroupImage)) debug.LogError("Wrongly formated Type " + text);
        else debug.LogError("Wrongly formated " + type.Name + " " + text);
    }

    private static void NullListsReadAsEmpty(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            var type = property.PropertyType;
            var isList = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
            if (!(isList || type.IsArray) || property.Set is not { } set) continue;
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var entriesMayBeNull = !element.IsValueType;
            property.Set = (owner, value) =>
            {
                // A list with an empty entry (a world, a level, a student, a bundle that is null) is a damaged
                // answer: every screen walks these lists, so the whole answer is refused rather than half used.
                if (entriesMayBeNull && value is System.Collections.IList entries)
                    foreach (var entry in entries)
                        if (entry == null) throw new JsonException("The list " + property.Name + " holds an empty entry.");
                set(owner, value ?? (type.IsArray ? Array.CreateInstance(element, 0) : Activator.CreateInstance(type)));
            };
        }
    }

    /// <summary>
    /// Enumeration names the wire reader did not know, collected per parse on the calling thread (parses run on
    /// the frame loop, and the hook is shared by every game in the process).
    /// </summary>
    private static class UnknownNames
    {
        [ThreadStatic] private static List<(Type, string)>? _sink;
        private static int _installed;

        public static IDisposable Collect(List<(Type, string)> into)
        {
            if (Interlocked.Exchange(ref _installed, 1) == 0)
            {
                var previous = EnumNames.UnknownName;
                EnumNames.UnknownName = (type, text) => { _sink?.Add((type, text)); previous?.Invoke(type, text); };
            }
            var outer = _sink;
            _sink = into;
            return new Restore(outer);
        }

        private sealed class Restore(List<(Type, string)>? outer) : IDisposable
        {
            public void Dispose() => _sink = outer;
        }
    }
}

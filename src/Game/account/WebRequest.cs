using Pimbarello.Engine;

namespace Pimbarello.Game.Account;

public enum WebRequestType
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
}

/// <summary>A URL-encoded form of text fields, sent in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string? value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public string? this[string name] => _fields.FirstOrDefault(f => f.Key == name).Value;
}

public interface IWebRequest
{
    int Id { get; }
    WebRequestType Type { get; }
    string Uri { get; }
    WebForm? PostData { get; }
    string? PutData { get; }
    HttpRequest Request { get; }
    string? AuthToken { get; }
    Action<WebRequest> ResponseCallback { get; }
}

/// <summary>One request to the account server, as first sent or as sent again by a retry (with a new Id).</summary>
public sealed class WebRequest : IWebRequest
{
    public WebRequest(int id, WebRequestType type, string uri, WebForm? postData, string? putData, HttpRequest request, string? authToken, Action<WebRequest> responseCallback)
    {
        Id = id;
        Type = type;
        Uri = uri;
        PostData = postData;
        PutData = putData;
        Request = request;
        AuthToken = authToken;
        ResponseCallback = responseCallback;
    }

    public int Id { get; }
    public WebRequestType Type { get; }
    public string Uri { get; }
    public WebForm? PostData { get; }
    public string? PutData { get; }
    public HttpRequest Request { get; }
    public string? AuthToken { get; }
    public Action<WebRequest> ResponseCallback { get; }

    /// <summary>Returns the run's counter, then adds one: the first request of a run has Id 0.</summary>
    public static int NextId()
    {
        var counter = Runtime.Current.State<Counter>();
        return counter.globalId++;
    }

    // Held per runtime so two games in one process (tests) each count from 0.
    private sealed class Counter
    {
        public int globalId;
    }
}

/// <summary>The address and endpoints of one server environment.</summary>
public sealed class ServerInfos
{
    public string ServerAddress { get; set; } = "";
    public string ApiEndpoint { get; set; } = Network.API_ENDPOINT;
    public string RegisterEndpoint { get; set; } = "/register";
    public string AccountAddress { get; set; } = "";
}

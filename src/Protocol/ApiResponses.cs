using System.Text.Json.Serialization;

namespace Pimbarello.Protocol;

/// <summary>Environments of the account server; the configuration answer names one.</summary>
public enum ServerEnvironment
{
    DEV = 0,
    PROD = 1,
    UPDATE = 2,
}

/// <summary>The error codes answers carry in "code".</summary>
public static class ApiCodes
{
    public const string OK = "OK";
    public const string MAX_CHILDREN_ERROR = "MAX_CHILDREN_ERROR";
    public const string MAIL_CREDENTIALS_ERROR = "MAIL_CREDENTIALS_ERROR";
    public const string MAIL_ACCOUNT_TYPE_ERROR = "MAIL_ACCOUNT_TYPE_ERROR";
    public const string UNKNOWN_MAIL_ERROR = "UNKNOWN_MAIL_ERROR";
    public const string UNKNOWN_TAG_ERROR = "UNKNOWN_TAG_ERROR";
    public const string INTERNAL_SERVER_ERROR = "INTERNAL_SERVER_ERROR";
}

/// <summary>Every answer may carry a message and a code.</summary>
public class APIErrorReponse
{
    // Written before the members of the derived answers, as the answers list them.
    [JsonPropertyOrder(-2)]
    public string? message { get; set; }

    [JsonPropertyOrder(-1)]
    public string? code { get; set; }
}

public class APIAccountResponse : APIErrorReponse
{
    /// <summary>The bearer token, a JSON web token.</summary>
    public string? token { get; set; }

    /// <summary>The account now signed in.</summary>
    public AccountData? account { get; set; }

    /// <summary>The accounts attached to this device.</summary>
    public List<AccountData> accounts { get; set; } = new();
}

public class APISubEmailReponse : APIErrorReponse
{
    public List<string> emails { get; set; } = new();
}

/// <summary>A single-use key for the account's registration page, asked for with the account's token.</summary>
public class APIRegisterKeyResponse : APIErrorReponse
{
    /// <summary>Added to the page's address as the query value "key".</summary>
    public string? key { get; set; }

    /// <summary>Seconds the key stays usable.</summary>
    public int expires_in { get; set; }
}

public class APIStudentDataResponse : APIErrorReponse
{
    public StudentData? student { get; set; }
}

public class APIServerConfigResponse : APIErrorReponse
{
    [JsonConverter(typeof(EnumNameConverter<ServerEnvironment>))]
    public ServerEnvironment environment { get; set; }

    public StaticGameData? gamedata { get; set; }
    public List<RequiredAssetBundle> asset_bundles { get; set; } = new();
}

/// <summary>One downloadable asset bundle; <c>hash128</c> changes exactly when its bytes change.</summary>
public sealed class RequiredAssetBundle
{
    public string? id { get; set; }
    public string? url { get; set; }
    public string? hash128 { get; set; }
}

namespace Pimbarello.Server;

/// <summary>Codes this server answers beyond the ones the client knows by name.</summary>
public static class ServerCodes
{
    public const string MALFORMED_REQUEST_ERROR = "MALFORMED_REQUEST_ERROR";
    public const string MALFORMED_RECORD_ERROR = "MALFORMED_RECORD_ERROR";
    public const string REQUEST_TOO_LARGE_ERROR = "REQUEST_TOO_LARGE_ERROR";
    public const string UNAUTHORIZED_ERROR = "UNAUTHORIZED_ERROR";
    public const string FORBIDDEN_ERROR = "FORBIDDEN_ERROR";
    public const string UNKNOWN_STUDENT_ERROR = "UNKNOWN_STUDENT_ERROR";
    public const string UNKNOWN_GROUP_ERROR = "UNKNOWN_GROUP_ERROR";
    public const string UNKNOWN_ACCOUNT_ERROR = "UNKNOWN_ACCOUNT_ERROR";
    public const string UNKNOWN_DEVICE_ERROR = "UNKNOWN_DEVICE_ERROR";
    public const string ACCOUNT_NOT_RECOVERABLE_ERROR = "ACCOUNT_NOT_RECOVERABLE_ERROR";
    public const string LEVEL_LOCKED_ERROR = "LEVEL_LOCKED_ERROR";
    public const string INVALID_MAIL_ERROR = "INVALID_MAIL_ERROR";
    public const string TOO_MANY_REQUESTS_ERROR = "TOO_MANY_REQUESTS_ERROR";
    public const string NOT_FOUND_ERROR = "NOT_FOUND_ERROR";
    /// <summary>The registration page was opened without a valid key from the account's own device.</summary>
    public const string REGISTER_KEY_ERROR = "REGISTER_KEY_ERROR";
    /// <summary>The account, or the address, is already registered.</summary>
    public const string ALREADY_REGISTERED_ERROR = "ALREADY_REGISTERED_ERROR";
    public const string TOO_MANY_SUBSCRIPTIONS_ERROR = "TOO_MANY_SUBSCRIPTIONS_ERROR";
}

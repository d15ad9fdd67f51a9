using Pimbarello.Engine;

namespace Pimbarello.Game.Account;

/// <summary>
/// Renews the bearer token by signing in again by device before it expires: 3,300 seconds after the last
/// successful sign-in, never while another request is in flight, and one renewal at a time (a renewal that
/// waits in the failed queue holds the next one back).
/// </summary>
public sealed class TokenExpiracy : Component
{
    public const int tokenExpiration = 3600;
    public const int margin = 300;

    public DateTime lastSuccessfulLogin { get; private set; } = DateTime.MinValue;
    public bool RenewalInFlight { get; private set; }

    private AccountManager? _account;

    public override void Start()
    {
        _account = gameObject.GetComponent<AccountManager>() ?? AccountManager.Instance;
        _account.OnLoginSuccessfulCallback += OnLoginSuccessful;
    }

    public override void OnDestroy()
    {
        try
        {
            if (_account != null) _account.OnLoginSuccessfulCallback -= OnLoginSuccessful;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
        {
            Debug.LogError("TokenExpiracy " + ex.Message);
        }
    }

    private DateTime UtcNow => DateTimeOffset.FromUnixTimeSeconds(Runtime.Clock.UnixSeconds).UtcDateTime;

    private void OnLoginSuccessful() => lastSuccessfulLogin = UtcNow;

    public override void Update()
    {
        if (_account is not { IsLoggedIn: true } || RenewalInFlight) return;
        if (lastSuccessfulLogin != DateTime.MinValue && UtcNow < lastSuccessfulLogin.AddSeconds(tokenExpiration - margin)) return;
        if (Network.InstanceOrNull is { NetworkRequestInProgress: true }) return;
        RenewalInFlight = true;
        _account.LoginDeviceUID(_ => RenewalInFlight = false);
    }
}

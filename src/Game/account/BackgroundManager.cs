using Pimbarello.Game.App;

namespace Pimbarello.Game.Account;

/// <summary>
/// Signs in again by device when the game comes back to the foreground after the registration page was
/// opened, so an account just saved under an e-mail address is seen at once.
/// </summary>
public sealed class BackgroundManager : ComponentSingleton<BackgroundManager>
{
    public bool ShouldDeviceLogInOnFocus { get; set; }
    public Action? DeviceLoginCallback { get; set; }

    private bool _loginInFlight;

    public override void Start() => DontDestroyOnLoad();

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !ShouldDeviceLogInOnFocus || _loginInFlight) return;
        _loginInFlight = true;
        AccountManager.Instance.LoginDeviceUID(_ =>
        {
            _loginInFlight = false;
            ShouldDeviceLogInOnFocus = false;
            DeviceLoginCallback?.Invoke();
        });
    }
}

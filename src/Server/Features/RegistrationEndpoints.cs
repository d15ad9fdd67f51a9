using Pimbarello.Protocol;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Features;

/// <summary>
/// The key that opens an account's registration page. Only the device signed in to the account can
/// ask for one (bearer token), so knowing a tag shown on screen is not enough to register an address
/// on someone else's account.
/// </summary>
public static class RegistrationEndpoints
{
    public const string REGISTER_KEY = "/register_key";

    public static void MapRegistration(this RouteGroupBuilder secure)
    {
        secure.MapPost(REGISTER_KEY, async (HttpContext ctx, AccountStore accounts) =>
        {
            var caller = Http.CallerOf(ctx);
            string key = await accounts.CreateRegisterKeyAsync(caller.AccountId, caller.DeviceUid);
            return Http.Answer(new APIRegisterKeyResponse
            {
                code = ApiCodes.OK,
                message = "",
                key = key,
                expires_in = AccountStore.REGISTER_KEY_LIFETIME_SECONDS,
            });
        });
    }
}

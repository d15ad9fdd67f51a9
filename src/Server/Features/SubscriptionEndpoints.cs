/*
 * Adds or removes one subscribed address on the caller's account; both routes share one handler
 * and differ only in the flag they pass.
 */
namespace Pimbarello.Server.Features;

/// <summary>The addresses an account's e-mails go to.</summary>
public static class SubscriptionEndpoints
{
    public static void MapSubscriptions(this RouteGroupBuilder secure)
    {
        secure.MapPost("/add_sub", (HttpContext ctx, Data.AccountStore accounts) => SubscriptionAsync(ctx, accounts, add: true));
        secure.MapPost("/remove_sub", (HttpContext ctx, Data.AccountStore accounts) => SubscriptionAsync(ctx, accounts, add: false));
    }

    private static async Task<IResult> SubscriptionAsync(HttpContext ctx, Data.AccountStore accounts, bool add)
    {
        // The account id comes from the caller, not from a form field.
        var caller = Http.CallerOf(ctx);
        var form = await Http.FormAsync(ctx.Request);
        string email = Http.Email(form);
        var emails = await accounts.ChangeSubscriptionAsync(caller.AccountId, email, add);
        // Null is the store's refusal, answered with 409; any other list, even an empty one, goes
        // back with the OK code.
        if (emails is null)
            return Http.Error(409, ServerCodes.TOO_MANY_SUBSCRIPTIONS_ERROR, $"an account holds at most {Data.AccountStore.MAX_SUBSCRIPTIONS} subscribed addresses");
        return Http.Answer(new Protocol.APISubEmailReponse { code = Protocol.ApiCodes.OK, message = "", emails = emails });
    }
}

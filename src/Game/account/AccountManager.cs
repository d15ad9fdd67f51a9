using Pimbarello.Game.App;

namespace Pimbarello.Game.Account;

/// <summary>
/// The account manager. FIXME(account issue): only the selected child is held here; sign-ins, accounts and
/// token renewal come with the server client.
/// </summary>
public sealed class AccountManager : ComponentSingleton<AccountManager>
{
    public SelectedStudentInfo? SelectedStudent { get; set; }
}

/// <summary>The few fields of the selected child the session reads.</summary>
public sealed record SelectedStudentInfo(int id, string name, string token);

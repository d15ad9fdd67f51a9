/*
 * Runs one operator command inside the process and turns its outcome into an exit code. RunAsync
 * parses the options, layers the settings, opens and migrates the database, then hands over to the
 * account or the group path. Both paths validate their options before they query or write, and
 * report bad input as an ArgumentException. A group is attached to an account found by its sign-in
 * address, so the account has to exist first.
 */
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Data;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Admin;

/// <summary>
/// Operator commands, run as `Pimbarello.Server COMMAND --option value ...` against the same data
/// folder or PostgreSQL database as the server. Passwords are never taken from the command line
/// (other users can read it): they come from PIMBARELLO_ADMIN_PASSWORD or the first line of input.
/// </summary>
public static class AdminCommands
{
    public const string PASSWORD_VARIABLE = "PIMBARELLO_ADMIN_PASSWORD";

    /// <summary>
    /// Decides both which names count as account commands and which type each creates; an entry
    /// added here also enters Names.
    /// </summary>
    private static readonly Dictionary<string, AccountType> AccountCommands = new()
    {
        ["create-teacher"] = AccountType.TEACHER,
        ["create-school"] = AccountType.SCHOOL,
        ["create-townhall"] = AccountType.TOWNHALL,
        ["create-organisation"] = AccountType.OTHER,
    };

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below AccountCommands, whose
    /// keys it reads.
    /// </summary>
    public static readonly HashSet<string> Names = [.. AccountCommands.Keys, "create-group", "help"];

    /// <summary>
    /// Needs at least the command name in args[0]. Returns 0 on success, 2 with the usage text for
    /// bad arguments and 1 when a rule refuses the request; other exceptions pass through to the
    /// caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        try
        {
            var options = ParseOptions(args.Skip(1).ToArray());
            // ParseOptions accepts any option name, so this one has to be refused explicitly,
            // before any command runs, help included.
            if (options.ContainsKey("password"))
                throw new ArgumentException($"passwords are not taken from the command line: use {PASSWORD_VARIABLE} or standard input");
            // Answered before the settings are read or a database is opened, so help works without
            // either.
            if (args[0] == "help")
            {
                output.WriteLine(Usage);
                return 0;
            }
            var settings = Settings(options);
            // A non-blank connection string wins, even when --data-folder is also given.
            await using var db = string.IsNullOrWhiteSpace(settings.PostgresConnectionString)
                ? Db.ForSqlite(Path.Combine(settings.ResolvedDataFolder, "pimbarello.db"))
                : Db.ForPostgres(settings.PostgresConnectionString);
            await Migrations.ApplyAsync(db);
            var accounts = new AccountStore(db, settings, TimeProvider.System);

            if (AccountCommands.TryGetValue(args[0], out var type))
                return await CreateAccountAsync(db, accounts, type, options, input, output, error);
            // Every name that is neither help nor an account command ends here, so callers should
            // check args[0] against Names first.
            return await CreateGroupAsync(db, accounts, options, output, error);
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        catch (RuleViolation e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    public const string Usage = """
        Commands:
          create-school|create-teacher|create-townhall|create-organisation --email ADDRESS [--name NAME] [--surname SURNAME] [--max-students N]
              The password is read from PIMBARELLO_ADMIN_PASSWORD or from the first line of standard input.
          create-group --account-email ADDRESS --name NAME [--type GROUP|CLASS|SCHOOL] [--parent GROUP_ID] [--max-students N]
        Common options: --data-folder FOLDER, --postgres CONNECTION_STRING (default: the server's settings).
        """;

    private static async Task<int> CreateAccountAsync(Db db, AccountStore accounts, AccountType type, Dictionary<string, string> o,
        TextReader input, TextWriter output, TextWriter error)
    {
        // Stored in lower case; CreateGroupAsync lowers its address the same way, and the two must
        // stay alike for the lookup to match.
        string email = Required(o, "email").ToLowerInvariant();
        if (!Features.Http.IsEmail(email))
            throw new ArgumentException($"'{email}' is not an e-mail address");
        int? max = o.TryGetValue("max-students", out var m) ? PositiveInt(m, "max-students") : null;
        string? password = System.Environment.GetEnvironmentVariable(PASSWORD_VARIABLE);
        // An empty variable counts as unset, and only then is a line of input consumed.
        if (string.IsNullOrEmpty(password))
            password = input.ReadLine();
        if (Passwords.Weakness(password) is not null)
            throw new ArgumentException($"the password must hold {Passwords.MIN_LENGTH} to {Passwords.MAX_LENGTH} characters");
        // Hashed before the transaction opens, so that work does not lengthen it.
        string hash = Passwords.Hash(password!);

        var (id, tag) = await db.InTransactionAsync(async (c, tx) =>
        {
            // Only LOCAL sign-ins are compared, so the same address under another method does not
            // block creation. The check precedes the inserts and shares their transaction.
            if (await c.LongAsync(tx, "SELECT COUNT(*) FROM connexions WHERE method = @m AND identifier = @e", ("@m", AccountStore.METHOD_LOCAL), ("@e", email)) > 0)
                throw new RuleViolation(409, "ADDRESS_TAKEN", $"an account already signs in with {email}");
            long account = await accounts.CreateAccountAsync(c, tx, type, o.GetValueOrDefault("name"), o.GetValueOrDefault("surname"), max);
            await c.ExecAsync(tx, "INSERT INTO connexions (account_id, method, identifier, password_hash, active, created_at) VALUES (@a, @m, @e, @h, 1, @now)",
                ("@a", account), ("@m", AccountStore.METHOD_LOCAL), ("@e", email), ("@h", hash), ("@now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            // CreateAccountAsync gives back only the id, so the tag is read within the same
            // transaction for the final message.
            return (account, await c.TextAsync(tx, "SELECT tag FROM accounts WHERE id = @a", ("@a", account)));
        });
        output.WriteLine($"Created {type} account {id} with tag #{tag}, signing in with {email}.");
        return 0;
    }

    private static async Task<int> CreateGroupAsync(Db db, AccountStore accounts, Dictionary<string, string> o, TextWriter output, TextWriter error)
    {
        string email = Required(o, "account-email").ToLowerInvariant();
        string name = Required(o, "name");
        var type = GroupImage.CLASS;
        // TryParse also accepts numbers, so IsDefined is needed to refuse "7"; "class" fails
        // because case matters. Without --type the group stays a CLASS.
        if (o.TryGetValue("type", out var t) && (!Enum.TryParse(t, ignoreCase: false, out type) || !Enum.IsDefined(type)))
            throw new ArgumentException($"--type must be GROUP, CLASS or SCHOOL, not '{t}'");
        long? parent = o.TryGetValue("parent", out var p) ? PositiveInt(p, "parent") : null;
        int? max = o.TryGetValue("max-students", out var m) ? PositiveInt(m, "max-students") : null;
        var login = await accounts.FindLocalAsync(email);
        // The arguments are well formed here, so this returns 1 without the usage text instead of
        // throwing.
        if (login is null)
        {
            error.WriteLine($"No account signs in with {email}.");
            return 1;
        }
        long id = await accounts.CreateGroupAsync(login.AccountId, parent, name, type, max);
        output.WriteLine($"Created {type} group {id} '{name}' in account {login.AccountId}.");
        return 0;
    }

    /// <summary>
    /// Reads strict pairs: "--name Ann --type CLASS" gives name=Ann and type=CLASS. A word without
    /// the dashes, or a last option with no value, is refused; a repeated option keeps its last
    /// value.
    /// </summary>
    private static Dictionary<string, string> ParseOptions(string[] args)
    {
        var o = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--") || i + 1 >= args.Length)
                throw new ArgumentException($"unexpected argument '{args[i]}'");
            // The key is evaluated before ++i moves to the value, and the loop's own i++ then
            // steps to the next option.
            o[args[i][2..]] = args[++i];
        }
        return o;
    }

    /// <summary>
    /// Later sources override earlier ones: the optional appsettings.json beside the program, then
    /// environment variables, then the command's own options.
    /// </summary>
    private static ServerSettings Settings(Dictionary<string, string> o)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .Build();
        var settings = new ServerSettings();
        config.GetSection(ServerApp.SETTINGS_SECTION).Bind(settings);
        if (o.TryGetValue("data-folder", out var folder))
            settings.DataFolder = folder;
        if (o.TryGetValue("postgres", out var pg))
            settings.PostgresConnectionString = pg;
        return settings;
    }

    /// <summary>
    /// A blank value counts as missing, and the result is trimmed.
    /// </summary>
    private static string Required(Dictionary<string, string> o, string name) =>
        o.TryGetValue(name, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : throw new ArgumentException($"--{name} is required");

    /// <summary>
    /// Accepts 1 to 2147483647; "0", "-3", "abc" and larger numbers are all refused with the
    /// option's name.
    /// </summary>
    private static int PositiveInt(string text, string name) =>
        int.TryParse(text, out int v) && v > 0 ? v : throw new ArgumentException($"--{name} must be a positive number");
}

using System.Text.Json;
using Pimbarello.Engine;

namespace Pimbarello.Game.Account;

/// <summary>
/// The addresses the client talks to. They come from "settings.json" beside the program, each overridable by
/// an environment variable; an empty server address means "no server configured", and the desktop app then
/// runs the account server itself and fills the addresses in before the game starts.
/// </summary>
public sealed class ClientSettings
{
    public const string FILE = "settings.json";
    public const string PROD_SERVER_ENV = "PIMBARELLO_PROD_SERVER";
    public const string DEV_SERVER_ENV = "PIMBARELLO_DEV_SERVER";
    public const string PROD_ACCOUNT_ENV = "PIMBARELLO_PROD_ACCOUNT";
    public const string DEV_ACCOUNT_ENV = "PIMBARELLO_DEV_ACCOUNT";
    public const string PROBE_ENV = "PIMBARELLO_PROBE";
    public const string SUPPORT_EMAIL_ENV = "PIMBARELLO_SUPPORT_EMAIL";
    public const string STORE_ENV = "PIMBARELLO_STORE_URL";
    public const string PUBLISHER_ENV = "PIMBARELLO_PUBLISHER_URL";

    public string ProdServerAddress { get; set; } = "";
    public string DevServerAddress { get; set; } = "";
    public string ProdAccountAddress { get; set; } = "";
    public string DevAccountAddress { get; set; } = "";
    public string ProbeAddress { get; set; } = "";
    public string SupportEmail { get; set; } = "";
    public string StoreUrl { get; set; } = "";
    /// <summary>The publisher's web site, offered to parents from the evaluation test.</summary>
    public string PublisherUrl { get; set; } = "";

    public bool HasServer => ProdServerAddress.Length > 0;

    /// <summary>What a new runtime starts with unless it is given its own; the desktop host may replace it.</summary>
    public static ClientSettings ProcessDefault { get; set; } = Load();

    public static ClientSettings For(Runtime runtime) => runtime.State<Slot>().Value ??= ProcessDefault.Copy();
    public static ClientSettings Current => For(Runtime.Current);

    /// <summary>Gives one runtime its own addresses (tests point each game at its own server).</summary>
    public static void Use(Runtime runtime, ClientSettings settings) => runtime.State<Slot>().Value = settings;

    public ClientSettings Copy() => (ClientSettings)MemberwiseClone();

    /// <summary>The settings file (when there is one and it reads), then the environment on top.</summary>
    public static ClientSettings Load(string? file = null, Func<string, string?>? environment = null)
    {
        file ??= Path.Combine(AppContext.BaseDirectory, FILE);
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new ClientSettings();
        if (File.Exists(file))
        {
            try { settings = JsonSerializer.Deserialize<ClientSettings>(File.ReadAllText(file)) ?? settings; }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                // A damaged file must not keep the game from starting; the environment and the defaults still apply.
                Console.Error.WriteLine("ClientSettings " + file + " cannot be read: " + ex.Message);
                settings = new ClientSettings();
            }
        }
        settings.ProdServerAddress = Pick(environment(PROD_SERVER_ENV), settings.ProdServerAddress, trimSlash: true);
        settings.DevServerAddress = Pick(environment(DEV_SERVER_ENV), settings.DevServerAddress, trimSlash: true);
        settings.ProdAccountAddress = Pick(environment(PROD_ACCOUNT_ENV), settings.ProdAccountAddress, trimSlash: true);
        settings.DevAccountAddress = Pick(environment(DEV_ACCOUNT_ENV), settings.DevAccountAddress, trimSlash: true);
        settings.ProbeAddress = Pick(environment(PROBE_ENV), settings.ProbeAddress, trimSlash: false);
        settings.SupportEmail = Pick(environment(SUPPORT_EMAIL_ENV), settings.SupportEmail, trimSlash: false);
        settings.StoreUrl = Pick(environment(STORE_ENV), settings.StoreUrl, trimSlash: false);
        settings.PublisherUrl = Pick(environment(PUBLISHER_ENV), settings.PublisherUrl, trimSlash: false);
        // A development server left unset is the production one; the account site defaults to its server.
        if (settings.DevServerAddress.Length == 0) settings.DevServerAddress = settings.ProdServerAddress;
        if (settings.ProdAccountAddress.Length == 0) settings.ProdAccountAddress = settings.ProdServerAddress;
        if (settings.DevAccountAddress.Length == 0) settings.DevAccountAddress = settings.DevServerAddress;
        return settings;
    }

    /// <summary>Settings for a server run on this machine: both environments, the account site and the probe all point at it.</summary>
    public ClientSettings WithLocalServer(string baseAddress)
    {
        var local = Copy();
        var address = baseAddress.TrimEnd('/');
        local.ProdServerAddress = local.DevServerAddress = local.ProdAccountAddress = local.DevAccountAddress = address;
        // Offline play on one machine: the "internet" the server needs is this machine.
        local.ProbeAddress = address + Network.API_ENDPOINT + "/ping";
        return local;
    }

    private static string Pick(string? overridden, string? fromFile, bool trimSlash)
    {
        var value = (string.IsNullOrWhiteSpace(overridden) ? fromFile : overridden)?.Trim() ?? "";
        return trimSlash ? value.TrimEnd('/') : value;
    }

    private sealed class Slot
    {
        public ClientSettings? Value;
    }
}

/*
 * Checks how ClientSettings.Load merges a JSON file with values looked up by environment name, and
 * how WithLocalServer points the result at a single address. Cases that need a file of their own
 * go through the Load helper, which works in a folder made for the test instance and removed in
 * Dispose; xUnit builds a new instance per case, so no file carries over. The last case goes
 * beyond parsing: it starts a RealServer and runs a headless game's probe coroutine against it.
 */
using Pimbarello.Game.Account;

namespace Pimbarello.Client.Tests;

/// <summary>Where the client's addresses come from: the settings file, the environment on top, the local server when none is set.</summary>
public sealed class ClientSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pimbarello-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// A null file leaves nothing on disk, so Load meets a missing path; a null environment makes
    /// each lookup return null, as for an unset variable.
    /// </summary>
    private ClientSettings Load(string? file, Dictionary<string, string>? environment = null)
    {
        var path = Path.Combine(_folder, ClientSettings.FILE);
        if (file != null) File.WriteAllText(path, file);
        return ClientSettings.Load(path, name => environment?.GetValueOrDefault(name));
    }

    [Fact]
    public void The_shipped_file_names_no_server_so_the_desktop_app_runs_its_own()
    {
        // The lookup returns null for each name, so variables set on the machine running the tests
        // can't change what the file alone gives.
        var shipped = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, ClientSettings.FILE), _ => null);
        Assert.False(shipped.HasServer);
        Assert.NotEqual("", shipped.SupportEmail);
        Assert.NotEqual("", shipped.ProbeAddress);
        Assert.StartsWith("https://", shipped.PublisherUrl);
    }

    [Fact]
    public void The_environment_overrides_the_file_and_a_missing_development_server_is_the_production_one()
    {
        var s = Load("{\"ProdServerAddress\":\"https://file.example/\",\"SupportEmail\":\"file@x.fr\",\"ProbeAddress\":\"https://probe.example/\",\"PublisherUrl\":\"https://file.example/editeur\"}",
            new() { [ClientSettings.PROD_SERVER_ENV] = "https://env.example/", [ClientSettings.SUPPORT_EMAIL_ENV] = "env@x.fr", [ClientSettings.PUBLISHER_ENV] = "https://env.example/editeur" });
        Assert.True(s.HasServer);
        Assert.Equal("https://env.example", s.ProdServerAddress);
        // No development address is given, so it follows the production one after the override,
        // not the file's value.
        Assert.Equal("https://env.example", s.DevServerAddress);
        Assert.Equal("https://env.example", s.ProdAccountAddress);
        Assert.Equal("env@x.fr", s.SupportEmail);
        Assert.Equal("https://probe.example/", s.ProbeAddress);
        Assert.Equal("https://env.example/editeur", s.PublisherUrl);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ this is not json")]
    [InlineData("[]")]
    public void A_missing_or_damaged_file_still_gives_settings_the_environment_can_fill(string? file)
    {
        // The three cases are no file, text that doesn't parse, and valid JSON that is an array
        // instead of an object.
        var s = Load(file, new() { [ClientSettings.PROD_SERVER_ENV] = "http://10.0.0.5:5000" });
        Assert.Equal("http://10.0.0.5:5000", s.ProdServerAddress);
        Assert.Equal("", s.SupportEmail);
    }

    [Fact]
    public void A_local_server_takes_both_environments_the_account_site_and_the_probe()
    {
        var local = Load("{\"SupportEmail\":\"a@b.fr\"}").WithLocalServer("http://127.0.0.1:41234/");
        // Distinct folds the four addresses together, so equality with a one-element list proves
        // that they all match.
        Assert.Equal(["http://127.0.0.1:41234"], new[] { local.ProdServerAddress, local.DevServerAddress, local.ProdAccountAddress, local.DevAccountAddress }.Distinct());
        Assert.Equal("http://127.0.0.1:41234/api/ping", local.ProbeAddress);
        Assert.Equal("a@b.fr", local.SupportEmail);
    }

    [Fact]
    public async Task Against_the_local_server_the_probe_answers_so_a_failure_reads_as_the_server_not_answering()
    {
        // The real server answers its own probe address.
        var server = new RealServer();
        await server.InitializeAsync();
        try
        {
            var local = new ClientSettings().WithLocalServer(server.Address);
            using var game = new ClientGame(local.ProdServerAddress, probe: local.ProbeAddress);
            // A cold server on a machine busy with the other suites can take longer than the game's two seconds
            // for its first answer; this test is about whether the probe address answers at all.
            game.Network.probeTimeOut = 60;
            // Null means the probe hasn't reported yet, which keeps "no answer" apart from a
            // reported false.
            bool? online = null;
            game.Network.StartCoroutine(game.Network.CheckInternetConnection(ok => online = ok));
            game.Until(() => online != null);
            Assert.True(online);
        }
        finally { await server.DisposeAsync(); }
    }
}

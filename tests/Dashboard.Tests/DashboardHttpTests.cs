using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Pimbarello.Protocol;
using Pimbarello.Server;
using Pimbarello.Server.Content;
using Pimbarello.Server.Data;

namespace Pimbarello.Dashboard.Tests;

/// <summary>
/// The dashboard's queries on each database the server runs on (SQLite always, PostgreSQL when
/// PIMBARELLO_TEST_PG holds a connection string), through plain HTTP with a cookie jar.
/// </summary>
public sealed partial class DashboardHttpTests
{
    private static string? PostgresAdmin => Environment.GetEnvironmentVariable("PIMBARELLO_TEST_PG") is { Length: > 0 } s ? s : null;

    public static IEnumerable<object[]> Backends()
    {
        yield return ["sqlite"];
        if (PostgresAdmin is not null)
            yield return ["postgres"];
    }

    private sealed class Run : IAsyncDisposable
    {
        public required EmbeddedServerHandle Server { get; init; }
        public required string Root { get; init; }
        public string? Database { get; init; }

        public async ValueTask DisposeAsync()
        {
            await Server.DisposeAsync();
            if (Database is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(PostgresAdmin);
                await admin.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Database}\" WITH (FORCE)", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<Run> StartAsync(string backend)
    {
        string root = Path.Combine(Path.GetTempPath(), "pimbarello-dashboard-http", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "bundles"));
        string? database = null, connection = null;
        if (backend == "postgres")
        {
            database = "pimbarello_dash_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(PostgresAdmin))
            {
                await admin.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{database}\"", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = database }.ToString();
        }
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(root, "data"), BundlesFolder = Path.Combine(root, "bundles"), PostgresConnectionString = connection,
        });
        return new Run { Server = server, Root = root, Database = database };
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    private static string Csrf(string html) => WebUtility.HtmlDecode(CsrfField().Match(html).Groups[1].Value);

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Sign_in_overview_child_export_and_delete_work_on_each_database(string backend)
    {
        await using var run = await StartAsync(backend);
        var play = new ChildPlay(Curriculum.Load(ChildPlay.CurriculumFolder()));
        int now = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string lou, max, shared;
        using (var api = new GameApi(run.Server.BaseAddress))
        {
            await api.SignInAsync();
            lou = (await api.AddChildAsync("Lou")).id!;
            max = (await api.AddChildAsync("Max")).id!;
            await api.RegisterAsync("famille@example.fr", "des-mots-de-passe");
            foreach (string child in new[] { lou, max })
            {
                await api.PostTestAsync(child, ChildPlay.Test(EvaluationId.Eval1, now - 3600, 4, 2));
                await api.PostLevelAsync(child, play.Level(0, 0, now - 3000, (_, _) => child == lou, secondTryRight: child == lou));
            }
        }
        // A profile of another family, shared with this one through its sharing token, shows and can be unlinked but not deleted.
        using (var other = new GameApi(run.Server.BaseAddress))
        {
            await other.SignInAsync();
            var child = await other.AddChildAsync("Sam");
            shared = child.id!;
            await other.PostTestAsync(shared, ChildPlay.Test(EvaluationId.Eval1, now - 3600, 4, 4));
            await LinkAsync(run, "famille@example.fr", "des-mots-de-passe", child.token!);
        }

        var jar = new CookieContainer();
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = run.Server.BaseAddress };
        string form = await http.GetStringAsync("/suivi");
        var signIn = await http.PostAsync("/suivi/connexion", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["csrf"] = Csrf(form), ["email"] = "famille@example.fr", ["password"] = "des-mots-de-passe",
        }));
        Assert.Equal(HttpStatusCode.Found, signIn.StatusCode);

        string overview = await http.GetStringAsync("/suivi");
        Assert.Contains("<strong>1\u00a0enfant a besoin d’aide</strong> sur 3\u00a0enfants suivis", overview);
        Assert.Contains("Max</a> : en difficulté sur « a »", overview);
        Assert.Contains("Profils partagés avec ce compte", overview);
        Assert.Contains(">Sam</a>", overview);

        string page = await http.GetStringAsync("/suivi/enfant/" + lou);
        Assert.Contains("<h1>Lou</h1>", page);
        Assert.Contains("100\u00a0% <span class=\"muted\">(4/4)</span>", page);
        var export = await http.GetAsync($"/suivi/enfant/{max}/export");
        Assert.Equal("application/json", export.Content.Headers.ContentType!.MediaType);
        Assert.Contains("\"kind\": \"level\"", await export.Content.ReadAsStringAsync());

        string csrf = Csrf(page);
        var unlinked = await http.PostAsync($"/suivi/enfant/{shared}/supprimer", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["confirmer"] = "oui" }));
        Assert.Equal("/suivi?fait=retire", unlinked.Headers.Location!.OriginalString);
        var deleted = await http.PostAsync($"/suivi/enfant/{max}/supprimer", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["confirmer"] = "oui" }));
        Assert.Equal("/suivi?fait=supprime", deleted.Headers.Location!.OriginalString);

        var db = run.Server.Services.GetRequiredService<Db>();
        await using var c = await db.OpenAsync();
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM students WHERE public_id = @p", ("@p", max)));
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM results r WHERE NOT EXISTS (SELECT 1 FROM students s WHERE s.id = r.student_id)"));
        // The shared profile is only unlinked: its own family keeps it and its results.
        Assert.Equal(1, await c.LongAsync(null, "SELECT COUNT(*) FROM students WHERE public_id = @p", ("@p", shared)));
        string after = await http.GetStringAsync("/suivi?fait=supprime");
        Assert.DoesNotContain(">Max</a>", after);
        Assert.DoesNotContain(">Sam</a>", after);
        Assert.Contains(">Lou</a>", after);
    }

    /// <summary>Links a shared profile to the family's account the way the game does after reading its QR code.</summary>
    private static async Task LinkAsync(Run run, string email, string password, string shareToken)
    {
        using var http = new HttpClient { BaseAddress = run.Server.BaseAddress };
        string uid = "device-" + Guid.NewGuid().ToString("N");
        string infos = System.Text.Json.JsonSerializer.Serialize(new ClientInformations { Version = "1.0.0", Platform = "Linux", DeviceUID = uid, OperatingSystem = "Linux", DeviceModel = "t", DeviceName = "t", iOSID = "", Resolution = "1x1" });
        var login = await http.PostAsync("/api/mail_login", new FormUrlEncodedContent(new Dictionary<string, string> { ["uid"] = uid, ["email"] = email, ["password"] = password, ["infos"] = infos }));
        var account = System.Text.Json.JsonSerializer.Deserialize<APIAccountResponse>(await login.Content.ReadAsStringAsync())!;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/secure/student_account_link")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["tag"] = account.account!.tag!, ["student_token"] = shareToken }),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.token);
        var linked = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, linked.StatusCode);
    }
}

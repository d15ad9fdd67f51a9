/*
 * Checks the server's dashboard over plain HTTP, once per available database. Each test calls
 * StartAsync for a server with its own folder and, on PostgreSQL, its own database, and holds them
 * in a Run that removes them at the end. It then plays the game's side through the API to create
 * children with known results, signs in to /suivi with a second client that keeps cookies, and
 * compares redirects, page text or stored rows with what those results must give. Posts to the
 * dashboard carry the token that Csrf reads from a page fetched with the same cookies.
 */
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

    /// <summary>
    /// Gives the theories their backend argument. When the variable is unset or empty there is no
    /// second row at all, so the PostgreSQL cases are absent from the results rather than skipped.
    /// </summary>
    public static IEnumerable<object[]> Backends()
    {
        yield return ["sqlite"];
        if (PostgresAdmin is not null)
            yield return ["postgres"];
    }

    /// <summary>
    /// Owns one test's server, folder and database; a null Database means SQLite, whose files are
    /// under Root and go with it.
    /// </summary>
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
                // PostgreSQL refuses to drop a database with open connections. Clearing the pools
                // closes the idle ones this process keeps, and WITH (FORCE) ends what is left. The
                // admin connection must be on another database, since the current one can't be
                // dropped.
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(PostgresAdmin);
                await admin.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Database}\" WITH (FORCE)", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts a server on fresh storage; the caller must dispose the Run. database and connection
    /// stay null for any backend but "postgres", and later code tells the two cases apart by
    /// Run.Database.
    /// </summary>
    private static async Task<Run> StartAsync(string backend, Action<ServerSettings>? configure = null)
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
                // A database name can't be a query parameter, so it is written into the SQL as a
                // quoted identifier, made of a fixed prefix and 32 hex digits.
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{database}\"", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = database }.ToString();
        }
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(root, "data"), BundlesFolder = Path.Combine(root, "bundles"), PostgresConnectionString = connection,
            Configure = configure,
        });
        return new Run { Server = server, Root = root, Database = database };
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    /// <summary>
    /// The token is decoded because it is read from an HTML attribute. With no match the group's
    /// value is an empty string, not null.
    /// </summary>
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
            await api.AddChildAsync("Ève");
            await api.RegisterAsync("famille@example.fr", "des-mots-de-passe");
            // Lou answers everything right, Max fails both tries each time, and Ève is left out of
            // the loop, so the overview should show one child in difficulty and one who has never
            // played.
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
        // Redirects are not followed, so the test can read the status and Location of each answer;
        // the jar carries cookies from one request to the next.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = run.Server.BaseAddress };
        // A child's page asked for before signing in comes back after it; no other address does.
        var asked = await http.GetAsync($"/suivi/enfant/{lou}");
        Assert.Equal($"/suivi?retour=%2Fsuivi%2Fenfant%2F{lou}", asked.Headers.Location!.OriginalString);
        string form = await http.GetStringAsync(asked.Headers.Location!.OriginalString);
        Assert.Contains($"name=\"retour\" value=\"/suivi/enfant/{lou}\"", form);
        Assert.DoesNotContain("name=\"retour\"", await http.GetStringAsync("/suivi?retour=" + Uri.EscapeDataString("https://ailleurs.example/suivi/enfant/" + lou)));
        // A browser reads a leading "//" as another host on the same scheme, though the string
        // starts with a slash like a local path.
        Assert.False(Pimbarello.Server.Dashboard.DashboardEndpoints.IsWayBack("//ailleurs.example"));
        // Starts like a child's page, but the two ".." steps remove the id and "enfant", which
        // would lead to /suivi/account.
        Assert.False(Pimbarello.Server.Dashboard.DashboardEndpoints.IsWayBack("/suivi/enfant/" + lou + "/../../account"));
        // Has its own cookie jar, so signing in here leaves http signed out for the sign-in below.
        using (var probe = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = run.Server.BaseAddress })
        {
            string probeForm = await probe.GetStringAsync("/suivi");
            // Sends retour directly, without the form that would have left it out: the POST has to
            // check the value itself and fall back to /suivi.
            var elsewhere = await probe.PostAsync("/suivi/connexion", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["csrf"] = Csrf(probeForm), ["email"] = "famille@example.fr", ["password"] = "des-mots-de-passe", ["retour"] = "https://ailleurs.example/",
            }));
            Assert.Equal("/suivi", elsewhere.Headers.Location!.OriginalString);
            // Already signed in, the way back is followed at once.
            Assert.Equal("/suivi/enfant/" + lou, (await probe.GetAsync(asked.Headers.Location!.OriginalString)).Headers.Location!.OriginalString);
        }
        // Read again so that the token comes from the last form sent to this jar, after the other
        // requests above.
        form = await http.GetStringAsync(asked.Headers.Location!.OriginalString);
        var signIn = await http.PostAsync("/suivi/connexion", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["csrf"] = Csrf(form), ["email"] = "famille@example.fr", ["password"] = "des-mots-de-passe", ["retour"] = "/suivi/enfant/" + lou,
        }));
        Assert.Equal(HttpStatusCode.Found, signIn.StatusCode);
        Assert.Equal("/suivi/enfant/" + lou, signIn.Headers.Location!.OriginalString);

        var stray = await http.GetAsync("/suivi/nulle-part");
        Assert.Equal(HttpStatusCode.NotFound, stray.StatusCode);
        Assert.Contains("Cette page n’existe pas.", await stray.Content.ReadAsStringAsync());
        Assert.Equal("/suivi", (await http.GetAsync("/suivi/connexion")).Headers.Location!.OriginalString);
        var css = await http.GetAsync("/suivi/style.css");
        Assert.Equal("text/css", css.Content.Headers.ContentType!.MediaType);
        // GetValues throws when the header is missing, so its presence is checked too.
        Assert.Contains("default-src 'none'", string.Join(";", (await http.GetAsync("/suivi")).Headers.GetValues("Content-Security-Policy")));

        string overview = await http.GetStringAsync("/suivi");
        // The 4 are Lou, Max, Ève and the linked Sam; only Max counts as needing help. The page
        // puts a no-break space after each number, and a plain space here would not match.
        Assert.Contains("<strong>1\u00a0enfant a besoin d’aide</strong> sur 4\u00a0enfants suivis", overview);
        Assert.Matches("Aucune partie depuis 14 jours ou plus : <a href=\"/suivi/enfant/[0-9a-f]+\">Ève</a> \\(jamais joué\\)\\.", overview);
        Assert.Contains("Max</a> : en difficulté sur « a »", overview);
        Assert.Contains("Profils partagés avec ce compte", overview);
        Assert.Contains(">Sam</a>", overview);

        string page = await http.GetStringAsync("/suivi/enfant/" + lou);
        Assert.Contains("<h1>Lou</h1>", page);
        // Lou got every question right, so both numbers on the page equal the number of tasks in
        // the level: with 8 tasks it would show 100 % and (8/8).
        int questions = Curriculum.Load(ChildPlay.CurriculumFolder()).Level(0, 0).tasks_1!.Count;
        Assert.Contains($"100\u00a0% <span class=\"muted\">({questions}/{questions})</span>", page);
        var export = await http.GetAsync($"/suivi/enfant/{max}/export");
        Assert.Equal("application/json", export.Content.Headers.ContentType!.MediaType);
        Assert.Contains("\"kind\": \"level\"", await export.Content.ReadAsStringAsync());

        // One token, taken from Lou's page, serves for both posts below: it is not tied to the
        // child whose page held it.
        string csrf = Csrf(page);
        // Same route and fields as for Max below; the outcome depends on how the child belongs to
        // the account, and fait tells which it was: retire for a shared profile, supprime for the
        // family's own.
        var unlinked = await http.PostAsync($"/suivi/enfant/{shared}/supprimer", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["confirmer"] = "oui" }));
        Assert.Equal("/suivi?fait=retire", unlinked.Headers.Location!.OriginalString);
        var deleted = await http.PostAsync($"/suivi/enfant/{max}/supprimer", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["confirmer"] = "oui" }));
        Assert.Equal("/suivi?fait=supprime", deleted.Headers.Location!.OriginalString);

        var db = run.Server.Services.GetRequiredService<Db>();
        await using var c = await db.OpenAsync();
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM students WHERE public_id = @p", ("@p", max)));
        // Results point to the internal id, not to the public one used in addresses, and Max's
        // can't be looked up once his row is gone. So this searches the whole table for results
        // without a student.
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM results r WHERE NOT EXISTS (SELECT 1 FROM students s WHERE s.id = r.student_id)"));
        // The shared profile is only unlinked: its own family keeps it and its results.
        Assert.Equal(1, await c.LongAsync(null, "SELECT COUNT(*) FROM students WHERE public_id = @p", ("@p", shared)));
        string after = await http.GetStringAsync("/suivi?fait=supprime");
        Assert.DoesNotContain(">Max</a>", after);
        Assert.DoesNotContain(">Sam</a>", after);
        Assert.Contains(">Lou</a>", after);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_school_account_sees_its_children_by_group_and_nested_group(string backend)
    {
        await using var run = await StartAsync(backend);
        const string email = "direction@ecole.example.fr", password = "le-preau-de-l-ecole";
        // The commands must open the same storage as the running server, so these options repeat
        // what StartAsync gave it: the data folder, or the connection string with the new
        // database.
        string[] store = run.Database is null
            ? ["--data-folder", Path.Combine(run.Root, "data")]
            : ["--postgres", new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = run.Database }.ToString()];
        var output = new StringWriter();
        Assert.Equal(0, await Server.Admin.AdminCommands.RunAsync(["create-school", "--email", email, .. store], new StringReader(password + "\n"), output, TextWriter.Null));
        Assert.Equal(0, await Server.Admin.AdminCommands.RunAsync(["create-group", "--account-email", email, "--name", "École des Tilleuls", "--type", "SCHOOL", .. store], TextReader.Null, output, TextWriter.Null));
        // output collects the text of all the commands, so the name in the pattern picks the right
        // id; after the next command it holds two groups.
        string school = Regex.Match(output.ToString(), @"group (\d+) 'École").Groups[1].Value;
        Assert.Equal(0, await Server.Admin.AdminCommands.RunAsync(["create-group", "--account-email", email, "--name", "CP B", "--type", "CLASS", "--parent", school, .. store], TextReader.Null, output, TextWriter.Null));
        string cp = Regex.Match(output.ToString(), @"group (\d+) 'CP B'").Groups[1].Value;

        var play = new ChildPlay(Curriculum.Load(ChildPlay.CurriculumFolder()));
        int now = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using (var http = new HttpClient { BaseAddress = run.Server.BaseAddress })
        {
            string uid = "device-" + Guid.NewGuid().ToString("N");
            string infos = System.Text.Json.JsonSerializer.Serialize(new ClientInformations { Version = "1.0.0", Platform = "Linux", DeviceUID = uid, OperatingSystem = "Linux", DeviceModel = "t", DeviceName = "t", iOSID = "", Resolution = "1x1" });
            var login = await http.PostAsync("/api/mail_login", new FormUrlEncodedContent(new Dictionary<string, string> { ["uid"] = uid, ["email"] = email, ["password"] = password, ["infos"] = infos }));
            string token = System.Text.Json.JsonSerializer.Deserialize<APIAccountResponse>(await login.Content.ReadAsStringAsync())!.token!;
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            // Adds a child and returns its public id, found by name in the account sent back: Lili
            // among the school's own students, Anna through its direct subgroup CP B. Single
            // throws unless the name occurs exactly once, so names must differ; groups nested
            // deeper are not searched.
            async Task<string> Add(string name, string group)
            {
                var r = await http.PostAsync("/api/secure/student_add", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = name, ["personnal_info"] = "{\"avatar\":\"Billy\"}", ["owner_group_id"] = group }));
                var account = System.Text.Json.JsonSerializer.Deserialize<APIAccountResponse>(await r.Content.ReadAsStringAsync())!.account!;
                return account.groups.SelectMany(g => g.owned_students.Concat(g.children.SelectMany(c => c.owned_students))).Single(s => s.name == name).id!;
            }
            // field is the form key the JSON goes under, "test" or "levelinfo". Checking the
            // status here makes a refused result stop the test at once instead of changing the
            // overview's counts.
            async Task Post(string child, string field, string json) =>
                Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/api/secure/student_data?student_id=" + child, new FormUrlEncodedContent(new Dictionary<string, string> { [field] = json }))).StatusCode);
            string anna = await Add("Anna", cp), yanis = await Add("Yanis", cp), lili = await Add("Lili", school);
            // Only Yanis answers wrong, which gives the class its one child in difficulty and the
            // school group none.
            foreach (var (child, good) in new[] { (anna, true), (yanis, false), (lili, true) })
            {
                await Post(child, "test", System.Text.Json.JsonSerializer.Serialize(ChildPlay.Test(EvaluationId.Eval1, now - 7200, 4, 3)));
                await Post(child, "levelinfo", play.Level(0, 0, now - 3600, (_, _) => good, secondTryRight: good).ToJson());
            }
        }

        var jar = new CookieContainer();
        using var web = new HttpClient(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = run.Server.BaseAddress };
        string form = await web.GetStringAsync("/suivi");
        var signIn = await web.PostAsync("/suivi/connexion", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = Csrf(form), ["email"] = email, ["password"] = password }));
        Assert.Equal(HttpStatusCode.Found, signIn.StatusCode);
        // No-break spaces become plain ones, so the expected texts below can be written with
        // ordinary spaces.
        string overview = (await web.GetStringAsync("/suivi")).Replace('\u00a0', ' ');
        // Each heading counts the children directly in its group: the school shows 1 for Lili and
        // leaves out the two in CP B, as well as Yanis's difficulty. The nested group's heading is
        // one level lower, h3 under h2.
        Assert.Contains($"<h2 id=\"g{school}\">École des Tilleuls <span class=\"muted\">(École, 1 enfant)</span></h2>", overview);
        Assert.Contains($"<h3 id=\"g{cp}\">CP B <span class=\"muted\">(Classe, 2 enfants, 1 en difficulté)</span></h3>", overview);
        Assert.Contains("Yanis</a> : en difficulté sur « a »", overview);
        // Lili, in the school group, comes before the class nested in it; Anna and Yanis come inside the class.
        Assert.True(overview.IndexOf(">Lili</a>") < overview.IndexOf($"id=\"g{cp}\"") && overview.IndexOf($"id=\"g{cp}\"") < overview.IndexOf(">Anna</a>"));
        // Each child was added with a group, so the section for ungrouped profiles must not
        // appear.
        Assert.DoesNotContain("Profils hors groupe", overview);
    }

    /// <summary>Links a shared profile to the family's account the way the game does after reading its QR code.</summary>
    private static async Task LinkAsync(Run run, string email, string password, string shareToken)
    {
        using var http = new HttpClient { BaseAddress = run.Server.BaseAddress };
        string uid = "device-" + Guid.NewGuid().ToString("N");
        string infos = System.Text.Json.JsonSerializer.Serialize(new ClientInformations { Version = "1.0.0", Platform = "Linux", DeviceUID = uid, OperatingSystem = "Linux", DeviceModel = "t", DeviceName = "t", iOSID = "", Resolution = "1x1" });
        var login = await http.PostAsync("/api/mail_login", new FormUrlEncodedContent(new Dictionary<string, string> { ["uid"] = uid, ["email"] = email, ["password"] = password, ["infos"] = infos }));
        var account = System.Text.Json.JsonSerializer.Deserialize<APIAccountResponse>(await login.Content.ReadAsStringAsync())!;
        // The login answer supplies both the tag, which names the account receiving the profile,
        // and the bearer token for the call; student_token stands for the other family's child.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/secure/student_account_link")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["tag"] = account.account!.tag!, ["student_token"] = shareToken }),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.token);
        var linked = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, linked.StatusCode);
    }
}

/*
 * Prepares what the dashboard's browser tests read: a running server filled with known play
 * histories, and a browser to open its pages. InitializeAsync starts the server, posts results
 * through the game's API, creates a teacher and a class with the admin commands, then launches the
 * browser if there is one. Dates count back from one frozen clock, which the server uses too.
 * Tests take a page from NewPageAsync and pass it to SignInAsync, once InitializeAsync has
 * finished; DisposeAsync takes everything down.
 */
using Microsoft.Playwright;
using Pimbarello.Protocol;
using Pimbarello.Server;
using Pimbarello.Server.Content;

namespace Pimbarello.Dashboard.Tests;

/// <summary>
/// One real server on loopback (SQLite in a fresh folder) with two family accounts whose children's
/// results were posted through the API, and one browser for the class.
/// </summary>
public sealed class DashboardFixture : IAsyncLifetime
{
    public const string PARENT = "parent@example.fr", PARENT_PASSWORD = "les-crayons-bleus";
    public const string OTHER = "voisin@example.fr", OTHER_PASSWORD = "un-autre-secret";
    public const string LIMITED = "limite@example.fr", LIMITED_PASSWORD = "encore-un-secret";
    public const string TEACHER = "maitresse@example.fr", TEACHER_PASSWORD = "la-classe-des-cp";

    private string _root = "";
    public FrozenClock Clock { get; } = new(DateTimeOffset.UtcNow);
    public EmbeddedServerHandle Server { get; private set; } = null!;
    /// <summary>
    /// Read from Server at each call, so it throws until InitializeAsync has started the server.
    /// </summary>
    public Uri Base => Server.BaseAddress;
    public IPlaywright? Playwright { get; private set; }
    public IBrowser? Browser { get; private set; }

    /// <summary>The first account's signed-in browser context, shared by the tests that only read.</summary>
    public IBrowserContext? ParentSession { get; set; }

    /// <summary>Public ids of the first account's children, by name, and the number of results posted for each.</summary>
    public Dictionary<string, string> Children { get; } = new();
    /// <summary>
    /// Counts tests and levels together: Léa ends with 3 (one test, two levels), Tom with 4, Zoé
    /// and Noé with 2 each.
    /// </summary>
    public Dictionary<string, int> Posted { get; } = new();
    public string OtherChild { get; private set; } = "";

    public async Task InitializeAsync()
    {
        _root = Path.Combine(Path.GetTempPath(), "pimbarello-dashboard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "bundles"));
        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            BundlesFolder = Path.Combine(_root, "bundles"),
            // Every test signs in from 127.0.0.1; only the per-address limit is under test.
            Configure = s => s.SignInAttemptsPerClient = 1000,
            // The clock stands still, so sign-in delays and session lifetimes do not depend on how fast the machine is.
            Clock = Clock,
        });
        var curriculum = Curriculum.Load(ChildPlay.CurriculumFolder());
        var play = new ChildPlay(curriculum);
        int now = (int)Clock.GetUtcNow().ToUnixTimeSeconds();
        int day = 86400;

        using (var parent = new GameApi(Base))
        {
            // The children are added while the account has no address yet; RegisterAsync then
            // gives that same account the address and password the tests sign in with.
            await parent.SignInAsync();
            foreach (string name in new[] { "Léa", "Tom", "Zoé", "Noé" })
                Children[name] = (await parent.AddChildAsync(name)).id!;
            await parent.RegisterAsync(PARENT, PARENT_PASSWORD);

            async Task Post(string child, Func<Task> post)
            {
                await post();
                Posted[child] = Posted.GetValueOrDefault(child) + 1;
            }
            foreach (var (name, id) in Children)
                await Post(name, () => parent.PostTestAsync(id, ChildPlay.Test(EvaluationId.Eval1, now - 10 * day, 4, name == "Tom" ? 1 : 3)));

            // Léa gets everything right; Tom is fine on "a" and fails "i" twice; Zoé gets half right at the first try.
            await Post("Léa", () => parent.PostLevelAsync(Children["Léa"], play.Level(0, 0, now - 9 * day, (_, _) => true)));
            await Post("Léa", () => parent.PostLevelAsync(Children["Léa"], play.Level(0, 1, now - 2 * day, (_, _) => true)));
            await Post("Tom", () => parent.PostLevelAsync(Children["Tom"], play.Level(0, 0, now - 8 * day, (_, _) => true)));
            await Post("Tom", () => parent.PostLevelAsync(Children["Tom"], play.Level(0, 1, now - 3 * day, (_, _) => false, secondTryRight: false)));
            await Post("Tom", () => parent.PostLevelAsync(Children["Tom"], play.Level(0, 1, now - day, (_, q) => q == 0, secondTryRight: false)));
            await Post("Zoé", () => parent.PostLevelAsync(Children["Zoé"], play.Level(0, 0, now - 4 * day, (_, q) => q % 2 == 0)));
            await Post("Noé", () => parent.PostLevelAsync(Children["Noé"], play.Level(0, 0, now - 5 * day, (_, _) => true)));
        }
        using (var other = new GameApi(Base))
        {
            await other.SignInAsync();
            OtherChild = (await other.AddChildAsync("Inès")).id!;
            await other.RegisterAsync(OTHER, OTHER_PASSWORD);
            await other.PostTestAsync(OtherChild, ChildPlay.Test(EvaluationId.Eval1, now - day, 4, 4));
        }
        using (var limited = new GameApi(Base))
        {
            await limited.SignInAsync();
            await limited.RegisterAsync(LIMITED, LIMITED_PASSWORD);
        }
        // A teacher's class, for the pictures of a grouped overview.
        var output = new StringWriter();
        // The commands work on the server's own data folder while it runs, so the teacher and
        // class they create can be used through the API right after.
        string[] store = ["--data-folder", Path.Combine(_root, "data")];
        await Pimbarello.Server.Admin.AdminCommands.RunAsync(["create-teacher", "--email", TEACHER, .. store], new StringReader(TEACHER_PASSWORD + "\n"), output, TextWriter.Null);
        await Pimbarello.Server.Admin.AdminCommands.RunAsync(["create-group", "--account-email", TEACHER, "--name", "CP A", "--type", "CLASS", .. store], TextReader.Null, output, TextWriter.Null);
        string group = System.Text.RegularExpressions.Regex.Match(output.ToString(), @"group (\d+)").Groups[1].Value;
        using (var teacher = new GameApi(Base))
        {
            await teacher.SignInByMailAsync(TEACHER, TEACHER_PASSWORD);
            string[] pupils = ["Adam", "Alice", "Chloé", "Hugo", "Inès", "Jules", "Manon", "Noah"];
            for (int p = 0; p < pupils.Length; p++)
            {
                string id = await teacher.AddChildAsync(pupils[p], group);
                await teacher.PostTestAsync(id, ChildPlay.Test(EvaluationId.Eval1, now - 20 * day, 4, 2 + p % 3));
                var rng = new Random(p);
                // Pupils 1 and 5 (Alice and Jules) get about 30 % of first tries right; the others
                // range from 0.70 for Adam to 0.98 for Noah. Seeding Random with the pupil's index
                // repeats the same answers on each run.
                double skill = p % 4 == 1 ? 0.3 : 0.7 + 0.04 * p;
                // Three plays of level 0, then three of level 1 (s / 3 is an integer division),
                // 18, 15, 12, 9, 6 and 3 days back. p * 3600 puts each pupil one hour earlier than
                // the one before.
                for (int s = 0; s < 6; s++)
                    await teacher.PostLevelAsync(id, play.Level(0, s / 3, now - (18 - 3 * s) * day - p * 3600, (_, _) => rng.NextDouble() < skill));
            }
        }
        // Without a Chromium both properties stay null, so a test must check Browser before it
        // calls NewPageAsync.
        if (Chromium.Path is not null)
            (Playwright, Browser) = await Chromium.LaunchAsync();
    }

    /// <summary>
    /// Each call opens a new context with its own cookies, so the page starts signed out and
    /// sign-ins do not mix. BaseURL lets tests go to relative paths such as "/suivi".
    /// </summary>
    public async Task<IPage> NewPageAsync(int width = 1280, int height = 900)
    {
        var context = await Browser!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = Base.ToString().TrimEnd('/'),
            AcceptDownloads = true,
            Locale = "fr-FR",
            ViewportSize = new ViewportSize { Width = width, Height = height },
        });
        return await context.NewPageAsync();
    }

    /// <summary>Fills and sends the sign-in form as a person would.</summary>
    public static async Task<IResponse?> SignInAsync(IPage page, string email, string password)
    {
        await page.GotoAsync("/suivi");
        await page.FillAsync("#email", email);
        await page.FillAsync("#password", password);
        // The wait is set up before the click, so a quick answer is not missed. The filter picks
        // the answer to the POST itself, with its own status, not the page a redirect leads to;
        // the load wait then covers that page.
        var response = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button:has-text('Se connecter')"),
            r => r.Url.EndsWith("/suivi/connexion") && r.Request.Method == "POST");
        await page.WaitForLoadStateAsync(LoadState.Load);
        return response;
    }

    public async Task DisposeAsync()
    {
        // The browser goes before the Playwright driver that runs it, and the server before the
        // folder holding its data. An IOException, as for a file still in use, only leaves the
        // folder behind; other exceptions get through.
        if (Browser is not null)
            await Browser.DisposeAsync();
        Playwright?.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A clock that does not move.</summary>
public sealed class FrozenClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Only the date is frozen: timers and timestamps still come from TimeProvider's base members
    /// and run in real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}

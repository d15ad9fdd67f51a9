/*
 * Drives the dashboard's pages in a browser and checks what a parent or a teacher sees, what is
 * refused, and what the database holds afterwards. The fixture is shared by all the tests: it
 * carries the server, the ids of the children and the number of results posted for each.
 * ParentPageAsync gives pages of one shared parent session, while NewSessionAsync signs in anew
 * for tests that sign out or need another account or token. As the data is shared too, a test that
 * changes it must leave the others able to pass, whichever runs first.
 */
using System.Text.Json;
using Microsoft.Playwright;
using Pimbarello.Server.Data;
using Pimbarello.Server.Dashboard;
using Microsoft.Extensions.DependencyInjection;

namespace Pimbarello.Dashboard.Tests;

/// <summary>The dashboard in a real headless Chromium, against the real server, with results posted through the API.</summary>
public sealed class DashboardBrowserTests(DashboardFixture f) : IClassFixture<DashboardFixture>
{
    /// <summary>
    /// A page of the first account's one shared session: every sign-in counts against the address's
    /// attempt limit, so the tests do not open a session each.
    /// </summary>
    private async Task<IPage> ParentPageAsync(int width = 1280)
    {
        // The first caller signs in while any other waits, so a single session is made. If that
        // sign-in fails, ParentSession stays null, the lock is released, and the next caller tries
        // again.
        await _parentLock.WaitAsync();
        try
        {
            f.ParentSession ??= (await NewSessionAsync()).Context;
        }
        finally
        {
            _parentLock.Release();
        }
        // Each call opens its own page, so address and size are not shared, but the cookies are
        // those of the common context. Signing out on such a page would sign out every test that
        // uses it.
        var page = await f.ParentSession.NewPageAsync();
        await page.SetViewportSizeAsync(width, 900);
        await page.GotoAsync("/suivi");
        return page;
    }

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test: an instance field
    /// would give each its own lock and guard nothing.
    /// </summary>
    private static readonly SemaphoreSlim _parentLock = new(1, 1);

    /// <summary>
    /// Signs in through the form at each call, which spends one of the allowed attempts. The
    /// sign-out button is checked as well as the heading, because the sign-in page has the same
    /// heading.
    /// </summary>
    private async Task<IPage> NewSessionAsync(string email = DashboardFixture.PARENT, string password = DashboardFixture.PARENT_PASSWORD, int width = 1280)
    {
        var page = await f.NewPageAsync(width);
        var response = await DashboardFixture.SignInAsync(page, email, password);
        Assert.Equal(302, response!.Status);
        Assert.Equal("Suivi des enfants", await page.InnerTextAsync("h1"));
        Assert.Equal(1, await page.Locator("button:has-text('Se déconnecter')").CountAsync());
        return page;
    }

    /// <summary>
    /// Counts in the database itself, past what the pages say. A child that is unknown or deleted
    /// gives 0; -1 stands for a query without a value, so that it cannot pass for an empty count.
    /// </summary>
    private async Task<long> ResultsInDatabase(string publicId)
    {
        var db = f.Server.Services.GetRequiredService<Db>();
        await using var c = await db.OpenAsync();
        return await c.LongAsync(null, "SELECT COUNT(*) FROM results r JOIN students s ON s.id = r.student_id WHERE s.public_id = @p", ("@p", publicId)) ?? -1;
    }

    [BrowserFact]
    public async Task Overview_flags_the_struggling_child_and_prints_the_rule()
    {
        var page = await ParentPageAsync();
        string today = await page.InnerTextAsync("section[aria-labelledby=today]");
        // Three or four, because the test that deletes Noé works on the same account and may have
        // run before this one. The page's no-break spaces are turned into plain ones before
        // comparing, here and below.
        Assert.Matches("1 enfant a besoin d’aide sur [34] enfants suivis", today.Replace('\u00a0', ' '));
        Assert.Contains("Tom : en difficulté sur « i »", today);
        Assert.DoesNotContain("Léa", today);

        var tom = page.Locator("ul.children > li", new() { HasText = "Tom" });
        Assert.Equal("help", await tom.GetAttributeAsync("class"));
        Assert.Contains("Besoin d’aide", await tom.InnerTextAsync());
        var lea = page.Locator("ul.children > li", new() { HasText = "Léa" });
        // The attribute is absent, not empty, for a child who needs no help; "help" is set on
        // Tom's entry above.
        Assert.Null(await lea.GetAttributeAsync("class"));
        string leaText = (await lea.InnerTextAsync()).Replace('\u00a0', ' ');
        Assert.Contains("Acquis (2) : a i", leaText);
        Assert.Contains("Dernière activité : il y a 2 jours", leaText);
        Assert.Contains("En cours (1) : a", (await page.Locator("ul.children > li", new() { HasText = "Zoé" }).InnerTextAsync()).Replace('\u00a0', ' '));

        // Every child's minutes plot is named and described by the sentence beside it.
        foreach (var li in await page.Locator("ul.children > li").AllAsync())
        {
            var svg = li.Locator("svg[role=img]");
            // aria-describedby holds the id of the sentence, so a plot that points to no element
            // makes the next line fail by timeout.
            string describedBy = (await svg.GetAttributeAsync("aria-describedby"))!;
            string sentence = await page.InnerTextAsync("#" + describedBy);
            Assert.Matches("de jeu sur les 4 dernières semaines|Pas de jeu ces 4 dernières semaines", sentence);
        }

        string rule = await page.InnerTextAsync("section[aria-labelledby=regle]");
        // The sentences are compared whole, with their thresholds, so a change to the rule's
        // numbers or wording has to be made here too.
        Assert.Contains("Pour chaque son, seules les 3 dernières parties jouées sur ce son comptent.", rule);
        Assert.Contains("En difficulté : au moins 4 questions, et moins de 50 % réussies du premier coup, ou au moins 30 % des questions ratées à chaque essai, ou en dictée une aide d’au moins 2,5 au dernier mot, en moyenne.", rule);
        // No other child than this account's.
        Assert.DoesNotContain("Inès", await page.InnerTextAsync("main"));
    }

    [BrowserFact]
    public async Task Child_page_shows_levels_missed_words_tests_and_plots_with_summaries()
    {
        var page = await ParentPageAsync();
        await page.ClickAsync("a.child-name:has-text('Tom')");
        Assert.Equal("Tom", await page.InnerTextAsync("h1"));
        string main = (await page.InnerTextAsync("main")).Replace('\u00a0', ' ');
        Assert.Contains("Besoin d’aide : en difficulté sur « i ».", main);

        // Minutes per day, success per sound over time, the four evaluations: each an SVG with a caption that says it in words.
        var plots = page.Locator("figure svg[role=img]");
        // One plot of minutes, one for each of the two sounds, and one of the evaluations. Posting
        // results on a third sound for Tom would change this count.
        Assert.Equal(1 + 2 + 1, await plots.CountAsync());
        foreach (var svg in await plots.AllAsync())
        {
            string caption = await page.InnerTextAsync("#" + await svg.GetAttributeAsync("aria-describedby"));
            Assert.False(string.IsNullOrWhiteSpace(caption));
            Assert.False(string.IsNullOrWhiteSpace(await svg.GetAttributeAsync("aria-label")));
        }
        Assert.Contains("Son « i » : 2 parties, de 0 % à la première", main);
        Assert.Contains("Scores : évaluation 1 : 4 sur 16 (25 %, pas de comparaison) ; évaluation 2 : pas encore faite", main);
        // One circle for each of the two sessions on this sound.
        Assert.Equal(2, await page.Locator("svg[aria-label='Réussite du premier coup, son « i »'] circle").CountAsync());

        // Picks the table row by a cell that holds the sound, so the order of the rows does not
        // matter.
        var row = page.Locator("table tr", new() { Has = page.Locator("td", new() { HasText = "« i »" }) });
        string rowText = (await row.InnerTextAsync()).Replace('\u00a0', ' ');
        Assert.Contains("En difficulté", rowText);
        // Exercise 1: none right in the first session, only the first question in the second.
        int asked = 2 * Server.Content.Curriculum.Load(ChildPlay.CurriculumFolder()).Level(0, 1).tasks_1!.Count;
        // One right first try over the questions of both sessions. The rounding mode is named
        // because Math.Round goes to the even number by default: with 20 words, 1 out of 40 is 2.5
        // %, which must read 3 and not 2.
        Assert.Contains($"{Math.Round(100.0 / asked, MidpointRounding.AwayFromZero)} % (1/{asked})", rowText);

        // Tom missed every word of "i" in exercise 1 of the first session and three of them again in the second.
        var missed = (await page.Locator("ol.missed li").AllInnerTextsAsync()).Select(m => m.Replace('\u00a0', ' ')).ToList();
        var words = Server.Content.Curriculum.Load(ChildPlay.CurriculumFolder()).Level(0, 1).tasks_1!.Select(t => t.trueword).ToList();
        Assert.NotEmpty(missed);
        // Each entry reads as a word and a count, such as "mot (3 fois)". Only the first is taken
        // apart: it must be a word of exercise 1 and have been missed at least twice.
        var top = System.Text.RegularExpressions.Regex.Match(missed[0], @"^(\w+) \((\d+) fois\)$");
        Assert.True(top.Success, missed[0]);
        Assert.Contains(top.Groups[1].Value, words);
        Assert.True(int.Parse(top.Groups[2].Value) >= 2);
    }

    [BrowserFact]
    public async Task Export_downloads_everything_kept_about_the_child()
    {
        var page = await ParentPageAsync();
        await page.ClickAsync("a.child-name:has-text('Léa')");
        // The wait is set up before the click, so a download that starts at once is not missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("text=Exporter les données (JSON)"));
        Assert.Matches(@"^pimbarello-Léa-\d{4}-\d{2}-\d{2}\.json$", download.SuggestedFilename);
        string path = (await download.PathAsync())!;
        using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(path));
        var root = doc.RootElement;
        Assert.Equal("Léa", root.GetProperty("child").GetProperty("name").GetString());
        Assert.Equal(f.Children["Léa"], root.GetProperty("child").GetProperty("id").GetString());
        var results = root.GetProperty("results");
        Assert.Equal(f.Posted["Léa"], results.GetArrayLength());
        Assert.Equal("test", results[0].GetProperty("kind").GetString());
        // The two level sessions may come in either order: indexes 0 and 1 add up to 1 both ways.
        // The test is expected first, at index 0.
        Assert.Equal(1, results[1].GetProperty("record").GetProperty("levelIdx").GetInt32() + results[2].GetProperty("record").GetProperty("levelIdx").GetInt32());
        var level0 = root.GetProperty("progression").GetProperty("worlds")[0].GetProperty("levels")[0];
        Assert.Equal("Played", level0.GetProperty("state").GetString());
        Assert.All(level0.GetProperty("stars").EnumerateArray(), s => Assert.True(s.GetBoolean()));
    }

    [BrowserFact]
    public async Task Delete_asks_for_confirmation_then_removes_the_child_and_its_results()
    {
        // Noé is kept for this test: no other one in the class opens his pages, so removing him
        // harms none of them. His results must still be there at the start, which is what the
        // first check makes sure of.
        string noe = f.Children["Noé"];
        Assert.Equal(f.Posted["Noé"], await ResultsInDatabase(noe));
        var page = await ParentPageAsync();
        await page.ClickAsync("a.child-name:has-text('Noé')");
        await page.ClickAsync("text=Supprimer ce profil…");
        Assert.Equal("Supprimer le profil de Noé ?", await page.InnerTextAsync("h1"));
        Assert.Contains("ses 2 résultats enregistrés", (await page.InnerTextAsync("main")).Replace('\u00a0', ' '));

        // Sent without ticking the box (the browser's own check taken off): refused, nothing deleted.
        await page.EvalOnSelectorAsync("#confirmer", "e => e.removeAttribute('required')");
        var refused = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button:has-text('Supprimer définitivement')"), r => r.Request.Method == "POST");
        Assert.Equal(400, refused.Status);
        Assert.Contains("Cochez la case pour confirmer.", await page.InnerTextAsync("main"));
        // The refusal is checked in the database as well, since an error page alone would not show
        // that nothing was deleted.
        Assert.Equal(f.Posted["Noé"], await ResultsInDatabase(noe));

        // The refused answer shows the form again, so the test goes on from that page without
        // opening it anew.
        await page.CheckAsync("#confirmer");
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button:has-text('Supprimer définitivement')"), r => r.Request.Method == "POST");
        // The wait above ends at the answer to the POST, before the browser has followed the
        // redirect. Reading the notice without waiting for this address could look at the old
        // page.
        await page.WaitForURLAsync("**/suivi?fait=supprime");
        Assert.Contains("Le profil et tous ses résultats ont été supprimés.", await page.InnerTextAsync("p.notice"));
        Assert.DoesNotContain("Noé", await page.InnerTextAsync("main"));
        Assert.Equal(0, await ResultsInDatabase(noe));
        var db = f.Server.Services.GetRequiredService<Db>();
        await using var c = await db.OpenAsync();
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM students WHERE public_id = @p", ("@p", noe)));
        // Looks for orphans in the whole table, not just Noé's: a summary whose result is gone can
        // no longer be traced to a child.
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM result_summaries f WHERE NOT EXISTS (SELECT 1 FROM results r WHERE r.id = f.result_id)"));
        var again = await page.GotoAsync("/suivi/enfant/" + noe);
        Assert.Equal(404, again!.Status);
    }

    [BrowserFact]
    public async Task A_second_account_is_refused_on_every_page_of_the_first()
    {
        // This account has a child of its own, Inès, so its overview is not empty and Léa's
        // absence from it means something.
        var page = await NewSessionAsync(DashboardFixture.OTHER, DashboardFixture.OTHER_PASSWORD);
        string overview = await page.InnerTextAsync("main");
        Assert.Contains("Inès", overview);
        Assert.DoesNotContain("Léa", overview);

        string lea = f.Children["Léa"];
        foreach (string path in new[] { $"/suivi/enfant/{lea}", $"/suivi/enfant/{lea}/export", $"/suivi/enfant/{lea}/supprimer" })
        {
            var response = await page.GotoAsync(path);
            // The answer is 404, as for a deleted child, and the page does not give the name: the
            // other account cannot tell that Léa exists.
            Assert.Equal(404, response!.Status);
            Assert.Equal("Enfant introuvable", await page.InnerTextAsync("h1"));
            Assert.DoesNotContain("Léa", await page.ContentAsync());
        }

        // Even with this session's own valid form token, posting a delete for the first account's child changes nothing.
        await page.GotoAsync("/suivi");
        string csrf = (await page.GetAttributeAsync("input[name=csrf]", "value"))!;
        // The page's APIRequest shares the cookies of its session, so this post is signed in. With
        // a valid token and the box ticked, only the ownership of the child is left to refuse it.
        // MaxRedirects is 0 so that the status is the server's own answer and not that of a page
        // it leads to.
        var post = await page.APIRequest.PostAsync($"/suivi/enfant/{lea}/supprimer", new APIRequestContextOptions
        {
            Form = page.APIRequest.CreateFormData().Set("csrf", csrf).Set("confirmer", "oui"),
            MaxRedirects = 0,
        });
        Assert.Equal(404, post.Status);
        Assert.Equal(f.Posted["Léa"], await ResultsInDatabase(lea));
    }

    [BrowserFact]
    public async Task A_form_posted_without_its_token_is_refused()
    {
        var page = await ParentPageAsync();
        string lea = f.Children["Léa"];
        await page.GotoAsync($"/suivi/enfant/{lea}/supprimer");
        // Takes the token out of the delete form alone. The box is then ticked, so that the
        // missing token is the one reason left for a refusal: 403 here, where an unticked box
        // gives 400.
        await page.EvalOnSelectorAsync("form[action$='/supprimer'] input[name=csrf]", "e => e.remove()");
        await page.CheckAsync("#confirmer");
        var refused = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button:has-text('Supprimer définitivement')"), r => r.Request.Method == "POST");
        Assert.Equal(403, refused.Status);
        Assert.Equal("Formulaire expiré", await page.InnerTextAsync("h1"));

        // A forged token, and a token of another session, are refused the same way.
        foreach (string token in new[] { "forged", await OtherSessionToken() })
        {
            var post = await page.APIRequest.PostAsync($"/suivi/enfant/{lea}/supprimer", new APIRequestContextOptions
            {
                Form = page.APIRequest.CreateFormData().Set("csrf", token).Set("confirmer", "oui"),
                MaxRedirects = 0,
            });
            // The second token comes from the same account signed in a second time, so a 403 shows
            // that a token belongs to one session and not to the account.
            Assert.Equal(403, post.Status);
        }
        // Signing out needs the token too.
        var logout = await page.APIRequest.PostAsync("/suivi/deconnexion", new APIRequestContextOptions { Form = page.APIRequest.CreateFormData(), MaxRedirects = 0 });
        Assert.Equal(403, logout.Status);
        Assert.Equal(f.Posted["Léa"], await ResultsInDatabase(lea));
        // Still signed in after the refused sign-out. This is the shared session, so a sign-out
        // that went through would also break the tests that run later.
        await page.GotoAsync("/suivi");
        Assert.Equal("Suivi des enfants", await page.InnerTextAsync("h1"));
        Assert.Equal(1, await page.Locator("button:has-text('Se déconnecter')").CountAsync());
    }

    private async Task<string> OtherSessionToken()
    {
        // Opens another session of the parent account, at the cost of one more sign-in; the shared
        // session is left as it is.
        var other = await NewSessionAsync();
        return (await other.GetAttributeAsync("input[name=csrf]", "value"))!;
    }

    [BrowserFact]
    public async Task Every_page_passes_an_automatic_accessibility_audit()
    {
        // axe-core's WCAG 2.1 A and AA rules: headings, labels, names of plots and links, contrast, language.
        var options = new Deque.AxeCore.Commons.AxeRunOptions
        {
            RunOnly = new Deque.AxeCore.Commons.RunOnlyOptions { Type = "tag", Values = ["wcag2a", "wcag2aa", "wcag21a", "wcag21aa"] },
        };
        // A page without a session, so the address shows the sign-in form and not the overview.
        var signIn = await f.NewPageAsync(360, 740);
        await signIn.GotoAsync("/suivi");
        var pages = new List<(string, IPage)> { ("sign-in", signIn) };
        foreach (string path in new[] { "/suivi", "/suivi/enfant/" + f.Children["Tom"], $"/suivi/enfant/{f.Children["Zoé"]}/supprimer" })
        {
            // A separate page for each path, as they are all kept open and audited together in the
            // loop below. The delete page is only opened, never sent, so Zoé stays for the other
            // tests.
            var page = await ParentPageAsync(360);
            await page.GotoAsync(path);
            pages.Add((path, page));
        }
        foreach (var (name, page) in pages)
        {
            var result = await Deque.AxeCore.Playwright.PageExtensions.RunAxe(page, options);
            // The message lists each broken rule with the HTML it was found in, enough to find the
            // element without running the audit by hand.
            Assert.True(result.Violations.Length == 0, name + ": " + string.Join("\n", result.Violations.Select(v =>
                $"{v.Id}: {v.Help} at {string.Join(", ", v.Nodes.Select(n => n.Html))}")));
            // No violations would also be the outcome if no rule had run; at least one passed rule
            // shows that the audit looked at something.
            Assert.NotEmpty(result.Passes);
        }
    }

    [BrowserFact]
    public async Task The_account_page_leads_to_the_dashboard_sign_in()
    {
        var page = await f.NewPageAsync(360, 740);
        await page.GotoAsync("/account");
        await page.ClickAsync("a:has-text('Suivre les progrès des enfants')");
        await page.WaitForURLAsync("**/suivi");
        Assert.Equal("Suivi des enfants", await page.InnerTextAsync("h1"));
        // The overview has the same heading, so the labels of the two fields are what prove this
        // is the sign-in form.
        Assert.Equal("Adresse e-mail", await page.InnerTextAsync("label[for=email]"));
        Assert.Equal("Mot de passe", await page.InnerTextAsync("label[for=password]"));
        if (Environment.GetEnvironmentVariable("PIMBARELLO_SCREENSHOTS") is { Length: > 0 } shots)
        {
            Directory.CreateDirectory(shots);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "dashboard-signin-360x740.png"), FullPage = true });
        }
    }

    [BrowserFact]
    public async Task Sign_in_is_rate_limited_per_address()
    {
        var page = await f.NewPageAsync();
        // Five wrong passwords are each answered with 401; the sixth attempt, below, gets 429. A
        // change of the server's limit has to be followed here.
        for (int i = 0; i < 5; i++)
        {
            // LIMITED is used by this test alone in the class, as its attempts are used up here.
            var wrong = await DashboardFixture.SignInAsync(page, DashboardFixture.LIMITED, "pas-le-bon-mot");
            Assert.Equal(401, wrong!.Status);
            Assert.Contains("Adresse e-mail ou mot de passe incorrect.", await page.InnerTextAsync("p.error"));
        }
        // Over the limit even the right password is turned away.
        var limited = await DashboardFixture.SignInAsync(page, DashboardFixture.LIMITED, DashboardFixture.LIMITED_PASSWORD);
        Assert.Equal(429, limited!.Status);
        Assert.Contains("Trop d’essais. Réessayez dans quelques minutes.", await page.InnerTextAsync("p.error"));
        Assert.Equal(0, await page.Locator("button:has-text('Se déconnecter')").CountAsync());
    }

    [BrowserFact]
    public async Task The_session_cookie_is_http_only_and_same_site_and_ends_at_sign_out_or_password_change()
    {
        // A session of its own, since this test signs out: doing so in the shared one would close
        // it for the others.
        var page = await NewSessionAsync();
        var cookie = (await page.Context.CookiesAsync()).Single(c => c.Name == DashboardSessions.COOKIE);
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/suivi", cookie.Path);
        // Asks the page's own script view of the cookies, which leaves out those marked HttpOnly:
        // the flag is checked by its effect, not just by its value.
        Assert.False(await page.EvaluateAsync<bool>("() => document.cookie.includes('pimbarello_suivi')"));

        await page.ClickAsync("button:has-text('Se déconnecter')");
        await page.WaitForURLAsync("**/suivi");
        // The password field stands for the sign-in form throughout this test: one such field
        // means that the session is not accepted.
        Assert.Equal(1, await page.Locator("#password").CountAsync());
        // The old cookie, put back, opens nothing: the session is gone from the server.
        await page.Context.AddCookiesAsync([new Cookie
        {
            Name = cookie.Name, Value = cookie.Value, Domain = cookie.Domain, Path = cookie.Path,
            HttpOnly = cookie.HttpOnly, Secure = cookie.Secure, SameSite = cookie.SameSite,
        }]);
        await page.GotoAsync("/suivi");
        Assert.Equal(1, await page.Locator("#password").CountAsync());

        // A password change ends the sessions opened with the old one.
        var second = await NewSessionAsync(DashboardFixture.OTHER, DashboardFixture.OTHER_PASSWORD);
        var accounts = f.Server.Services.GetRequiredService<AccountStore>();
        var login = (await accounts.FindLocalAsync(DashboardFixture.OTHER))!;
        // Sets the same password again, hashed anew. The open session must end all the same, and
        // other tests can still sign in with OTHER_PASSWORD, whether they run before or after.
        await accounts.SetPasswordAsync(login.ConnexionId, Server.Auth.Passwords.Hash(DashboardFixture.OTHER_PASSWORD));
        await second.ReloadAsync();
        Assert.Equal(1, await second.Locator("#password").CountAsync());
    }

    [BrowserFact]
    public async Task Pages_fit_a_phone_a_tablet_and_a_wide_screen_and_load_nothing_from_elsewhere()
    {
        // PIMBARELLO_SCREENSHOTS=folder keeps a full-page picture of each page at each size, to look at.
        string? shots = Environment.GetEnvironmentVariable("PIMBARELLO_SCREENSHOTS");
        foreach (var (width, height) in new[] { (360, 740), (1024, 768), (1920, 1080) })
        {
            var page = await ParentPageAsync(width: width);
            // Replaces the height of 900 that ParentPageAsync gives every page.
            await page.SetViewportSizeAsync(width, height);
            var requested = new List<string>();
            // Listens only from here on, after the first load of the overview; the loop opens the
            // overview again, so its requests are recorded too.
            page.Request += (_, r) => requested.Add(r.Url);
            foreach (var (name, path) in new[] { ("overview", "/suivi"), ("child", "/suivi/enfant/" + f.Children["Tom"]), ("delete", $"/suivi/enfant/{f.Children["Zoé"]}/supprimer") })
            {
                await page.GotoAsync(path);
                // Content wider than the window would make the page scroll sideways, which is what
                // this catches at each width.
                Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"),
                    $"{path} is wider than a {width} px screen");
                Assert.Equal(0, await page.Locator("script").CountAsync());
                if (!string.IsNullOrEmpty(shots))
                {
                    Directory.CreateDirectory(shots);
                    await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, $"dashboard-{name}-{width}x{height}.png"), FullPage = true });
                }
            }
            // Covers all that the three pages asked for at this size, such as styles or images:
            // each address must begin with the server's own.
            Assert.All(requested, url => Assert.StartsWith(f.Base.ToString(), url));
            // Closes the page alone; its context, the shared session, stays open for the next size
            // and for the other tests.
            await page.CloseAsync();
        }
        // A teacher's class.
        var teacher = await NewSessionAsync(DashboardFixture.TEACHER, DashboardFixture.TEACHER_PASSWORD, 1280);
        Assert.Contains("CP A", await teacher.InnerTextAsync("h2:has-text('CP A')"));
        // The teacher's list holds the eight children of the class, so the fixture and this number
        // change together.
        Assert.Equal(8, await teacher.Locator("ul.children > li").CountAsync());
        // The folder exists by now: the loop above created it under the same condition.
        if (!string.IsNullOrEmpty(shots))
            await teacher.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "dashboard-class-1280x900.png"), FullPage = true });
    }
}

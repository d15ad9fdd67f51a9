using Microsoft.Extensions.Logging;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Server;

namespace Pimbarello.Desktop.Tests;

/// <summary>The menu against a server of its own, serving the committed bundles, and the one data folder its screens share.</summary>
public sealed class MenuServer : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("pimbarello-fit-").FullName;
    public EmbeddedServerHandle Handle { get; private set; } = null!;
    public string Data => Path.Combine(_root, "client");

    public async Task InitializeAsync()
    {
        Handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(_root, "server"),
            BundlesFolder = Path.GetDirectoryName(Repo.File("assets/bundles/voice.bundle")),
            Logging = l => l.ClearProviders(),
        });
    }

    public async Task DisposeAsync()
    {
        await Handle.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Every label of every menu screen, with the wider reading spacing on, laid out with the real letter widths at
/// 16:9 and 4:3: each line stays inside its box and its button, and no word is cut.
/// </summary>
public sealed class WideSpacingFitTests(MenuServer server) : IClassFixture<MenuServer>
{
    private const string LONG_NAME = LabelFit.LONG_NAME;

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1440, 1080, true)]
    // And as most children see them.
    [InlineData(1920, 1080, false)]
    [InlineData(1440, 1080, false)]
    public void With_the_wide_letter_spacing_every_menu_label_fits_its_button(int width, int height, bool wide)
    {
        var fonts = RealFonts.Shared;
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { DataPath = server.Data, RethrowFaults = true, Version = "2.3.1" });
        var address = server.Handle.BaseAddress.ToString().TrimEnd('/');
        ClientSettings.Use(host.Runtime, new ClientSettings { ProdServerAddress = address, DevServerAddress = address, ProdAccountAddress = address, DevAccountAddress = address });
        host.Runtime.Bind();
        PreferenceStore.Of(host.Runtime).SetInt(ReadingComfort.PREF_KEY, wide ? 1 : 0);
        GameLaunch.Configure(host.Runtime, []);
        host.Runtime.ApplyCanvasSize(Canvas.Fit(width, height).CanvasSize);
        Assert.Equal(wide ? ReadingComfort.WIDE_SPACING_EMS : 0, ReadingSpacing.Of(host.Runtime).printExtraEms);
        var found = new List<string>();
        foreach (var target in MenuPreview.Targets)
        {
            host.LoadScene(MenuPreview.PREFIX + target);
            host.Step();
            Assert.True(host.RunUntil(() => GameObject.FindObjectOfType<MenuPreview>() != null && !HostServices.Of(host.Runtime).HoldScreenshot, 60), target + " never showed");
            host.RunFor(2);
            found.AddRange(LabelFit.Overflows(host.Runtime, fonts).Select(f => target + ": " + f));
            // What an account or a grown-up typed, at its widest: a tag of the widest letters the server draws, a long
            // address, a name of sixty letters.
            var typed = false;
            foreach (var strip in GameObject.FindObjectsOfType<AccountInfos>())
            {
                strip.tagText!.text = "#WWWWWWWWWW";
                strip.emailText!.text = "marie-charlotte.delaunay-beaumont@ecole-des-tilleuls.fr";
                typed = true;
            }
            foreach (var label in GameObject.FindObjectsOfType<Text>())
            {
                var holder = label.gameObject.Parent?.name;
                if (holder is not ("SelectBtn" or "KidButton") && label.gameObject.name != "Name") continue;
                label.text = holder == "SelectBtn" ? "#WWWWWWWWWW" : holder == "KidButton" ? LONG_NAME : "Le profil de " + LONG_NAME;
                typed = true;
            }
            foreach (var panel in GameObject.FindObjectsOfType<UserPanel>())
            {
                panel.studentNameText!.text = LONG_NAME;
                typed = true;
            }
            foreach (var main in GameObject.FindObjectsOfType<MainScreen>())
            {
                main.playLabel!.text = LONG_NAME;
                typed = true;
            }
            if (typed) found.AddRange(LabelFit.Overflows(host.Runtime, fonts).Select(f => target + " (the widest typed texts): " + f));
            if (target != "world") continue;
            // A star counter shows the widest count it will hold, a whole world of stars.
            foreach (var world in GameObject.FindObjectsOfType<Game.Progression.MapWorld>()) world.totalStarCountText!.text = "14 / 14";
            found.AddRange(LabelFit.Overflows(host.Runtime, fonts).Select(f => target + " (every star won): " + f));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}

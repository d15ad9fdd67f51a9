using Microsoft.Extensions.Logging;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Server;

namespace Pimbarello.Desktop.Tests;

/// <summary>
/// The shipped faces with their own letter widths, made as the window makes them but never uploaded: what a
/// label really measures, where <see cref="TestFonts"/> gives every letter the same width.
/// </summary>
internal sealed class RealFonts : IFontSource
{
    private static readonly Lazy<RealFonts> _shared = new(() => new RealFonts());
    public static RealFonts Shared => _shared.Value;

    private readonly FontFace _print, _bold, _cursive;

    private RealFonts()
    {
        var folder = Path.GetDirectoryName(Repo.File("assets/fonts/Andika-Regular.ttf"))!;
        // The atlases are kept between runs, as the window keeps them, so only the first run rasterises.
        var cache = Path.Combine(Path.GetTempPath(), "pimbarello-test-font-atlases");
        var prepared = FontLibrary.Prepare(folder, cache).GetAwaiter().GetResult();
        _print = new FontFace(prepared.Print.File, prepared.Print.Metrics, prepared.Print.Plain, null);
        _bold = new FontFace(prepared.Bold.File, prepared.Bold.Metrics, prepared.Bold.Plain, null, _print);
        _cursive = new FontFace(prepared.Cursive.File, prepared.Cursive.Metrics, prepared.Cursive.Plain, null, _print);
        foreach (var (letter, first, second, overlap) in FontLibrary.CursiveComposed) _cursive.Compose(letter, first, second, overlap);
    }

    public (ITextFace Face, bool FakeBold) For(string fontName, bool bold) =>
        fontName == Fonts.CURSIVE ? (_cursive, bold) : (bold ? _bold : _print, false);

    public bool UsesDistanceField(ITextFace face, float em) => false;
}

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
    /// <summary>Room for the rounding of a glyph's advance, in pixels at the reference size.</summary>
    private const float SLACK = 1;

    private const string LONG_NAME = "Marie-Éléonore-Joséphine-Wilhelmine de Montmorency-Laval";

    /// <summary>What a label's lines take, laid out as the window lays them out, with its face's real widths.</summary>
    private static List<string> Overflows(Runtime runtime, IFontSource fonts)
    {
        var spacing = ReadingSpacing.Of(runtime);
        var found = new List<string>();
        foreach (var text in GameObject.FindObjectsOfType<Text>())
        {
            if (!text.gameObject.activeInHierarchy || string.IsNullOrEmpty(text.text) || text.DrawColor.a <= 0) continue;
            var rt = text.rectTransform;
            var rect = UiGeometry.ToPixels(rt.worldRect, 1);
            var size = text.fontSize * (rt.rect.height > 0 ? rt.worldRect.height / rt.rect.height : 1);
            var (face, fakeBold) = fonts.For(text.font, text.bold);
            if (text.shrinkToFit) size = TextLayout.FitSize(text.text, size, rect.width, rect.height, text.wrap, face, spacing.ExtraFor(text), fakeBold, UiFrame.LINE_SPACING);
            var extra = spacing.ExtraFor(text) * size;
            IGlyphMetrics metrics = extra > 0 ? new SpacedGlyphs { Face = face, Extra = extra } : face;
            var lines = TextLayout.Wrap(text.text, size, rect.width, text.wrap, metrics);
            var boldShift = TextLayout.BoldShift(fakeBold, size);
            // Its button's face, else its own box.
            var holder = text.gameObject.Parent is { } p && p.GetComponent<Button>() != null ? UiGeometry.ToPixels(p.rectTransform!.worldRect, 1) : rect;
            var what = $"\"{text.text}\" ({Where(text.gameObject)})";
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var (x, y) = UiGeometry.LinePosition(rect, text.alignment, line.Width + boldShift, i, lines.Count, size * UiFrame.LINE_SPACING, face.CellHeight(size));
                var right = x + line.Width + boldShift;
                if (x < holder.x - SLACK || right > holder.xMax + SLACK || x < rect.x - SLACK || right > rect.xMax + SLACK)
                    found.Add($"{what}: the line \"{line.Text}\" spans {x:0}..{right:0}, its box {rect.x:0}..{rect.xMax:0}, its button {holder.x:0}..{holder.xMax:0}");
                var next = line.Start + line.Length;
                if (next < text.text.Length && text.text[next] is not (' ' or '\n' or '\r') && !(i + 1 < lines.Count && lines[i + 1].Start > next))
                    found.Add($"{what}: a word is cut after \"{line.Text}\"");
                var emTop = y + (face.CellHeight(size) - size) / 2;
                if (emTop < holder.y - SLACK || emTop + size > holder.yMax + SLACK)
                    found.Add($"{what}: the line \"{line.Text}\" spans {emTop:0}..{emTop + size:0} down, its button {holder.y:0}..{holder.yMax:0}");
            }
        }
        return found;
    }

    private static string Where(GameObject go) => go.Parent == null ? go.name : Where(go.Parent) + "/" + go.name;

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
            found.AddRange(Overflows(host.Runtime, fonts).Select(f => target + ": " + f));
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
            if (typed) found.AddRange(Overflows(host.Runtime, fonts).Select(f => target + " (the widest typed texts): " + f));
            if (target != "world") continue;
            // A star counter shows the widest count it will hold, a whole world of stars.
            foreach (var world in GameObject.FindObjectsOfType<Game.Progression.MapWorld>()) world.totalStarCountText!.text = "14 / 14";
            found.AddRange(Overflows(host.Runtime, fonts).Select(f => target + " (every star won): " + f));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}

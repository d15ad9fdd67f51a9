/*
 * Gathers the sound and picture names used by the C# sources under src/Game and the JSON files
 * under content, then checks that they resolve through the bundles in assets/bundles. CodeNames
 * cuts each source into tokens and NamesIn picks names out of them, while ContentNames walks the
 * JSON and builds the names that a level's exercises call for. Both yield Use records, which say
 * what the name is, where it was found and how to resolve it. The main test loads the bundles,
 * treats pictures, effects and speech each in their own way, and reports all the failures
 * together. A second test runs the code scanner on a small made-up source.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Pimbarello.Game.Account;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;
using Xunit.Abstractions;
using static Pimbarello.Game.Tests.Support.CSharpLiterals;

namespace Pimbarello.Game.Tests.Bundles;

/// <summary>
/// Every sound and picture name the game's code and content use must resolve through the committed bundles,
/// the way the sound service resolves it. The names are read from the sources, not listed here.
/// </summary>
public sealed class SoundNamesResolveTests : IDisposable
{
    /// <summary>
    /// Arguments of these calls are taken as sound names whatever their spelling, which is how
    /// "Select3" is found. PlayDirective may resolve through fallbacks; the other three need the
    /// exact name.
    /// </summary>
    private static readonly string[] SoundCalls = { "PlayDirective", "PlayEffet", "PlayAmbiance", "PlaySFX" };

    /// <summary>Literal sound names kept in tables (ambiances per world, praise lists…) carry one of these prefixes.</summary>
    private static readonly Regex SoundLikeLiteral = new(@"^(vo_|sfx_|amb_|me_sfx|son_|lettre_|consigne|music_)[\p{L}\p{N}_]*[\p{L}\p{N}]$");

    private readonly TestGame _game = new();
    private readonly ITestOutputHelper _output;

    public SoundNamesResolveTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Effect asks for the exact name with no fallback. PhonemeFallback lets the sound of Phoneme
    /// stand in, and the main test reads Phoneme only when that flag is set.
    /// </summary>
    internal sealed record Use(string Name, string Where, bool PhonemeFallback = false, PhonemeDataStruct Phoneme = default, bool Effect = false);

    [Fact]
    public void Every_sound_and_picture_the_code_and_content_use_is_in_the_bundles()
    {
        var code = CodeNames().ToList();
        var content = ContentNames().ToList();
        // A scan that found nothing would leave the list of missing names empty, and the test
        // would pass. These floors make a broken scanner fail instead.
        Assert.True(code.Count > 10, "the scan of src/Game found almost no sound names: " + code.Count);
        Assert.True(content.Count > 100, "the scan of content/ found almost no sound names: " + content.Count);

        _output.WriteLine($"code: {code.Count} uses of {code.Select(u => u.Name).Distinct().Count()} names; content: {content.Count} uses of {content.Select(u => u.Name).Distinct().Count()} names");
        var report = AssetBundleManager.Instance.LoadLocalBundles(RepoFiles.PathOf("assets", "bundles"));
        // Checked first, because a bundle that did not load would otherwise show up below as a
        // long list of missing names.
        Assert.Empty(report.Failed);
        var sounds = Sounds.Instance;

        var missing = new List<string>();
        foreach (var use in code.Concat(content))
        {
            // IMG_PREFIX stands at the end of a picture's name. Pictures are looked up as written,
            // while sounds are put in lowercase first, so this case has to come before the others.
            if (use.Name.EndsWith(AssetBundleManager.IMG_PREFIX, StringComparison.Ordinal))
            {
                if (AssetBundleManager.Instance.GetBundleId(use.Name) == null) missing.Add(use.Name + "  (" + use.Where + ")");
                continue;
            }
            // Effects and ambiances are loaded by their exact name, with no fallback.
            if (use.Effect)
            {
                if (AssetBundleManager.Instance.GetBundleId(use.Name.ToLowerInvariant()) == null) missing.Add(use.Name + "  (" + use.Where + ")");
                continue;
            }
            // Only a phoneme's own name may lean on the selected phoneme's sound: a missing word would
            // otherwise hide behind "son_k" while "(c|qu)" is played.
            GlobalGameState.SelectedPhoneme = use.PhonemeFallback ? use.Phoneme : default;
            // SelectedPhoneme is global and outlives each turn of the loop, so it is set again
            // before each Resolve, to default when no fallback is allowed.
            var (bundle, path) = sounds.Resolve(use.Name.ToLowerInvariant());
            if (bundle == null || path == null) missing.Add(use.Name + "  (" + use.Where + ")");
        }

        // One name can be missing several times at the same place. Duplicates are dropped and the
        // order is fixed, so that two runs give the same report.
        var distinct = missing.Distinct().OrderBy(m => m, StringComparer.Ordinal).ToList();
        Assert.True(distinct.Count == 0, distinct.Count + " names do not resolve through the bundles:\n" + string.Join("\n", distinct));
    }

    [Fact]
    public void The_scanner_finds_literal_names_and_ignores_what_is_built_at_run_time()
    {
        // Four quotes delimit the sample because it holds a raw string with three.
        const string source = """"
            // Sounds.Instance.PlayEffet("commented_out");
            const string WIN = "vo_robot_bravo";
            void F(string word) {
                Sounds.Instance.PlayDirective(() => Debug.Log("not a sound"), "vo_a1_2", word + "_" + hide, WIN);
                Sounds.Instance.PlayDirective(null, new[] { "consignecacher_dans", word });
                Sounds.Instance.PlayEffet("Select3");
                Debug.Log($"son_{word}");
                Debug.Log($"{(word.Length > 0 ? "vo_inside_a_hole" : "")} {{son_x}}");
                var table = new[] { "amb_forest", "vo_a1_", "son_" };
                var quote = '"'; var raw = """sfx_in_raw""";
            }
            """";
        var names = NamesIn(source, "x.cs").Select(u => u.Name).ToHashSet();
        // "vo_a1_" and "son_" are left out because the pattern wants a letter or digit at the end,
        // "_" because it stands between plus signs, and "not a sound" because it belongs to the
        // nested Debug.Log call. "Select3" fits no prefix and is found only as an argument of
        // PlayEffet.
        Assert.Equal(new HashSet<string> { "vo_robot_bravo", "vo_a1_2", "consignecacher_dans", "Select3", "amb_forest", "sfx_in_raw" }, names);
    }

    // ---- From the code ----

    private static IEnumerable<Use> CodeNames()
    {
        var folder = RepoFiles.PathOf("src", "Game");
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(RepoFiles.Root, file);
            if (relative.Contains("/bin/") || relative.Contains("/obj/")) continue;
            foreach (var use in NamesIn(File.ReadAllText(file), relative)) yield return use;
        }
    }

    internal static IEnumerable<Use> NamesIn(string source, string file)
    {
        var tokens = Tokens(source);
        // Filled by a first pass over the whole file, so the second pass can follow a constant
        // used above its declaration. It knows this file's constants only, and a repeated name
        // keeps its last value.
        var constants = new Dictionary<string, string>();
        // Looks for five tokens in a row: const, string, a name, = and a literal. In the test's
        // sample this maps WIN to "vo_robot_bravo".
        for (var i = 0; i + 3 < tokens.Count; i++)
            if (tokens[i] is { Kind: Kind.Identifier, Text: "const" } && tokens[i + 1].Text == "string"
                && tokens[i + 3].Text == "=" && i + 4 < tokens.Count && tokens[i + 4].Kind == Kind.Literal)
                constants[tokens[i + 2].Text] = tokens[i + 4].Text;

        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // Catches literals that look like sound names anywhere, tables included. One inside a
            // Play call is yielded again below, which does no harm because the report keeps
            // distinct lines.
            if (t.Kind == Kind.Literal && SoundLikeLiteral.IsMatch(t.Text) && !Concatenated(tokens, i))
                yield return new Use(t.Text, file + ":" + t.Line);
            if (t.Kind != Kind.Identifier || !SoundCalls.Contains(t.Text) || i + 1 >= tokens.Count || tokens[i + 1].Text != "(") continue;
            var effect = t.Text != "PlayDirective";
            // Only the call's own arguments (not those of a nested call, a callback's log line say).
            var depth = 0;
            // The scan starts on the call's opening parenthesis, which brings depth to 1, and
            // stops when the matching one brings it back to 0. Braces and brackets do not count,
            // so names inside new[] { ... } are still at depth 1, while the text in a callback's
            // Debug.Log("...") is at depth 2.
            for (var j = i + 1; j < tokens.Count; j++)
            {
                var a = tokens[j];
                if (a.Text is "(") depth++;
                else if (a.Text is ")" && --depth == 0) break;
                if (depth != 1 || Concatenated(tokens, j)) continue;
                if (a.Kind == Kind.Literal) yield return new Use(a.Text, file + ":" + a.Line, Effect: effect);
                else if (a.Kind == Kind.Identifier && constants.TryGetValue(a.Text, out var value)) yield return new Use(value, file + ":" + a.Line, Effect: effect);
            }
        }
    }

    /// <summary>
    /// A literal beside a plus sign is a piece of a name built at run time, and the piece alone
    /// need not exist as a sound: in word + "_" + hide, the "_" is skipped.
    /// </summary>
    private static bool Concatenated(List<Token> tokens, int i) =>
        (i > 0 && tokens[i - 1].Text == "+") || (i + 1 < tokens.Count && tokens[i + 1].Text == "+");

    // ---- From the content ----

    private static IEnumerable<Use> ContentNames()
    {
        var folder = RepoFiles.PathOf("content");
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(RepoFiles.Root, file);
            if (relative.Split(Path.DirectorySeparatorChar).Contains("fixtures")) continue; // test data, not content
            // This is an iterator, so the document stays open until the caller has taken the uses
            // of this file. The elements passed to Walk are valid only until then.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var use in Walk(doc.RootElement, relative)) yield return use;
        }
    }

    /// <summary>
    /// Goes down the JSON whatever its shape. Arrays are walked item by item, objects property by
    /// property, and other values give nothing.
    /// </summary>
    private static IEnumerable<Use> Walk(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var u in Walk(item, where)) yield return u;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        // The property tasks_1 marks a level. The walk must stop here: going on, it would also
        // take the sounds arrays inside the level, with the bare "son_" entries that LevelNames
        // leaves out.
        if (e.TryGetProperty("tasks_1", out _))
        {
            foreach (var u in LevelNames(e.Deserialize<PhonemeData>()!, where)) yield return u;
            yield break;
        }
        foreach (var p in e.EnumerateObject())
        {
            // The "or" is part of the pattern, so both names need an array as value; otherwise the
            // property is walked like the rest. Within the array, empty strings and values that
            // are not strings are skipped.
            if (p.Name is "sounds" or "pre_activite" && p.Value.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in p.Value.EnumerateArray())
                    if (s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } name)
                        yield return new Use(name, where + " " + p.Name);
            }
            else foreach (var u in Walk(p.Value, where)) yield return u;
        }
    }

    /// <summary>What the four exercises speak and show for one level.</summary>
    private static IEnumerable<Use> LevelNames(PhonemeData p, string file)
    {
        var where = file + " phoneme " + p.id + " \"" + p.phoneme + "\"";
        var display = PhonemePattern.DisplayForm(p.phoneme ?? "");
        var selected = new PhonemeDataStruct(p.id, display, p.phoneme ?? "");
        // Exercise 1's instruction speaks the phoneme by its display form, which may lean on the special cases.
        yield return new Use(display.ToUpperInvariant(), where + " instruction", PhonemeFallback: true, Phoneme: selected);
        foreach (var t in p.tasks_1 ?? new())
        {
            yield return new Use(t.trueword ?? "", where + " tasks_1 " + t.id);
            yield return new Use(t.falseword ?? "", where + " tasks_1 " + t.id);
        }
        foreach (var t in p.tasks_2 ?? new())
        {
            var word = t.word ?? "";
            var hide = t.hidechar ?? Array.Empty<int>();
            // For "sapin" with hidechar [0], hidden is "s" and kept is "apin", which gives the
            // names "sapin_s" and "sapin_apin". Hidden letters follow the order of hidechar, kept
            // letters that of the word, and positions outside the word are ignored instead of
            // throwing.
            var hidden = string.Concat(hide.Where(i => i >= 0 && i < word.Length).Select(i => word[i]));
            var kept = string.Concat(word.Where((_, i) => !hide.Contains(i)));
            yield return new Use(word, where + " tasks_2 " + t.id);
            yield return new Use(word + "_" + hidden, where + " tasks_2 " + t.id + " hidden letters");
            yield return new Use(word + "_" + kept, where + " tasks_2 " + t.id + " kept letters");
        }
        foreach (var t in p.tasks_3 ?? new())
            yield return new Use(t.word ?? "", where + " tasks_3 " + t.id);
        foreach (var t in p.tasks_4 ?? new())
        {
            // The whole word needs both a sound and a picture, besides the sounds of its parts.
            var word = t.GetResult();
            yield return new Use(word, where + " tasks_4 " + t.id + " dictation");
            yield return new Use(word + AssetBundleManager.IMG_PREFIX, where + " tasks_4 " + t.id + " picture");
            // A bare "son_" is the content's way of saying "no sound for this part".
            foreach (var s in t.sounds ?? Array.Empty<string>())
                if (s.Length > 0 && s != Sounds.SOUND_PREFIX) yield return new Use(s, where + " tasks_4 " + t.id + " part");
        }
    }
}

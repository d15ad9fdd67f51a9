using System.Text.Json;
using System.Text.RegularExpressions;
using Pimbarello.ContentBuilder.Pipeline;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Tests;

/// <summary>
/// Every sound name that the game's code or content can ask for must resolve through the committed bundles the
/// way the sound manager resolves it: the name in lower case, else "son_" + the name. The names are collected
/// from the sources themselves, so a new name in the code without a sound fails here.
/// </summary>
public partial class SoundNameCoverageTests
{
    // Names by their family prefix, wherever they appear as a literal.
    [GeneratedRegex("\"((?:vo_|sfx_|son_|lettre_|consigne|me_sfx_|amb_|music_)[^\"\\s{}]*)\"")]
    private static partial Regex PrefixedLiteral();

    // Any literal handed straight to the sound service ("Select3", "Paint1", "Success1FX" have no prefix).
    [GeneratedRegex(@"\.Play(?:Effet|Directive|Ambiance|SFX)\s*\(([^;]*)\)\s*;")]
    private static partial Regex SoundCall();

    // A literal joined to something else with "+" is a piece of a name built at run time (word + "_" + letters);
    // the level content test covers those names.
    [GeneratedRegex("(?<!\\+\\s*)\"([^\"\\\\]*)\"(?!\\s*\\+)")]
    private static partial Regex Literal();

    private static readonly HashSet<string> Keys = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(RepoFiles.Bundles, "manifest.json")))
        .RootElement.GetProperty("assets").EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

    private static bool Resolves(string name)
    {
        string lower = name.ToLowerInvariant();
        return Keys.Contains(lower) || Keys.Contains(SoundNames.SOUND_PREFIX + lower);
    }

    /// <summary>Sound names in the game's code, with the file they come from.</summary>
    internal static IEnumerable<(string Name, string Where)> CodeNames()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(RepoFiles.Root, "src"), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            string where = Path.GetRelativePath(RepoFiles.Root, file);
            foreach (Match m in PrefixedLiteral().Matches(text)) yield return (m.Groups[1].Value, where);
            foreach (Match call in SoundCall().Matches(text))
                foreach (Match lit in Literal().Matches(call.Groups[1].Value))
                    if (lit.Groups[1].Value.Length > 0) yield return (lit.Groups[1].Value, where);
        }
    }

    [Fact]
    public void Every_sound_name_in_the_code_resolves_through_the_bundles()
    {
        var names = CodeNames().ToList();
        Assert.Contains(names, n => n.Name == "Select3"); // the scan does find the code's calls

        var missing = names
            .Where(n => n.Name.EndsWith('_') ? !Keys.Any(k => k.StartsWith(n.Name.ToLowerInvariant(), StringComparison.Ordinal)) : !Resolves(n.Name))
            .Select(n => $"{n.Name} ({n.Where})")
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "no sound for: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_sound_name_the_level_and_evaluation_content_asks_for_resolves_through_the_bundles()
    {
        var paths = new ContentPaths(RepoFiles.Root);
        Assert.NotEmpty(paths.LevelContentFolders.SelectMany(CurriculumReader.LoadFolder));
        var plan = WordPlan.FromContent(paths);

        var missing = plan.RequiredNames.Where(kv => !Resolves(kv.Key)).Select(kv => $"{kv.Key} ({kv.Value})").ToList();
        Assert.True(missing.Count == 0, "no sound for: " + string.Join(", ", missing));
    }

    [Fact]
    public void Exercise_1_has_its_extra_line_for_each_sound_that_needs_telling_apart()
    {
        // The code builds "vo_a1_" + the sound's text for the sounds listed in the exercise ("o", "e", "è").
        foreach (var sound in new[] { "o", "e", "è" }) Assert.True(Resolves("vo_a1_" + sound), "vo_a1_" + sound);
    }

    [Theory]
    [InlineData("(c|qu)")]
    [InlineData("(s|z)")]
    [InlineData("(ai)")]
    [InlineData("(er|ez|et)")]
    [InlineData("(eu|œu)")]
    [InlineData("(ge|gi|gé|gè|gê|gî)")]
    [InlineData("(ill|ie|hi|ay|io|ail|y)")]
    public void Every_special_case_sound_is_bundled(string phoneme) => Assert.Contains(SoundNames.SpecialCases[phoneme], Keys);

    [Fact]
    public void Every_key_of_the_keyboard_has_its_letter_name_in_both_cases()
    {
        const string letters = "abcdefghijklmnopqrstuvwxyzàâäéèêëîïôöùûüÿçæœ";
        foreach (char c in letters)
        {
            Assert.True(Resolves(SoundNames.LETTER_PREFIX + c), $"lettre_{c}");
            Assert.True(Resolves(SoundNames.LETTER_PREFIX + char.ToUpperInvariant(c)), $"lettre_{char.ToUpperInvariant(c)}");
        }
    }
}

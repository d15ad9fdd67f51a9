using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>
/// What the robot says under one sound name. A text between [[ ]] is phoneme input, for the rare line that the
/// automatic reading cannot say (a made-up name, a laugh).
/// </summary>
internal sealed record VoiceLine(string Name, string Text, PhonemeString? Phonemes, string Where);

internal static class VoiceLines
{
    /// <summary>Reads "name TAB sentence [TAB note]" rows; names keep their accents and are stored lower-cased.</summary>
    public static IReadOnlyList<VoiceLine> Load(string path, string namePrefix = "")
    {
        var lines = new List<VoiceLine>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in TsvFile.Read(path, 2, 3))
        {
            string name = namePrefix + row.Cells[0].ToLowerInvariant();
            if (name.Any(c => c is '/' or '\\' or '.' || char.IsWhiteSpace(c) || char.IsControl(c)))
                throw new ContentException($"{row.Where}: \"{row.Cells[0]}\" cannot be a sound name (no spaces, dots or slashes)");
            if (seen.TryGetValue(name, out var first))
                throw new ContentException($"{row.Where}: \"{name}\" is already defined at {first}");
            seen[name] = row.Where;
            string text = row.Cells[1];
            PhonemeString? phonemes = null;
            if (text.StartsWith("[[", StringComparison.Ordinal))
            {
                if (!text.EndsWith("]]", StringComparison.Ordinal))
                    throw new ContentException($"{row.Where}: phoneme input must be written [[...]]");
                try
                {
                    phonemes = PhonemeString.Parse(text[2..^2]);
                }
                catch (FormatException e)
                {
                    throw new ContentException($"{row.Where}: {e.Message}");
                }
            }
            else if (text.Contains("[[") || text.Contains("]]"))
            {
                throw new ContentException($"{row.Where}: write either a sentence or [[phonemes]], not both");
            }
            lines.Add(new VoiceLine(name, text, phonemes, row.Where));
        }
        return lines;
    }
}

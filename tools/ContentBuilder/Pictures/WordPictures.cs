using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Pictures;

/// <summary>
/// Which drawing shows which word. Drawings are Twemoji SVGs kept in content/pictures/twemoji, so a build never
/// needs the network; only the ones the table uses are kept there.
/// </summary>
internal sealed class WordPictures
{
    /// <summary>The "listen" picture, for words without one of their own: tapping it replays the word.</summary>
    public const string FALLBACK = "🔊";

    /// <summary>In place of an emoji: the word has a drawing of our own, content/pictures/drawn/word.svg.</summary>
    public const string DRAWN = "drawn";

    private readonly Dictionary<string, string> _emojiByWord;

    private WordPictures(Dictionary<string, string> emojiByWord, string drawings, string ownDrawings)
    {
        _emojiByWord = emojiByWord;
        Drawings = drawings;
        OwnDrawings = ownDrawings;
    }

    public string Drawings { get; }
    public string OwnDrawings { get; }

    public static WordPictures Load(string table, string drawings, string? ownDrawings = null)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in TsvFile.Read(table, 2, 3))
        {
            string word = row.Cells[0].ToLowerInvariant();
            if (!map.TryAdd(word, row.Cells[1])) throw new ContentException($"{row.Where}: \"{word}\" has two pictures");
            if (row.Cells[1] != DRAWN && FileNames(row.Cells[1]).Count == 0)
                throw new ContentException($"{row.Where}: \"{row.Cells[1]}\" is neither an emoji nor \"{DRAWN}\"");
        }
        return new WordPictures(map, drawings, ownDrawings ?? Path.Combine(Path.GetDirectoryName(drawings)!, "drawn"));
    }

    public IEnumerable<string> Emojis => _emojiByWord.Values.Where(v => v != DRAWN).Concat(ExtraEmojis).Append(FALLBACK).Distinct();

    public bool HasOwnPicture(string word) => _emojiByWord.ContainsKey(word);

    public string EmojiFor(string word) => _emojiByWord.TryGetValue(word, out var emoji) ? emoji : FALLBACK;

    /// <summary>Emojis other tables draw with (the reward cards), imported along with the words' own.</summary>
    public List<string> ExtraEmojis { get; } = new();

    /// <summary>The drawing file for a word, or an error that says how to bring it in.</summary>
    public string DrawingFor(string word)
    {
        string emoji = EmojiFor(word);
        if (emoji == DRAWN)
        {
            string own = Path.Combine(OwnDrawings, word + ".svg");
            return File.Exists(own) ? own : throw new ContentException($"\"{word}\" is marked {DRAWN} but {own} does not exist");
        }
        return DrawingForEmoji(emoji, $"\"{word}\"");
    }

    /// <summary>The Twemoji drawing of an emoji, or an error naming <paramref name="what"/> asks for it.</summary>
    public string DrawingForEmoji(string emoji, string what)
    {
        if (FileNames(emoji).Count == 0) throw new ContentException($"{what}: \"{emoji}\" is not an emoji");
        foreach (var name in FileNames(emoji))
        {
            string path = Path.Combine(Drawings, name);
            if (File.Exists(path)) return path;
        }
        throw new ContentException(
            $"no drawing for {what} ({emoji}, {FileNames(emoji).FirstOrDefault()}) in {Drawings}; " +
            "run the import-pictures command with the folder of the @twemoji/svg package");
    }

    /// <summary>
    /// Twemoji names a drawing by its code points in hex joined by "-", usually without the emoji variation
    /// selector FE0F, sometimes with it; both spellings are tried.
    /// </summary>
    public static IReadOnlyList<string> FileNames(string emoji)
    {
        var points = new List<int>();
        for (int i = 0; i < emoji.Length; i += char.IsSurrogatePair(emoji, i) ? 2 : 1) points.Add(char.ConvertToUtf32(emoji, i));
        if (points.Count == 0 || points.All(p => p < 0x80)) return [];
        string full = string.Join("-", points.Select(p => p.ToString("x")));
        string bare = string.Join("-", points.Where(p => p != 0xFE0F).Select(p => p.ToString("x")));
        return full == bare ? [full + ".svg"] : [bare + ".svg", full + ".svg"];
    }

    /// <summary>Copies the drawings the table needs from an unpacked @twemoji/svg package, and drops the ones it no longer needs.</summary>
    public IReadOnlyList<string> ImportFrom(string package)
    {
        Directory.CreateDirectory(Drawings);
        var kept = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var emoji in Emojis)
        {
            var name = FileNames(emoji).FirstOrDefault(n => File.Exists(Path.Combine(package, n)));
            if (name is null) { missing.Add($"{emoji} ({string.Join(" or ", FileNames(emoji))})"); continue; }
            File.Copy(Path.Combine(package, name), Path.Combine(Drawings, name), overwrite: true);
            kept.Add(name);
        }
        if (missing.Count > 0) throw new ContentException($"not in {package}: {string.Join(", ", missing)}");
        foreach (var old in Directory.GetFiles(Drawings, "*.svg"))
            if (!kept.Contains(Path.GetFileName(old))) File.Delete(old);
        return kept.Order(StringComparer.Ordinal).ToList();
    }
}

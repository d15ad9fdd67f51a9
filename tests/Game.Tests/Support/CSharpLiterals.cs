/*
 * Splits C# source into a flat list of tokens with line numbers, so string literals can be found
 * among the identifiers and punctuation around them. Tokens walks the text with one index and
 * hands strings to ReadString, which moves that index past the closing quote; ReadString and
 * SkipHole call each other for strings nested in interpolation holes. Text that ends early closes
 * whatever is open instead of throwing.
 */
using System.Text;

namespace Pimbarello.Game.Tests.Support;

/// <summary>
/// A small C# scanner, enough to find the sound names a source file passes to the sound service: it skips
/// comments, reads regular, verbatim and raw string literals, and keeps identifiers and punctuation.
/// </summary>
public static class CSharpLiterals
{
    public enum Kind { Identifier, Literal, Interpolated, Punct }

    public readonly record struct Token(Kind Kind, string Text, int Line);

    public static List<Token> Tokens(string source)
    {
        var tokens = new List<Token>();
        var line = 1;
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Stops on the newline itself, leaving it for the main loop to count.
            if (c == '/' && At(source, i + 1) == '/') { while (i < source.Length && source[i] != '\n') i++; continue; }
            if (c == '/' && At(source, i + 1) == '*')
            {
                var end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                var stop = end < 0 ? source.Length : end + 2;
                line += Count(source, i, stop);
                i = stop;
                continue;
            }
            // Character literals give no token, but must be skipped whole or '"' would open a
            // string. A backslash takes the next character with it, so '\'' ends at the right
            // quote.
            if (c == '\'')
            {
                i++;
                while (i < source.Length && source[i] != '\'') i += source[i] == '\\' ? 2 : 1;
                i++;
                continue;
            }
            var start = i;
            var interpolated = false;
            while (i < source.Length && (source[i] == '$' || source[i] == '@'))
            {
                interpolated |= source[i] == '$';
                i++;
            }
            if (i < source.Length && source[i] == '"')
            {
                var verbatim = source.AsSpan(start, i - start).Contains('@');
                var text = ReadString(source, ref i, verbatim, interpolated);
                // The token carries the line the string opens on; newlines inside it are added
                // afterwards.
                tokens.Add(new Token(interpolated ? Kind.Interpolated : Kind.Literal, text, line));
                line += Count(source, start, i);
                continue;
            }
            i = start;
            if (char.IsLetter(c) || c == '_')
            {
                while (i < source.Length && (char.IsLetterOrDigit(source[i]) || source[i] == '_')) i++;
                tokens.Add(new Token(Kind.Identifier, source[start..i], line));
                continue;
            }
            // Whatever is left, digits included, gives one token per character: 12 gives 1 and 2.
            tokens.Add(new Token(Kind.Punct, c.ToString(), line));
            i++;
        }
        return tokens;
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    private static int Count(string s, int from, int to) => s.AsSpan(from, Math.Min(to, s.Length) - from).Count('\n');

    private static string ReadString(string s, ref int i, bool verbatim, bool interpolated)
    {
        var quotes = 0;
        while (At(s, i + quotes) == '"') quotes++;
        // Three or more quotes are read as a raw string, ending at the next run of that length,
        // with its body returned untouched, holes included. Two quotes fall through and give an
        // empty text.
        if (quotes >= 3)
        {
            var fence = new string('"', quotes);
            var end = s.IndexOf(fence, i + quotes, StringComparison.Ordinal);
            var body = end < 0 ? s[(i + quotes)..] : s[(i + quotes)..end];
            i = end < 0 ? s.Length : end + quotes;
            return body;
        }
        var sb = new StringBuilder();
        i++;
        while (i < s.Length)
        {
            var c = s[i];
            // Tested before the closing quote, so @"a""b" gives a"b instead of ending after a.
            if (verbatim && c == '"' && At(s, i + 1) == '"') { sb.Append('"'); i += 2; continue; }
            // A doubled brace gives one brace, and a hole is replaced by {}: $"vo_{n}_x" gives
            // vo_{}_x.
            if (interpolated && c == '{')
            {
                if (At(s, i + 1) == '{') { sb.Append('{'); i += 2; continue; }
                SkipHole(s, ref i);
                sb.Append("{}");
                continue;
            }
            if (c == '"') { i++; break; }
            if (!verbatim && c == '\\')
            {
                var next = At(s, i + 1);
                sb.Append(next switch { 'n' => '\n', 't' => '\t', '0' => '\0', _ => next });
                i += 2;
                continue;
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>Skips an interpolation hole, strings inside it included, up to its closing brace.</summary>
    private static void SkipHole(string s, ref int i)
    {
        // The caller leaves the index on the opening brace, so the depth is 1 after the first
        // character and returns to 0 at the matching brace.
        var depth = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '{') depth++;
            else if (c == '}' && --depth == 0) { i++; return; }
            else if (c == '"')
            {
                var nestedInterpolated = i > 0 && s[i - 1] == '$';
                // Reading the nested string whole keeps any brace inside it from changing the
                // depth.
                ReadString(s, ref i, verbatim: i > 0 && s[i - 1] == '@', nestedInterpolated);
                continue;
            }
            i++;
        }
    }
}

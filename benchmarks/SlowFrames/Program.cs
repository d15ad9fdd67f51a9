using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

// Profiles of the play-through's slowest frames, from its perf record and its log (see slow-frames.sh): for each of
// the first COUNT slow frames the log lists, the frame thread's samples between the frame's start and end on the
// monotonic clock, by function (inclusive, leaving out the frames every sample shares) and where they landed (leaf).
//
//   Pimbarello.SlowFrames PERF_DATA AUTOPLAY_LOG COUNT
if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
{
    Console.Error.WriteLine("usage: Pimbarello.SlowFrames <perf.data> <autoplay.log> <how many of the slowest frames>");
    return 2;
}
string data = args[0], log = args[1];
foreach (var file in new[] { data, log })
{
    if (File.Exists(file)) continue;
    Console.Error.WriteLine($"slow-frames: {file} does not exist");
    return 1;
}

var slow = new Regex(@"^\s*([\d.]+) ms\s+(.*?)\(.*clock ([\d.]+)–([\d.]+) s\)");
// Frames every sample shares (the host, the script's own loop): they say nothing about the frame.
var common = new Regex(@"kallsyms|libhost|hostfxr|libc_start|coreclr_execute|Pimbarello\)$|PlayThrough|DesktopApp::Run|Main>|AutoplayWindow::(Run|Frame)|Runtime::Frame\(");
var offset = new Regex(@"\+0x[0-9a-f]+");

var frames = File.ReadLines(log, Encoding.UTF8).Select(line => slow.Match(line)).Where(m => m.Success)
    .Select(m => (Ms: m.Groups[1].Value, Where: m.Groups[2].Value, Start: m.Groups[3].Value, End: m.Groups[4].Value))
    .Take(count).ToList();
string? tid = Text.Lines(Perf("script", "-i", data, "-F", "comm,tid")).Select(line => Text.Words(line))
    .FirstOrDefault(w => w.Count > 0 && w[0] == "Pimbarello")?[^1];
if (tid is null)
{
    Console.Error.WriteLine($"slow-frames: no thread of the process Pimbarello in {data}");
    return 1;
}
foreach (var (ms, where, start, end) in frames)
{
    var stacks = Samples(tid, start, end);
    Console.WriteLine($"\n=== {ms} ms  {Text.Strip(where)}: {stacks.Count} samples of the frame thread");
    var inclusive = new Tally();
    var leaf = new Tally();
    foreach (var s in stacks)
    {
        // Each function once per sample, however deep the recursion: the share of samples it was on the stack.
        foreach (var f in s.Distinct()) inclusive.Add(f);
        if (s.Count > 0) leaf.Add(s[0]);
    }
    int n = Math.Max(stacks.Count, 1);
    foreach (var (f, c) in inclusive.MostCommon().Where(e => !common.IsMatch(e.Name)).Take(25))
        Console.WriteLine($"  {Percent(c, n)}%  {Text.Head(f, 170)}");
    Console.WriteLine("  -- where the samples landed");
    foreach (var (f, c) in leaf.MostCommon().Take(6))
        Console.WriteLine($"  {Percent(c, n)}%  {Text.Head(f, 170)}");
}
return 0;

// The frame thread's call stacks between two clock readings, leaf first, offsets dropped so that samples in one
// function count together.
List<List<string>> Samples(string thread, string from, string to)
{
    var output = Perf("script", "-i", data, "--tid", thread, "--time", $"{from},{to}", "-F", "tid,time,ip,sym,dso");
    var stacks = new List<List<string>>();
    List<string>? stack = null;
    foreach (var line in Text.Lines(output))
    {
        if (Text.Strip(line).Length == 0)
        {
            if (stack is not null) stacks.Add(stack);
            stack = null;
        }
        else if (!line.StartsWith('\t'))
        {
            stack = [];
        }
        else if (stack is not null)
        {
            var parts = Text.Words(Text.Strip(line), 1);
            stack.Add(offset.Replace(parts.Count > 1 ? parts[1] : "?", ""));
        }
    }
    if (stack is { Count: > 0 }) stacks.Add(stack);
    return stacks;
}

static string Perf(params string[] arguments)
{
    var start = new ProcessStartInfo("perf")
    {
        RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8,
    };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var process = Process.Start(start) ?? throw new InvalidOperationException("perf did not start");
    var errors = process.StandardError.ReadToEndAsync();
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    // perf's warnings (lost samples, missing symbols) are not the profile; a failure still is worth a line.
    if (process.ExitCode != 0)
        Console.Error.WriteLine($"slow-frames: perf {string.Join(' ', arguments)} exited with {process.ExitCode}: {Text.Strip(errors.GetAwaiter().GetResult())}");
    return output;
}

// A share of samples to one decimal in five columns; the invariant format rounds the exact value half to even (12.25
// reads 12.2), as the first version of this report did.
static string Percent(int part, int whole) => (100.0 * part / whole).ToString("F1", CultureInfo.InvariantCulture).PadLeft(5);

/// <summary>Counts in the order the names were first seen, so that equal counts keep that order.</summary>
internal sealed class Tally
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<(string Name, int Count)> _entries = [];

    public void Add(string name)
    {
        if (_index.TryGetValue(name, out int i)) _entries[i] = (name, _entries[i].Count + 1);
        else { _index[name] = _entries.Count; _entries.Add((name, 1)); }
    }

    public IEnumerable<(string Name, int Count)> MostCommon() => _entries.OrderByDescending(e => e.Count);
}

/// <summary>Lines, words and blanks as perf's text is cut: any Unicode line break or white space counts.</summary>
internal static class Text
{
    private static bool IsBreak(char c) => c is '\n' or '\r' or '\v' or '\f' or '\x1c' or '\x1d' or '\x1e' or '\x85' or '\u2028' or '\u2029';

    public static bool IsSpace(char c) => char.IsWhiteSpace(c) || c is >= '\x1c' and <= '\x1f';

    public static IEnumerable<string> Lines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!IsBreak(text[i])) continue;
            yield return text[start..i];
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }

    public static string Strip(string s)
    {
        int a = 0, b = s.Length;
        while (a < b && IsSpace(s[a])) a++;
        while (b > a && IsSpace(s[b - 1])) b--;
        return s[a..b];
    }

    /// <summary>The words of <paramref name="s"/>; with <paramref name="cuts"/>, at most that many cuts, the rest kept whole.</summary>
    public static List<string> Words(string s, int cuts = int.MaxValue)
    {
        var words = new List<string>();
        int i = 0;
        while (true)
        {
            while (i < s.Length && IsSpace(s[i])) i++;
            if (i == s.Length) break;
            if (words.Count == cuts)
            {
                words.Add(s[i..]);
                break;
            }
            int start = i;
            while (i < s.Length && !IsSpace(s[i])) i++;
            words.Add(s[start..i]);
        }
        return words;
    }

    /// <summary>The first <paramref name="n"/> characters, a character outside the basic plane counting as one.</summary>
    public static string Head(string s, int n)
    {
        int i = 0;
        for (int taken = 0; i < s.Length && taken < n; taken++)
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        return s[..i];
    }
}

/*
 * Reports how a freshly built bundle folder departs from the committed one, as lines of text; an
 * empty list means they match. Files are paired by name and compared byte by byte, and only a
 * differing .bundle is opened to find which entries changed.
 */
using System.IO.Compression;

namespace Pimbarello.ContentBuilder.Bundles;

/// <summary>Compares two bundle folders file by file and, for a bundle that differs, names the entries that differ.</summary>
internal static class BundleComparison
{
    public static IReadOnlyList<string> Compare(string expectedFolder, string actualFolder)
    {
        var differences = new List<string>();
        var expected = Files(expectedFolder);
        var actual = Files(actualFolder);
        foreach (var name in expected.Keys.Except(actual.Keys).Order(StringComparer.Ordinal)) differences.Add($"{name} is committed but no longer built");
        foreach (var name in actual.Keys.Except(expected.Keys).Order(StringComparer.Ordinal)) differences.Add($"{name} is built but not committed");
        foreach (var name in expected.Keys.Intersect(actual.Keys).Order(StringComparer.Ordinal))
        {
            var a = File.ReadAllBytes(expected[name]);
            var b = File.ReadAllBytes(actual[name]);
            // Whole files are compared, so zips with equal entries but another order or timestamp
            // still count as different; they get the "differs" line with no entry lines under it.
            if (a.AsSpan().SequenceEqual(b)) continue;
            differences.Add($"{name} differs");
            if (name.EndsWith(".bundle", StringComparison.Ordinal)) differences.AddRange(EntryDifferences(a, b).Select(d => $"  {name}: {d}"));
        }
        return differences;
    }

    /// <summary>
    /// A missing folder counts as empty, so the other side's files are listed as differences
    /// instead of an exception being thrown.
    /// </summary>
    private static Dictionary<string, string> Files(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(f => f.EndsWith(".bundle", StringComparison.Ordinal) || Path.GetFileName(f) == BundleSet.MANIFEST_FILE)
                .ToDictionary(f => Path.GetFileName(f), f => f, StringComparer.Ordinal)
            : new Dictionary<string, string>(StringComparer.Ordinal);

    private static IEnumerable<string> EntryDifferences(byte[] a, byte[] b)
    {
        Dictionary<string, byte[]> Read(byte[] zip)
        {
            using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
            // The contents are copied into arrays because the entries cannot be read once the
            // archive is disposed on return.
            return archive.Entries.ToDictionary(e => e.FullName, e =>
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                return m.ToArray();
            }, StringComparer.Ordinal);
        }
        Dictionary<string, byte[]> left, right;
        // Both zips are read in full inside the try, so a corrupt one becomes a single report
        // line.
        try
        {
            (left, right) = (Read(a), Read(b));
        }
        catch (InvalidDataException e)
        {
            return [$"unreadable zip ({e.Message})"];
        }
        // The union brings in names found on one side only: {a, b} against {b, c} with equal b
        // yields a and c.
        return left.Keys.Union(right.Keys).Order(StringComparer.Ordinal)
            .Where(k => !left.TryGetValue(k, out var x) || !right.TryGetValue(k, out var y) || !x.AsSpan().SequenceEqual(y))
            .Select(k => k);
    }
}

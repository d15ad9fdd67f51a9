namespace Pimbarello.ContentBuilder.Sources;

/// <summary>One data line of a tab-separated content file, with where it came from for error messages.</summary>
internal sealed record TsvRow(string File, int Line, string[] Cells)
{
    public string Where => $"{Path.GetFileName(File)}:{Line}";
}

/// <summary>
/// Tab-separated text files that a teacher can edit in any editor: blank lines and lines starting with '#' are
/// comments, cells are trimmed.
/// </summary>
internal static class TsvFile
{
    public static IReadOnlyList<TsvRow> Read(string path, int minCells, int maxCells)
    {
        if (!File.Exists(path)) throw new ContentException($"{path}: file not found");
        var rows = new List<TsvRow>();
        int lineNumber = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var cells = line.Split('\t').Select(c => c.Trim()).ToArray();
            while (cells.Length > minCells && cells[^1].Length == 0) cells = cells[..^1];
            var row = new TsvRow(path, lineNumber, cells);
            if (cells.Length < minCells || cells.Length > maxCells)
                throw new ContentException($"{row.Where}: expected {minCells} to {maxCells} tab-separated cells, found {cells.Length}");
            if (cells.Take(minCells).Any(c => c.Length == 0))
                throw new ContentException($"{row.Where}: an empty cell where a value is needed");
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>Content that cannot be built; the message names the file and line to fix.</summary>
internal sealed class ContentException(string message) : Exception(message);

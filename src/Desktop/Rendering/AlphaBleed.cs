namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Pictures usually store their transparent pixels as transparent black. When the GPU smooths or shrinks a
/// picture it mixes those into the edge, and every cut-out gets a dark rim. Giving each transparent pixel
/// the colour of its nearest visible neighbours (its transparency stays) removes the rim.
/// </summary>
public static class AlphaBleed
{
    /// <summary>A copy of the pixels with colour spread outward into transparent ones, ring by ring.</summary>
    public static byte[] Apply(byte[] rgba, int width, int height)
    {
        var result = (byte[])rgba.Clone();
        var count = width * height;
        var coloured = new bool[count];
        var frontier = new List<int>();
        var queued = new bool[count];
        for (var i = 0; i < count; i++) coloured[i] = rgba[i * 4 + 3] > 0;
        if (Array.TrueForAll(coloured, c => c) || !Array.Exists(coloured, c => c)) return result;

        for (var i = 0; i < count; i++)
            if (!coloured[i] && HasColouredNeighbour(i)) { frontier.Add(i); queued[i] = true; }

        var next = new List<int>();
        var sums = new List<(int Index, byte R, byte G, byte B)>();
        while (frontier.Count > 0)
        {
            sums.Clear();
            foreach (var i in frontier)
            {
                int r = 0, g = 0, b = 0, n = 0;
                foreach (var j in Neighbours(i))
                {
                    if (!coloured[j]) continue;
                    r += result[j * 4];
                    g += result[j * 4 + 1];
                    b += result[j * 4 + 2];
                    n++;
                }
                sums.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
            }
            // Colour the whole ring at once, so the spread does not depend on scan order.
            foreach (var (i, r, g, b) in sums)
            {
                (result[i * 4], result[i * 4 + 1], result[i * 4 + 2]) = (r, g, b);
                coloured[i] = true;
            }
            next.Clear();
            foreach (var (i, _, _, _) in sums)
                foreach (var j in Neighbours(i))
                    if (!coloured[j] && !queued[j]) { next.Add(j); queued[j] = true; }
            (frontier, next) = (next, frontier);
        }
        return result;

        bool HasColouredNeighbour(int i)
        {
            foreach (var j in Neighbours(i)) if (coloured[j]) return true;
            return false;
        }

        IEnumerable<int> Neighbours(int i)
        {
            int x = i % width, y = i / width;
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < width && ny < height) yield return ny * width + nx;
            }
        }
    }
}

/*
 * Measures the sounds inside built bundles, which are zip archives holding .ogg entries. Folder
 * first reads all the compressed bytes into memory one after another, then decodes and measures
 * them in parallel. Loudness supplies the family, the levels and any problem text, so the figures
 * follow the same rules as normalisation.
 */
using System.IO.Compression;

namespace Pimbarello.ContentBuilder.Audio;

/// <summary>One built sound as the game will play it: decoded from its bundle.</summary>
internal sealed record MeasuredClip(string Bundle, string Path, string Key, SoundFamily Family, double Seconds, double PeakDb, double RmsDb, string? LevelProblem);

/// <summary>Decodes every sound of a bundle folder and measures its length, peak and loudness.</summary>
internal static class ClipMeasure
{
    public static IReadOnlyList<MeasuredClip> Folder(string folder)
    {
        var found = new List<(string Bundle, string Path, byte[] Bytes)>();
        // Sorting here and AsOrdered below keep the results in the same order on every run,
        // despite the parallel work.
        foreach (var file in Directory.GetFiles(folder, "*.bundle").Order(StringComparer.Ordinal))
        {
            string bundle = System.IO.Path.GetFileNameWithoutExtension(file);
            using var zip = ZipFile.OpenRead(file);
            foreach (var entry in zip.Entries.Where(e => e.FullName.EndsWith(".ogg", StringComparison.Ordinal)))
            {
                using var stream = entry.Open();
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                // The bytes are copied out because the archive is closed before decoding starts,
                // and a ZipArchive cannot be read from several threads at once.
                found.Add((bundle, entry.FullName, memory.ToArray()));
            }
        }
        return found.AsParallel().AsOrdered().Select(f =>
        {
            var (samples, rate) = Decode(f.Bytes);
            var family = Loudness.FamilyOf(f.Bundle, f.Path);
            string key = System.IO.Path.GetFileNameWithoutExtension(f.Path);
            // Decode returns one value per moment in time, so length divided by rate is in seconds
            // whatever the channel count.
            return new MeasuredClip(f.Bundle, f.Path, key, family, (double)samples.Length / rate,
                Loudness.PeakDb(samples), Loudness.GatedRmsDb(samples, rate), Loudness.Problem(samples, rate, family));
        }).ToList();
    }

    public static (float[] Samples, int Rate) Decode(byte[] ogg)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
        var all = new List<float>();
        var buffer = new float[8192];
        int n;
        // n counts interleaved values from all channels. Stepping by Channels keeps only the
        // first: for stereo, indexes 0, 2, 4 and so on. Zero marks the end of the stream.
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < n; i += reader.Channels) all.Add(buffer[i]);
        return (all.ToArray(), reader.SampleRate);
    }
}

/*
 * Checks the bundles committed to the repository against the manifest beside them. Two static
 * fields load everything once: the bundles are read as zip archives into a flat list of entries,
 * and manifest.json is parsed into a JSON element. The tests only read that shared state, so their
 * order does not matter, but a failure while loading fails them all. Entries and manifest records
 * are matched through the key that Key derives from an entry's path.
 */
using System.IO.Compression;
using System.Text.Json;
using NVorbis;
using Pimbarello.ContentBuilder.Pipeline;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Tests;

/// <summary>The bundles in the repository are what a fresh machine plays: they must open in the game's decoder and agree with the manifest.</summary>
public class CommittedBundlesTests
{
    private sealed record Entry(string Bundle, string Path, byte[] Bytes);

    private static readonly List<Entry> Entries = ReadAll();
    private static readonly JsonElement Manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(RepoFiles.Bundles, "manifest.json"))).RootElement;

    private static List<Entry> ReadAll()
    {
        var entries = new List<Entry>();
        // Ordinal order keeps the list the same on every machine, whatever order the file system
        // returns.
        foreach (var file in Directory.GetFiles(RepoFiles.Bundles, "*.bundle").Order(StringComparer.Ordinal))
        {
            using var zip = ZipFile.OpenRead(file);
            foreach (var e in zip.Entries)
            {
                // The bytes are copied out because the archive is closed at the end of each pass,
                // while the entries live as long as the test class.
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                entries.Add(new Entry(Path.GetFileNameWithoutExtension(file), e.FullName, m.ToArray()));
            }
        }
        return entries;
    }

    /// <summary>
    /// "sounds/voice/vo_robot_bonneréponse_1.ogg" gives "vo_robot_bonneréponse_1". Without a slash,
    /// LastIndexOf returns -1 and the slice starts at 0, so the whole name is used.
    /// </summary>
    private static string Key(string path) => Path.GetFileNameWithoutExtension(path[(path.LastIndexOf('/') + 1)..]).ToLowerInvariant();

    [Fact]
    public void Every_sound_opens_in_the_games_decoder_as_mono_22050_Hz_for_the_length_the_manifest_gives()
    {
        var sounds = Entries.Where(e => e.Path.EndsWith(".ogg", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(sounds);
        var assets = Manifest.GetProperty("assets");
        foreach (var sound in sounds)
        {
            using var reader = new VorbisReader(new MemoryStream(sound.Bytes), closeOnDispose: true);
            Assert.True(reader.Channels == 1, $"{sound.Path}: {reader.Channels} channels");
            Assert.True(reader.SampleRate == 22050, $"{sound.Path}: {reader.SampleRate} Hz");
            var buffer = new float[4096];
            // Counts samples over all channels. It can be divided by the rate alone because the
            // sound was just shown to be mono.
            long decoded = 0;
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) decoded += n;
            double seconds = assets.GetProperty(Key(sound.Path)).GetProperty("seconds").GetDouble();
            // One millisecond is about 22 samples at 22050 Hz, which leaves room for rounding in
            // the manifest but not for a lost block of 4096.
            Assert.True(Math.Abs(decoded / 22050.0 - seconds) < 0.001, $"{sound.Path}: decodes to {decoded / 22050.0:F4} s, manifest says {seconds}");
            Assert.True(seconds is > 0.02 and < 12, $"{sound.Path}: {seconds} s");
        }
    }

    [Fact]
    public void The_manifest_lists_exactly_the_bundled_assets_under_unique_lower_case_keys()
    {
        var assets = Manifest.GetProperty("assets").EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        var keys = Entries.Select(e => Key(e.Path)).ToList();

        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Both sides are sorted the same way, so a missing or an extra key fails. The entry keys
        // are lower-cased by Key, so a manifest name with a capital fails too.
        Assert.Equal(assets.Keys.Order(StringComparer.Ordinal), keys.Order(StringComparer.Ordinal));
        foreach (var e in Entries)
        {
            var asset = assets[Key(e.Path)];
            Assert.Equal(e.Bundle, asset.GetProperty("bundle").GetString());
            Assert.Equal(e.Path, asset.GetProperty("path").GetString());
            Assert.Equal(Key(e.Path), Key(e.Path).ToLowerInvariant());
        }
        // Names keep their accents, as the game asks for them.
        Assert.Contains("vo_robot_bonneréponse_1", assets.Keys);
        Assert.Contains("son_è", assets.Keys);
    }

    [Fact]
    public void Every_word_of_the_level_content_has_a_256_pixel_picture_under_its_name_and_img()
    {
        var paths = new ContentPaths(RepoFiles.Root);
        var words = WordPlan.FromContent(paths).Clips.Values.Where(c => c.Positions is null).DistinctBy(c => c.Word).ToList();
        Assert.NotEmpty(words);
        var pictures = Entries.Where(e => e.Path.StartsWith("pictures/words/", StringComparison.Ordinal)).ToDictionary(e => Key(e.Path), e => e.Bytes);

        foreach (var word in words)
        {
            Assert.True(pictures.TryGetValue(word.Word + "_img", out var png), $"no picture for {word.Word}");
            Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), $"{word.Key}_img is not a PNG");
            // A PNG starts with 8 signature bytes, then the header chunk's 4-byte length and
            // 4-byte type, so the width sits at byte 16 and the height at byte 20, both
            // big-endian.
            int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
            int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
            Assert.True(width == 256 && height == 256, $"{word.Key}_img is {width}x{height}");
        }
    }
}

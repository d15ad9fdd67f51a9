namespace Pimbarello.Engine.Tests;

public class OggDecodeTests
{
    private static string Bundle(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "bundles", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every sample, read to the end in small pieces, as a reference that trusts no announced length.</summary>
    private static float[] ReadAll(byte[] ogg)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
        var all = new List<float>();
        var buffer = new float[1000];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read));
        return all.ToArray();
    }

    [Theory]
    [InlineData("music.bundle")]
    [InlineData("sfx.bundle")]
    public void Shipped_sounds_decode_to_every_sample_of_the_file(string bundleName)
    {
        var bundle = AssetBundle.LoadFromFile(Bundle(bundleName));
        var oggs = bundle.AssetPaths.Where(p => p.EndsWith(".ogg", StringComparison.Ordinal)).Take(6).ToList();
        Assert.NotEmpty(oggs);
        foreach (var path in oggs)
        {
            var bytes = bundle.LoadBytes(path)!;
            var clip = AudioClip.Decode(path, bytes);
            var expected = ReadAll(bytes);
            Assert.True(expected.Length > 1000, path + " holds a sound");
            Assert.Equal(expected.Length, clip.Samples.Length);
            AssertWithinOneStep(expected, clip.Samples, path);
        }
    }

    [Fact]
    public void A_file_cut_short_keeps_the_samples_it_holds()
    {
        var bundle = AssetBundle.LoadFromFile(Bundle("music.bundle"));
        var path = bundle.AssetPaths.First(p => p.EndsWith(".ogg", StringComparison.Ordinal));
        var bytes = bundle.LoadBytes(path)!;
        // The last pages gone: the length announced by the file's end is not there to be trusted.
        var cut = bytes.AsSpan(0, bytes.Length * 2 / 3).ToArray();
        var clip = AudioClip.Decode(path, cut);
        var whole = ReadAll(bytes).Length;
        var held = ReadAll(cut);
        Assert.InRange(clip.Samples.Length, whole / 3, whole - 1);
        // What it gives is what the file holds, short of at most the cut packet's few milliseconds.
        Assert.InRange(clip.Samples.Length, held.Length - 2048, held.Length);
        AssertWithinOneStep(held.AsSpan(0, clip.Samples.Length), clip.Samples, path);
    }

    /// <summary>The clip's 16-bit samples are the decoder's levels to within one step, clipped at full scale.</summary>
    private static void AssertWithinOneStep(ReadOnlySpan<float> levels, short[] samples, string path)
    {
        Assert.Equal(levels.Length, samples.Length);
        var loud = 0;
        for (var i = 0; i < levels.Length; i++)
        {
            var exact = Math.Clamp(levels[i], -1f, 1f) * 32767f;
            if (MathF.Abs(exact - samples[i]) > 1f) Assert.Fail($"{path}: sample {i} is {samples[i]}, the decoder gave {levels[i]} ({exact} in steps)");
            if (Math.Abs((int)samples[i]) > 1000) loud++;
        }
        Assert.True(loud > levels.Length / 100, path + ": the sound is all but silent, so nothing was compared");
    }
}

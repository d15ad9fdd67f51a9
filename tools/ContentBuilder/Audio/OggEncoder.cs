namespace Pimbarello.ContentBuilder.Audio;

/// <summary>
/// Encodes clips to Ogg Vorbis with oggenc. The stream serial is fixed because oggenc otherwise picks a random
/// one, and the bundles must come out byte for byte the same on every run.
/// </summary>
internal sealed class OggEncoder(string workDirectory)
{
    private int _counter;

    /// <summary>
    /// The encoded bytes and the length the game's decoder will report. That length can differ from the source
    /// by a few samples (the decoder may return the padding of the last block), and directives wait for exactly
    /// what the game plays, so the manifest records the decoded length.
    /// </summary>
    public (byte[] Bytes, double Seconds) EncodeAndMeasure(PcmClip clip)
    {
        var bytes = Encode(clip);
        return (bytes, DecodedSeconds(bytes));
    }

    public static double DecodedSeconds(byte[] ogg)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
        if (reader.Channels != 1 || reader.SampleRate != PcmClip.DEFAULT_RATE)
            throw new InvalidDataException($"encoded as {reader.Channels} channels at {reader.SampleRate} Hz");
        var buffer = new float[8192];
        long samples = 0;
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples += n;
        if (samples == 0) throw new InvalidDataException("the encoded sound decodes to nothing");
        return (double)samples / reader.SampleRate;
    }

    public byte[] Encode(PcmClip clip)
    {
        int n = Interlocked.Increment(ref _counter);
        string wav = Path.Combine(workDirectory, $"enc{n}.wav");
        string ogg = Path.Combine(workDirectory, $"enc{n}.ogg");
        File.WriteAllBytes(wav, WavFile.Write(clip));
        try
        {
            ExternalTool.Run("oggenc", ["--quiet", "--serial", "1", "-q", "3", "-o", ogg, wav]);
            return File.ReadAllBytes(ogg);
        }
        finally
        {
            File.Delete(wav);
            File.Delete(ogg);
        }
    }
}

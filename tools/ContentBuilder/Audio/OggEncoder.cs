namespace Pimbarello.ContentBuilder.Audio;

/// <summary>
/// Encodes clips to Ogg Vorbis with oggenc. The stream serial is fixed because oggenc otherwise picks a random
/// one, and the bundles must come out byte for byte the same on every run.
/// </summary>
internal sealed class OggEncoder(string workDirectory)
{
    private int _counter;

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

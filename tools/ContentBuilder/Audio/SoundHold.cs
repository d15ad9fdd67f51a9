namespace Pimbarello.ContentBuilder.Audio;

/// <summary>
/// Draws a sound out the way a teacher holds it for a child ("rrr", "mmm", "aaa"). The engine will not lengthen a
/// lone sound on request, so the clip is stretched with sox's tempo effect (overlap-add: the length changes, the
/// pitch does not). sox runs without dither, so the same clip always stretches to the same samples.
/// </summary>
internal static class SoundHold
{
    /// <summary>How long a held vowel or consonant lasts: long enough to hear, short enough not to drone.</summary>
    public const double HOLD_SECONDS = 0.6;

    private static int _counter;

    public static PcmClip Stretch(PcmClip clip, double seconds, string workDirectory)
    {
        if (clip.LengthSeconds <= 0 || Math.Abs(clip.LengthSeconds - seconds) < 0.01) return clip;
        // The effect leaves some of its length as silence at the end; once trimmed, a second pass corrects for it.
        var first = Tempo(clip, clip.LengthSeconds / seconds, workDirectory).TrimSilence();
        if (Math.Abs(first.LengthSeconds - seconds) < 0.02) return FadeEdges(first);
        double corrected = clip.LengthSeconds / seconds * first.LengthSeconds / seconds;
        return FadeEdges(Tempo(clip, corrected, workDirectory).TrimSilence());
    }

    private static PcmClip Tempo(PcmClip clip, double factor, string workDirectory)
    {
        int n = Interlocked.Increment(ref _counter);
        string input = Path.Combine(workDirectory, $"hold{n}.wav");
        string output = Path.Combine(workDirectory, $"held{n}.wav");
        try
        {
            File.WriteAllBytes(input, WavFile.Write(clip));
            // sox's tempo runs in stages of at most 2x; a lone consonant may need more, so the effect is chained.
            var args = new List<string> { "-D", "-q", input, "-b", "16", output };
            double left = factor;
            while (left < 0.5) { args.AddRange(["tempo", "-s", "0.5"]); left /= 0.5; }
            args.AddRange(["tempo", "-s", left.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)]);
            ExternalTool.Run("sox", args);
            return WavFile.Read(File.ReadAllBytes(output));
        }
        finally
        {
            File.Delete(input);
            File.Delete(output);
        }
    }

    /// <summary>A 15 ms fade at each end, so a sound cut in its steady part neither clicks in nor out.</summary>
    private static PcmClip FadeEdges(PcmClip clip)
    {
        var samples = (float[])clip.Samples.Clone();
        int fade = Math.Min(samples.Length / 4, clip.SampleRate * 15 / 1000);
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
        return new PcmClip(samples, clip.SampleRate);
    }
}

namespace Pimbarello.ContentBuilder.Audio;

/// <summary>Mono samples in [-1, 1] at one sample rate; every clip the builder makes passes through this shape.</summary>
internal sealed class PcmClip
{
    public const int DEFAULT_RATE = 22050;

    public PcmClip(float[] samples, int sampleRate = DEFAULT_RATE)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public double LengthSeconds => (double)Samples.Length / SampleRate;

    /// <summary>
    /// Cuts leading and trailing near-silence, keeping a short margin so the first consonant is not clipped.
    /// The speech engine pads every utterance with a long tail, which would lengthen every directive.
    /// </summary>
    public PcmClip TrimSilence(float relativeThreshold = 0.02f, double marginSeconds = 0.03)
    {
        // Relative to the clip's own peak: a quiet "fff" must keep its whole length.
        float peak = Samples.Length == 0 ? 0 : Samples.Max(Math.Abs);
        float threshold = peak * relativeThreshold;
        int first = peak <= 0 ? -1 : Array.FindIndex(Samples, s => Math.Abs(s) > threshold);
        if (first < 0) return this;
        int last = Array.FindLastIndex(Samples, s => Math.Abs(s) > threshold);
        int margin = (int)(marginSeconds * SampleRate);
        int start = Math.Max(0, first - margin);
        int end = Math.Min(Samples.Length, last + 1 + margin);
        return new PcmClip(Samples[start..end], SampleRate);
    }

    /// <summary>Scales the clip so its loudest sample reaches <paramref name="peak"/>; clips then play at a steady level.</summary>
    public PcmClip Normalize(float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return this;
        float gain = peak / max;
        var output = new float[Samples.Length];
        for (int i = 0; i < output.Length; i++) output[i] = Samples[i] * gain;
        return new PcmClip(output, SampleRate);
    }
}

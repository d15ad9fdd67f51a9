using Pimbarello.ContentBuilder.Audio;

namespace Pimbarello.ContentBuilder.Synth;

internal enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// A mixing buffer with the few building blocks every effect and loop is made of: tones that glide between two
/// pitches, filtered noise, envelopes and echo.
/// </summary>
internal sealed class SynthBuffer
{
    private readonly float[] _samples;

    public SynthBuffer(double seconds, int sampleRate = PcmClip.DEFAULT_RATE)
    {
        SampleRate = sampleRate;
        _samples = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }
    internal float[] Samples => _samples;

    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Adds a tone from <paramref name="startHz"/> to <paramref name="endHz"/> (gliding on a musical scale),
    /// with a linear attack and a smooth release, and an optional vibrato.
    /// </summary>
    public SynthBuffer Tone(double at, double duration, double startHz, double endHz, Wave wave, double amplitude,
        double attack = 0.005, double release = 0.05, double vibratoHz = 0, double vibratoDepth = 0)
    {
        int start = (int)(at * SampleRate), count = (int)(duration * SampleRate);
        double phase = 0;
        for (int i = 0; i < count && start + i < _samples.Length; i++)
        {
            if (start + i < 0) continue;
            double t = (double)i / SampleRate, x = (double)i / count;
            double hz = startHz * Math.Pow(endHz / startHz, x);
            if (vibratoHz > 0) hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            double value = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Wave.Square => phase < 0.5 ? 0.6 : -0.6,
                _ => 2 * phase - 1,
            };
            _samples[start + i] += (float)(value * amplitude * Envelope(t, duration, attack, release));
        }
        return this;
    }

    /// <summary>
    /// Adds noise shaped by a band whose top may move during the sound: a one-pole high-pass, then two one-pole
    /// low-passes in a row, steep enough that a rustle or a wave does not hiss like a radio between stations.
    /// </summary>
    public SynthBuffer Noise(double at, double duration, double amplitude, SeededRandom random, double lowHz = 20,
        double highHz = 8000, double highEndHz = 0, double attack = 0.005, double release = 0.05)
    {
        int start = (int)(at * SampleRate), count = (int)(duration * SampleRate);
        double low1 = 0, low2 = 0, high = 0, previous = 0;
        double hpAlpha = 1 / (1 + 2 * Math.PI * lowHz / SampleRate);
        for (int i = 0; i < count && start + i < _samples.Length; i++)
        {
            double t = (double)i / SampleRate, x = (double)i / count;
            double top = highEndHz > 0 ? highHz * Math.Pow(highEndHz / highHz, x) : highHz;
            double lpAlpha = 1 - Math.Exp(-2 * Math.PI * top / SampleRate);
            double raw = random.Noise();
            high = hpAlpha * (high + raw - previous);
            previous = raw;
            low1 += lpAlpha * (high - low1);
            low2 += lpAlpha * (low1 - low2);
            if (start + i >= 0)
                _samples[start + i] += (float)(low2 * amplitude * 3 * Envelope(t, duration, attack, release));
        }
        return this;
    }

    /// <summary>Multiplies a span by a slow swell, for waves and gusts.</summary>
    public SynthBuffer Swell(double periodSeconds, double depth, double phaseOffset = 0)
    {
        for (int i = 0; i < _samples.Length; i++)
        {
            double t = (double)i / SampleRate;
            double s = 0.5 + 0.5 * Math.Sin(2 * Math.PI * (t / periodSeconds + phaseOffset));
            _samples[i] *= (float)(1 - depth + depth * s);
        }
        return this;
    }

    /// <summary>Feedback echo, for caves and sparkles.</summary>
    public SynthBuffer Echo(double delaySeconds, double feedback)
    {
        int delay = (int)(delaySeconds * SampleRate);
        for (int i = delay; i < _samples.Length; i++) _samples[i] += (float)(_samples[i - delay] * feedback);
        return this;
    }

    /// <summary>
    /// Makes the buffer loop without a click: the last <paramref name="crossfadeSeconds"/> are folded over the
    /// start and cut away, so the end flows into the beginning.
    /// </summary>
    public PcmClip ToLoop(double crossfadeSeconds, float peak = 0.8f)
    {
        int fade = (int)(crossfadeSeconds * SampleRate);
        int length = _samples.Length - fade;
        var output = new float[length];
        Array.Copy(_samples, output, length);
        for (int i = 0; i < fade; i++)
        {
            double w = (double)i / fade;
            output[i] = (float)(_samples[i] * Math.Sqrt(w) + _samples[length + i] * Math.Sqrt(1 - w));
        }
        return Finish(output, peak);
    }

    public PcmClip ToClip(float peak = 0.85f) => Finish((float[])_samples.Clone(), peak);

    private PcmClip Finish(float[] samples, float peak)
    {
        // A gentle saturation keeps overlapping voices from clipping hard before the level is set.
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Tanh(samples[i]);
        return new PcmClip(samples, SampleRate).Normalize(peak);
    }

    private static double Envelope(double t, double duration, double attack, double release)
    {
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double remaining = duration - t;
        double r = release > 0 && remaining < release ? Math.Pow(Math.Max(0, remaining / release), 2) : 1;
        return a * r;
    }
}

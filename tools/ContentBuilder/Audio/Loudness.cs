namespace Pimbarello.ContentBuilder.Audio;

/// <summary>The four kinds of sound, each played at one loudness so that nothing jumps out of the mix.</summary>
internal enum SoundFamily { Speech, Effects, Music, Ambiance }

/// <summary>
/// One loudness per family, measured as the RMS of the clip's sounding part (50 ms windows louder than
/// <see cref="GATE_DB"/>, so the pauses of a sentence and the tail of an effect do not lower it). The voice is
/// the loudest family: a child must hear the robot over its own clicks, and music and ambiance stay behind.
/// Every clip keeps <see cref="PEAK_CEILING_DB"/> of headroom; a clip whose peaks would pass it is given less
/// gain and sits a little under its target.
/// </summary>
internal static class Loudness
{
    public const double GATE_DB = -45;
    public const double PEAK_CEILING_DB = -1.5;

    /// <summary>How far a built clip may sit from its family's target (the encoder moves levels a little).</summary>
    public const double TOLERANCE_DB = 1.5;

    /// <summary>The encoder may push a peak slightly over the ceiling; above this a clip is refused.</summary>
    public const double MAX_DECODED_PEAK_DB = -0.5;

    public static double Target(SoundFamily family) => family switch
    {
        SoundFamily.Speech => -18,
        SoundFamily.Effects => -22,
        SoundFamily.Music => -24,
        _ => -28,
    };

    /// <summary>The family of a bundle path: effects in the sfx bundle, loops by their folder, everything said is speech.</summary>
    public static SoundFamily FamilyOf(string bundleId, string path) =>
        path.StartsWith("sounds/ambiance/", StringComparison.Ordinal) ? SoundFamily.Ambiance
        : path.StartsWith("sounds/music/", StringComparison.Ordinal) ? SoundFamily.Music
        : bundleId == "sfx" ? SoundFamily.Effects
        : SoundFamily.Speech;

    public static double ToDb(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    public static double PeakDb(float[] samples)
    {
        float max = 0;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        return ToDb(max);
    }

    /// <summary>RMS in dBFS of the 50 ms windows louder than the gate; the whole clip when none is.</summary>
    public static double GatedRmsDb(float[] samples, int sampleRate)
    {
        int window = Math.Max(1, sampleRate / 20);
        double sum = 0;
        long count = 0;
        double all = 0;
        for (int start = 0; start < samples.Length; start += window)
        {
            int end = Math.Min(samples.Length, start + window);
            double energy = 0;
            for (int i = start; i < end; i++) energy += samples[i] * (double)samples[i];
            all += energy;
            if (ToDb(Math.Sqrt(energy / (end - start))) < GATE_DB) continue;
            sum += energy;
            count += end - start;
        }
        if (count == 0) return samples.Length == 0 ? double.NegativeInfinity : ToDb(Math.Sqrt(all / samples.Length));
        return ToDb(Math.Sqrt(sum / count));
    }

    /// <summary>The clip brought to its family's loudness, within the peak ceiling.</summary>
    public static PcmClip Normalize(PcmClip clip, SoundFamily family)
    {
        // A gain moves the quietest windows across the gate, which moves the measure a little: a few passes settle it.
        var current = clip;
        for (int pass = 0; pass < 4; pass++)
        {
            double rms = GatedRmsDb(current.Samples, current.SampleRate);
            double peak = PeakDb(current.Samples);
            if (double.IsNegativeInfinity(rms) || double.IsNegativeInfinity(peak)) return current;
            double gainDb = Math.Min(Target(family) - rms, PEAK_CEILING_DB - peak);
            if (pass > 0 && Math.Abs(gainDb) < 0.02) break;
            float gain = (float)Math.Pow(10, gainDb / 20);
            var output = new float[current.Samples.Length];
            for (int i = 0; i < output.Length; i++) output[i] = current.Samples[i] * gain;
            current = new PcmClip(output, current.SampleRate);
        }
        return current;
    }

    /// <summary>What is wrong with a built clip's level, or null when it sits where its family does.</summary>
    public static string? Problem(float[] samples, int sampleRate, SoundFamily family)
    {
        double rms = GatedRmsDb(samples, sampleRate), peak = PeakDb(samples);
        if (peak > MAX_DECODED_PEAK_DB) return $"peaks at {peak:F2} dBFS, above {MAX_DECODED_PEAK_DB} dBFS";
        double target = Target(family);
        if (rms > target + TOLERANCE_DB) return $"is {rms:F1} dB RMS, louder than the {family} level {target} dB";
        // Quieter than the target is allowed only when the peak ceiling held the gain back.
        if (rms < target - TOLERANCE_DB && peak < PEAK_CEILING_DB - TOLERANCE_DB)
            return $"is {rms:F1} dB RMS, quieter than the {family} level {target} dB with room left under its peaks ({peak:F1} dBFS)";
        return null;
    }
}

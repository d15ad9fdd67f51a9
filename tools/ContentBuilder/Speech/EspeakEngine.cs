using Pimbarello.ContentBuilder.Audio;

namespace Pimbarello.ContentBuilder.Speech;

/// <summary>
/// espeak-ng in French. A slightly slower rate than the default suits children of four to seven; the text goes
/// through standard input so that no sentence can be read as a command-line option.
/// </summary>
internal sealed class EspeakEngine(string workDirectory) : ISpeechEngine
{
    public const string VOICE = "fr";
    /// <summary>
    /// Sentences for children of four to seven: about 3.5 syllables a second once the silences are trimmed (an
    /// adult's pace is near 5), with a short gap between words so each one stands out.
    /// </summary>
    public const int SPEED_WPM = 125;
    public const int WORD_GAP_10MS = 1;

    /// <summary>Sounds and word parts are said slower than sentences: a child must hear a single sound clearly.</summary>
    public const int SOUND_SPEED_WPM = 110;
    public const int PITCH = 55;

    private int _counter;

    public PcmClip SpeakText(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new ArgumentException("nothing to say", nameof(text));
        if (text.Contains("[[") || text.Contains("]]"))
            throw new ArgumentException($"phoneme brackets are not allowed inside a sentence: \"{text}\"", nameof(text));
        return Synthesize(text, SPEED_WPM, WORD_GAP_10MS);
    }

    public PcmClip SpeakPhonemes(PhonemeString phonemes)
    {
        if (phonemes.IsEmpty) throw new ArgumentException("no phonemes to say", nameof(phonemes));
        string input = "[[" + phonemes.ToEspeak() + "]]";
        // The engine skips symbols it does not know without a word; reading the input back catches that, so a
        // sound that would come out wrong (or not at all) stops the build instead.
        var heard = Transcribe(input);
        if (!Collapsed(heard).SequenceEqual(Collapsed(phonemes)))
            throw new InvalidDataException($"espeak-ng reads {input} back as [{heard.ToEspeak()}]; check the phoneme symbols");
        return Synthesize(input, SOUND_SPEED_WPM);
    }

    /// <summary>The engine's own phoneme text of a whole sentence, stress and pause marks included.</summary>
    public string RawTranscription(string text) => ExternalTool.Run("espeak-ng", ["-v", VOICE, "-q", "-x", "--stdin"], text);

    public PhonemeString Transcribe(string word)
    {
        string output = ExternalTool.Run("espeak-ng", ["-v", VOICE, "-q", "-x", "--stdin"], word);
        return PhonemeString.ParseEspeakOutput(output);
    }

    /// <summary>
    /// Held sounds read back doubled ("j:" as "jj") and a vowel before a vowel turns into its glide ("piat" is
    /// said "pjat"), so both sides compare with lengths, doubles and glides folded.
    /// </summary>
    private static List<string> Collapsed(PhonemeString p)
    {
        var units = new List<string>();
        foreach (var u in p.Units.Select(u => u.TrimEnd(':') switch { "j" => "i", "w" => "u", var x => x }))
            if (units.Count == 0 || units[^1] != u) units.Add(u);
        return units;
    }

    public PcmClip SpeakHeld(PhonemeString phonemes, double seconds) => SoundHold.Stretch(SpeakPhonemes(phonemes), seconds, workDirectory);

    private PcmClip Synthesize(string input, int speed, int wordGap = 0)
    {
        int n = Interlocked.Increment(ref _counter);
        string wav = Path.Combine(workDirectory, $"say{n}.wav");
        try
        {
            ExternalTool.Run("espeak-ng",
                ["-v", VOICE, "-s", speed.ToString(), "-g", wordGap.ToString(), "-p", PITCH.ToString(), "-w", wav, "--stdin"], input);
            var clip = WavFile.Read(File.ReadAllBytes(wav));
            if (clip.SampleRate != PcmClip.DEFAULT_RATE)
                throw new InvalidDataException($"espeak-ng produced {clip.SampleRate} Hz, expected {PcmClip.DEFAULT_RATE} Hz");
            return clip.TrimSilence().Normalize();
        }
        finally
        {
            File.Delete(wav);
        }
    }
}

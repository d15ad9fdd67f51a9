using Pimbarello.ContentBuilder.Audio;
using Pimbarello.ContentBuilder.Pipeline;
using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder.Tests;

/// <summary>
/// Stands in for espeak-ng: every utterance becomes a tone whose length grows with the input, and readings come
/// from a small dictionary, so the pipeline is tested without the engine installed.
/// </summary>
internal sealed class FakeSpeech(Dictionary<string, string> readings) : ISpeechEngine
{
    public List<string> Said { get; } = [];

    public PcmClip SpeakText(string text) => Tone("text:" + text, text.Length);

    public PcmClip SpeakPhonemes(PhonemeString phonemes) => Tone("phonemes:" + phonemes.ToEspeak(), phonemes.Units.Count);

    public PhonemeString Transcribe(string word) =>
        readings.TryGetValue(word, out var r) ? PhonemeString.Parse(r) : throw new InvalidOperationException($"no reading for {word}");

    private PcmClip Tone(string what, int size)
    {
        lock (Said) Said.Add(what);
        var samples = new float[2205 * Math.Max(1, size)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(0.5 * Math.Sin(i * 0.1));
        return new PcmClip(samples);
    }
}

/// <summary>Hands back the drawing itself, so a test can tell which drawing a picture came from.</summary>
internal sealed class FakeRenderer : Pimbarello.ContentBuilder.Pictures.IPictureRenderer
{
    public byte[] Render(string svgPath) => File.ReadAllBytes(svgPath);
}

/// <summary>A throwaway content folder with just the files a test writes.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pimbarello-content-test-");

    public ContentFolder()
    {
        Write("content/voice/lines.tsv", "vo_a4_1\tÉcris le mot\nvo_robot_bonneréponse_1\tBravo !\n");
        Write("content/voice/letters.tsv", "a\ta\nb\tbé\n");
        Write("content/pronunciation.tsv", "sound\tch\tS:\nsound\ta\ta:\nsound\tk\tk@\nsound\tt\tt@\n");
        Write("content/pictures/words.tsv", "chat\t🐱\n");
        Write("content/pictures/twemoji/1f431.svg", "<svg>cat</svg>");
        Write("content/pictures/twemoji/1f50a.svg", "<svg>listen</svg>");
    }

    public ContentPaths Paths => new(_root.FullName);

    public ContentFolder Write(string relative, string text)
    {
        string path = Path.Combine(_root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose() => _root.Delete(true);
}

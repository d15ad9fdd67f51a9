using Pimbarello.ContentBuilder.Audio;

namespace Pimbarello.ContentBuilder.Speech;

/// <summary>What the builder needs from a text-to-speech engine; tests substitute a fake.</summary>
internal interface ISpeechEngine
{
    /// <summary>Speaks ordinary French text.</summary>
    PcmClip SpeakText(string text);

    /// <summary>Speaks phoneme input directly, bypassing the engine's spelling rules.</summary>
    PcmClip SpeakPhonemes(PhonemeString phonemes);

    /// <summary>
    /// Speaks a sound a teacher holds ("aaa", "mmm"): its steady part is drawn out to <paramref name="seconds"/>
    /// without changing its pitch. An engine that cannot stretch says it at its own length.
    /// </summary>
    PcmClip SpeakHeld(PhonemeString phonemes, double seconds) => SpeakPhonemes(phonemes);

    /// <summary>The engine's own phoneme reading of a word, used to cut words into sound-faithful parts.</summary>
    PhonemeString Transcribe(string word);
}

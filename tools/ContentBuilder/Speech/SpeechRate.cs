namespace Pimbarello.ContentBuilder.Speech;

/// <summary>Counts the syllables of a reading: one per vowel sound (glides do not count).</summary>
internal static class SpeechRate
{
    private static readonly System.Text.RegularExpressions.Regex Vowel = new("A~|E~|O~|W~|[aeE@ioOuyYW]", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Syllables in an espeak phoneme text (the output of "espeak-ng -x"), sentence marks ignored.</summary>
    public static int Syllables(string espeakText) => Vowel.Matches(espeakText).Count;
}

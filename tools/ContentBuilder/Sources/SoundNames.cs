using Pimbarello.Protocol;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>The game's rules for turning content into sound names, kept in one place so the builder asks for what the game will.</summary>
internal static class SoundNames
{
    public const string SOUND_PREFIX = SoundNaming.SOUND_PREFIX;
    public const string LETTER_PREFIX = SoundNaming.LETTER_PREFIX;

    /// <summary>Phoneme patterns whose sound the game always plays under a fixed name.</summary>
    public static IReadOnlyDictionary<string, string> SpecialCases => SoundNaming.SpecialCases;

    /// <summary>
    /// The phoneme sound a level asks for: the special case when its pattern has one, otherwise "son_" and the
    /// first spelling ("(o|au|eau)" → "son_o", "ch" → "son_ch").
    /// </summary>
    public static string PhonemeSound(string fullPhoneme)
    {
        if (SpecialCases.TryGetValue(fullPhoneme, out var special)) return special;
        return SOUND_PREFIX + SpokenName(fullPhoneme);
    }

    /// <summary>
    /// The name exercise 1 asks for when it says the level's sound: the first spelling in lower case ("(c|qu)"
    /// gives "c"); the sound manager then falls back to the special case or to "son_" + that name.
    /// </summary>
    public static string SpokenName(string fullPhoneme) =>
        fullPhoneme.Trim().TrimStart('(').TrimEnd(')').Split('|')[0].ToLowerInvariant();

    /// <summary>Exercise 2's clip names: the word with the hidden letters, and the word with what is left.</summary>
    public static (string Hidden, string Kept) WordPartNames(string word, IReadOnlyList<int> hideChar)
    {
        string lower = word.ToLowerInvariant();
        string hidden = string.Concat(hideChar.Select(p => lower[p]));
        string kept = string.Concat(lower.Where((_, i) => !hideChar.Contains(i)));
        return (lower + "_" + hidden, lower + "_" + kept);
    }
}

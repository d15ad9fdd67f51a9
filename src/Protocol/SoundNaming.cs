namespace Pimbarello.Protocol;

/// <summary>
/// How sound names are made from content. The game resolves names with these rules and the content builder
/// makes the clips they ask for, so both read them from here and can never drift apart.
/// </summary>
public static class SoundNaming
{
    /// <summary>Prefix of phoneme sounds.</summary>
    public const string SOUND_PREFIX = "son_";

    /// <summary>Prefix of letter names.</summary>
    public const string LETTER_PREFIX = "lettre_";

    /// <summary>Phonemes with several spellings, by their stored form, and the one sound that speaks them.</summary>
    public static readonly IReadOnlyDictionary<string, string> SpecialCases = new OrderedDictionary<string, string>
    {
        ["(c|qu)"] = "son_k",
        ["(s|z)"] = "son_z",
        ["(ai)"] = "son_è",
        ["(er|ez|et)"] = "son_é",
        ["(eu|œu)"] = "son_e",
        ["(ge|gi|gé|gè|gê|gî)"] = "son_j",
        ["(ill|ie|hi|ay|io|ail|y)"] = "son_yeu",
    };
}

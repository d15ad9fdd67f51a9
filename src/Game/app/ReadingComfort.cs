using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// Wider letter spacing for what a child reads, which helps beginning and struggling readers. Kept in the
/// preference store (the options file keeps its format).
/// </summary>
public static class ReadingComfort
{
    public const string PREF_KEY = "wide_letter_spacing";
    /// <summary>Extra space between letters, in ems, when the option is on.</summary>
    public const float WIDE_SPACING_EMS = 0.12f;

    public static bool WideSpacing
    {
        get => PreferenceStore.Current.GetInt(PREF_KEY) == 1;
        set
        {
            PreferenceStore.Current.SetInt(PREF_KEY, value ? 1 : 0);
            Apply(Runtime.Current);
        }
    }

    /// <summary>Hands the stored choice to the drawing of every print text.</summary>
    public static void Apply(Runtime runtime) =>
        ReadingSpacing.Of(runtime).printExtraEms = PreferenceStore.Of(runtime).GetInt(PREF_KEY) == 1 ? WIDE_SPACING_EMS : 0;
}

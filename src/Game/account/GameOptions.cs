using Pimbarello.Engine;

namespace Pimbarello.Game.Account;

/// <summary>
/// The user's options. Volumes are mixer levels in decibels, 0 being full level, handed unchanged to the
/// sound service; the opacity is the alpha the opacity widgets give their pictures.
/// </summary>
public sealed class GameOptions
{
    public float musicVolume { get; set; }
    public float soundVolume { get; set; }
    public float ambianceVolume { get; set; }
    public float opacityValue { get; set; } = 1f;

    /// <summary>The band a stored level is kept in: a hand-edited or damaged file must never blast the speakers.</summary>
    public const float MIN_DECIBELS = -80f;
    public const float MAX_DECIBELS = 20f;

    /// <summary>Brings every value back into its range (a value that is not a number takes its default); true when one changed.</summary>
    public bool KeepInRange()
    {
        var before = (musicVolume, soundVolume, ambianceVolume, opacityValue);
        musicVolume = Clamp(musicVolume, MIN_DECIBELS, MAX_DECIBELS, 0);
        soundVolume = Clamp(soundVolume, MIN_DECIBELS, MAX_DECIBELS, 0);
        ambianceVolume = Clamp(ambianceVolume, MIN_DECIBELS, MAX_DECIBELS, 0);
        opacityValue = Clamp(opacityValue, 0, 1, 1);
        return before != (musicVolume, soundVolume, ambianceVolume, opacityValue);
    }

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);

    private sealed class Holder { public GameOptions? current; }

    private static readonly Holder _noRuntime = new();
    private static Holder H => Runtime.CurrentOrNull?.State<Holder>() ?? _noRuntime;

    /// <summary>The options in force for the whole run: the options screen edits it, the menu applies it. Not part of the file.</summary>
    public static GameOptions? Current { get => H.current; set => H.current = value; }
}

/// <summary>The credentials an earlier version left in "account.json"; read once for the recovery login, never written.</summary>
public sealed class OldAccountData
{
    public string? username { get; set; }
    public string? password { get; set; }
}

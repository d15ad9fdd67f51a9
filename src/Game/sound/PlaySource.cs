using Pimbarello.Engine;

namespace Pimbarello.Game.Sound;

/// <summary>Plays a sound from an animation event.</summary>
public sealed class PlaySource : Component
{
    public AudioSource[] sources = Array.Empty<AudioSource>();

    /// <summary>The argument comes with the animation event and is not used: the first source plays.</summary>
    public void Play(int _)
    {
        if (sources.Length > 0) sources[0].Play();
    }
}

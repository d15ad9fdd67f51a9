using Pimbarello.Engine;

namespace Pimbarello.Game.Sound;

/// <summary>A few effect channels for an animation: a sound takes the first free one, and is dropped when all are busy.</summary>
public sealed class SFXAnimator : Component
{
    public int ChannelCount { get; set; } = 4;
    public readonly List<AudioSource> channels = new();

    public override void Start()
    {
        for (var i = 0; i < ChannelCount; i++)
        {
            var channel = AddComponent<AudioSource>();
            channel.loop = false;
            channel.outputGroup = "Sounds";
            channels.Add(channel);
        }
    }

    public void PlaySound(AudioClip clip)
    {
        var free = channels.FirstOrDefault(c => !c.isPlaying);
        if (free == null) return;
        free.clip = clip;
        free.Play();
    }
}

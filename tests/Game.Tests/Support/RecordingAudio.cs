using Pimbarello.Engine;

namespace Pimbarello.Game.Tests.Support;

/// <summary>An audio backend that notes, in game time, every clip a channel was asked to play.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(double Time, string Clip, string Group)> Played { get; } = new();

    public void Play(AudioSource source) =>
        Played.Add((Runtime.Current.Time.timeAsDouble, source.clip?.name ?? "", source.outputGroup));

    public void Stop(AudioSource source) { }
    public void Update(IEnumerable<AudioSource> sources) { }
    public void Dispose() { }
}

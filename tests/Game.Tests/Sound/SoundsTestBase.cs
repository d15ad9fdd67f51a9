/*
 * Builds a test game with recorded audio, registers an in-memory bundle of silent clips, starts
 * the Sounds service and steps one frame before a derived test's body runs. The constructor then
 * empties the recorded plays and the logs, so VoiceSince and Logged see what happened after the
 * set-up. Disposing the fixture disposes the game.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Sound;

/// <summary>A game with the sound service started and one bundle of silent sounds of known lengths.</summary>
public abstract class SoundsTestBase : IDisposable
{
    protected readonly RecordingAudio Audio = new();
    protected readonly TestGame Game;
    protected readonly Sounds Sounds;

    protected static readonly (string Name, double Seconds)[] Library =
    {
        ("vo_a1_2", 0.5), ("lettre_a", 0.25), ("son_ch", 0.75), ("son_z", 0.5), ("son_k", 0.25), ("son_è", 0.5),
        ("son_é", 0.5), ("son_e", 0.5), ("son_j", 0.5), ("son_yeu", 0.5), ("chat", 0.5),
        ("sfx_success", 0.5), ("select3", 0.25), ("amb_forest", 2), ("music_menu", 4),
    };

    protected SoundsTestBase(bool withBundles = true)
    {
        Game = new TestGame(audio: Audio);
        // The bundle is registered before Sounds.Instance is read and the first frame stepped, so
        // its clips are there when the service starts. Passing false lets a test run the service
        // without them.
        if (withBundles) RegisterBundles();
        Sounds = Sounds.Instance;
        Game.Host.Step();
        Audio.Played.Clear();
        Game.Logs.Clear();
    }

    protected void RegisterBundles()
    {
        var m = AssetBundleManager.Instance;
        m.RequiredAssetBundles = new List<RequiredAssetBundle> { new() { id = "content", url = "local", hash128 = "1" } };
        m.AddLoadedBundle("content", AssetBundle.LoadFromMemory(TestAssets.SoundBundle(Library), "content"));
    }

    protected double Now => Game.Now;

    /// <summary>The clips the voice channel started, with their start times relative to <paramref name="origin"/>.</summary>
    protected (double At, string Clip)[] VoiceSince(double origin) =>
        Audio.Played.Where(p => p.Group == "Voice").Select(p => (Math.Round(p.Time - origin, 6), p.Clip)).ToArray();

    /// <summary>
    /// The prefix is added here, and the whole entry must match, level included.
    /// </summary>
    protected bool Logged(LogLevel level, string message) => Game.Logs.Entries.Contains((level, "[Sounds] " + message));

    public void Dispose() => Game.Dispose();
}

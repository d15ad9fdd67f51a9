/*
 * Checks the --say option, which opens a screen that plays the sounds named on the command line.
 * SayScene.TryConfigure reads the arguments and registers the scene; the test then loads that
 * scene, steps a frame and finds the SayScreen in it. From there the screen plays the names as a
 * directive, shows a row for each and offers a replay. A recording audio captures what was played,
 * so the timing can be compared with the clips' real lengths.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Sound;

public sealed class SaySceneTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly TestGame _game;

    /// <summary>
    /// Field initialisers run before this body, so the recorder exists by the time the game takes
    /// it.
    /// </summary>
    public SaySceneTests() => _game = new TestGame(audio: _audio);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(new[] { "--width", "800" }, false, new string[0])]
    [InlineData(new[] { "--say", "vo_a1_2", "son_ch", "lettre_a" }, true, new[] { "vo_a1_2", "son_ch", "lettre_a" })]
    [InlineData(new[] { "--say", "Lettre_B", "--width", "800" }, true, new[] { "Lettre_B" })]
    public void The_option_registers_the_screen_with_the_names_that_follow(string[] args, bool asked, string[] names)
    {
        // Without the option the answer is false and the game starts normally. With it, the names
        // run up to the next option, so "--width" ends the list, and they keep their capitals.
        Assert.Equal(asked, SayScene.TryConfigure(_game.Runtime, args, out var scene));
        if (!asked) return;
        Assert.Equal(SayScene.SCENE, scene);
        _game.Host.LoadScene(scene);
        _game.Host.Step();
        var screen = GameObject.FindObjectOfType<SayScreen>()!;
        Assert.Equal(names, screen.names);
        Assert.Equal(names.Length, screen.rows.Count);
    }

    [Theory]
    [InlineData(new[] { "--say" }, "--say needs at least one value: --say NAME...")]
    [InlineData(new[] { "--say", "vo_a1_2", "" }, "--say needs sound names, not an empty one.")]
    [InlineData(new[] { "--say", "vo_a1_2", "--width", "800", "--say", "son_ch" }, "--say is given 2 times: give it once.")]
    public void Missing_empty_or_repeated_names_are_refused_and_open_nothing(string[] args, string message)
    {
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => SayScene.TryConfigure(_game.Runtime, args, out _)).Message);
        // The arguments must be checked before anything is registered, so a refused command line
        // leaves no scene behind.
        Assert.DoesNotContain(SayScene.SCENE, _game.Runtime.Scenes.RegisteredScenes);
    }

    [Fact]
    public void The_screen_plays_the_names_from_the_committed_bundles_with_their_timing_and_replays_them()
    {
        // The last name has no sound: four rows are shown but only three voices play.
        SayScene.TryConfigure(_game.Runtime, new[] { "--say", "vo_a1_2", "son_ch", "lettre_a", "pas_de_son" }, out var scene);
        _game.Host.LoadScene(scene);
        _game.Host.Step();
        var screen = GameObject.FindObjectOfType<SayScreen>()!;

        // The callback is counted in Finished. The limit of 60 makes a directive that never ends
        // fail the test instead of hanging it.
        Assert.True(_game.Host.RunUntil(() => screen.Finished == 1, 60));

        var voice = _audio.Played.Where(p => p.Group == "Voice").ToArray();
        Assert.Equal(new[] { "vo_a1_2", "son_ch", "lettre_a" }, voice.Select(v => v.Clip));
        // Each next sound starts one second (to the frame) after the previous one stopped.
        for (var i = 1; i < voice.Length; i++)
        {
            var clip = Pimbarello.Game.Account.AssetBundleManager.Instance.LoadAsset<AudioClip>(voice[i - 1].Clip)!;
            // Subtracting the start and the length of the previous clip leaves the pause. It may
            // exceed one second by up to a frame and a half, because sounds start on frame
            // boundaries and clip lengths need not fall on them.
            Assert.InRange(voice[i].Time - voice[i - 1].Time - clip.length, 1.0, 1.0 + 1.5 / 64);
        }
        _game.Host.Step();   // the screen shows the end on the frame after the callback
        Assert.Contains("introuvable", screen.rows[3].text);
        Assert.Contains("voice : ", screen.rows[0].text);
        Assert.Equal("Terminé.", screen.status!.text);
        Assert.True(screen.replay!.interactable);

        _game.Host.Click(screen.replay);
        Assert.True(_game.Host.RunUntil(() => screen.Finished == 2, 60));
        // Two runs of three voices make six; the missing name adds none in either run.
        Assert.Equal(6, _audio.Played.Count(p => p.Group == "Voice"));
    }
}

/*
 * Plays the introduction found in the game's data folder through the real video player, with an
 * image as its screen and an audio source for the voice. The order matters: the url, image, audio
 * source and error handler are set before Prepare, and the end handler before Play.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.Tests.App;

public class IntroVideoTests
{
    [Fact]
    public void The_shipped_introduction_reads_as_a_frames_video_with_its_voice_and_plays_to_its_end()
    {
        using var host = new HeadlessHost();
        host.Runtime.Bind();
        var path = Path.Combine(VideoPlayerController.DefaultReadOnlyDataFolder(), "video", "intro.frames");
        Assert.True(File.Exists(path), path);
        var go = new GameObject("Video");
        var audio = go.AddComponent<AudioSource>();
        var screen = GameObject.CreateUI("Screen", null).AddComponent<Image>();
        var player = go.AddComponent<VideoPlayer>();
        // Keeps playback under the test's control until Play is called.
        player.playOnAwake = false;
        player.url = path;
        player.targetImage = screen;
        player.SetTargetAudioSource(audio);
        var errors = new List<string>();
        player.errorReceived += (_, e) => errors.Add(e);
        player.Prepare();
        Assert.Empty(errors);
        Assert.Equal(10, player.frameRate);
        Assert.InRange(player.length, 8, 20);

        var ended = false;
        player.loopPointReached += _ => ended = true;
        player.Play();
        Assert.True(audio.isPlaying);
        Assert.NotNull(audio.clip);
        // The voice must not be longer than the pictures, or its end would be cut.
        Assert.InRange(audio.clip!.length, 6, player.length);
        host.Step();
        Assert.Equal(640, screen.sprite!.texture.width);
        // The film's own length plus one second is allowed for the end to be signalled.
        Assert.True(host.RunUntil(() => ended, (float)player.length + 1));
    }
}

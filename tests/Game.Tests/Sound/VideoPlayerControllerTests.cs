/*
 * Drives VideoPlayerController with zip videos written to the test game's data folder, while audio
 * is recorded and time moves in steps of 1/64 second. A test writes a whole, damaged or absent
 * video, builds the controller with Controller, then plays it and checks pictures, sound, playing
 * state or logs. Time advances through the host, so nothing moves between two asserts.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Sound;

public sealed class VideoPlayerControllerTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly TestGame _game;

    public VideoPlayerControllerTests() => _game = new TestGame(frameTime: 1f / 64, audio: _audio);

    public void Dispose() => _game.Dispose();

    private VideoPlayerController Controller(string file, bool withCamera = true)
    {
        // The controller's player ends up on this object; without it a warning naming Main Camera
        // is logged, which the last test expects.
        if (withCamera) new GameObject("Main Camera");
        var controller = new GameObject("Intro").AddComponent<VideoPlayerController>();
        controller.readOnlyDataFolder = _game.DataPath;
        controller.streamingAssetPath = file;
        _game.Host.Step();
        return controller;
    }

    private void WriteVideo(string file, int frames, int fps, double soundSeconds)
    {
        var entries = new List<(string, byte[])> { ("video.json", System.Text.Encoding.UTF8.GetBytes("{\"fps\":" + fps + "}")) };
        // Widths grow by one from 4, so a texture's width tells which frame is on screen.
        for (var i = 0; i < frames; i++) entries.Add(($"frames/{i:0000}.png", TestAssets.Png(4 + i, 3)));
        entries.Add(("sound.wav", TestAssets.Wav(soundSeconds)));
        File.WriteAllBytes(_game.FileIn(file), TestAssets.Zip(entries.ToArray()));
    }

    [Fact]
    public void The_introduction_shows_its_frames_in_time_with_its_sound_on_the_video_channel_then_stops()
    {
        WriteVideo("intro.frames", frames: 3, fps: 4, soundSeconds: 0.75);
        var controller = Controller("intro.frames");
        var player = controller.videoPlayer!;
        Assert.Equal("Main Camera", player.gameObject.name);
        Assert.False(controller.IsPlaying);
        Assert.False(player.playOnAwake);

        controller.Play();
        var screenImage = player.targetImage!;
        Assert.True(controller.IsPlaying);
        Assert.True(controller.IsVideoPlayerPlaying);
        Assert.True(screenImage.gameObject.activeInHierarchy);
        Assert.Equal(("sound", "Video"), (_audio.Played.Last().Clip, _audio.Played.Last().Group));

        // At 4 frames a second a picture lasts 0.25 s, or 16 steps of 1/64. The widths are read at
        // 0, 0.25 and 0.5 s, and the last run reaches 0.75 s, where both pictures and sound end.
        var widths = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            widths.Add(screenImage.sprite!.texture.width);
            _game.Host.RunFor(0.25f);
        }
        Assert.Equal(new[] { 4, 5, 6 }, widths);
        Assert.False(controller.IsPlaying);
        Assert.False(controller.IsVideoPlayerPlaying);
        Assert.False(screenImage.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Stop_ends_the_video_and_its_sound_at_once()
    {
        WriteVideo("intro.frames", frames: 8, fps: 2, soundSeconds: 4);
        var controller = Controller("intro.frames");
        controller.Play();
        // The video lasts 8 / 2 = 4 seconds, so after one second it is Stop, not the end, that
        // halts it.
        _game.Host.RunFor(1);
        controller.Stop();
        Assert.False(controller.IsPlaying);
        Assert.False(Sounds.Instance.GetVideoAudioSource().isPlaying);
    }

    [Theory]
    [InlineData("absent.frames", false)]
    [InlineData("damaged.frames", true)]
    public void A_video_that_cannot_be_read_ends_at_once_with_an_error(string file, bool exists)
    {
        // This zip is readable but holds one picture and no video.json.
        if (exists) File.WriteAllBytes(_game.FileIn(file), TestAssets.Zip(("frames/0000.png", TestAssets.Png(2, 2))));
        var controller = Controller(file, withCamera: false);

        controller.Play();

        Assert.False(controller.IsPlaying);
        Assert.Contains(_game.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file));
        Assert.Contains(_game.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Main Camera"));
    }
}

/*
 * Checks how VideoPlayer reuses a video that has already been read, with small zip files written
 * to disk. PrepareAhead reads a url on a task; a later Prepare on the same url either takes that
 * result, shown by preparedAhead, or reads the file itself. WriteVideo makes the file, Settle
 * waits for the task, and Player builds a player with its own audio source, screen and error list.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Sound;

/// <summary>
/// A video read ahead on a worker (or by an earlier player) is taken ready by the next player: its sound still
/// starts with its first frame, a file changed or damaged since is read again, and a failure is still reported.
/// </summary>
public sealed class VideoReadAheadTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly TestGame _game;

    public VideoReadAheadTests() => _game = new TestGame(frameTime: 1f / 64, audio: _audio);

    public void Dispose() => _game.Dispose();

    private string WriteVideo(string file, int firstWidth, int frames = 3, double soundSeconds = 0.75)
    {
        var entries = new List<(string, byte[])> { ("video.json", "{\"fps\":4}"u8.ToArray()) };
        // Frame i is firstWidth + i pixels wide, so a width names both the video and the frame:
        // firstWidth 7 gives 7, 8 and 9.
        for (var i = 0; i < frames; i++) entries.Add(($"frames/{i:0000}.png", TestAssets.Png(firstWidth + i, 3)));
        entries.Add(("sound.wav", TestAssets.Wav(soundSeconds)));
        var path = _game.FileIn(file);
        File.WriteAllBytes(path, TestAssets.Zip(entries.ToArray()));
        return path;
    }

    /// <summary>The worker's read, finished (the frame thread never waits for it; a test does, to know which path it takes).</summary>
    private static void Settle(Task ahead)
    {
        // Polling IsCompleted, unlike Wait, does not throw a failed task's exception, so the
        // second assert can report its message. A read that hangs fails the test after ten
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => ahead.IsCompleted, TimeSpan.FromSeconds(10)), "the read ahead did not finish");
        Assert.True(ahead.IsCompletedSuccessfully, ahead.Exception?.Message);
    }

    private (VideoPlayer Player, AudioSource Audio, Image Screen, List<string> Errors) Player(string url)
    {
        var go = new GameObject("Video");
        var audio = go.AddComponent<AudioSource>();
        var screen = GameObject.CreateUI("Screen", null).AddComponent<Image>();
        var player = go.AddComponent<VideoPlayer>();
        // Turned off so that nothing starts before the test calls Play.
        player.playOnAwake = false;
        player.url = url;
        player.targetImage = screen;
        player.SetTargetAudioSource(audio);
        var errors = new List<string>();
        // Subscribed before the player is handed out, so errors raised during Prepare are
        // collected too.
        player.errorReceived += (_, e) => errors.Add(e);
        return (player, audio, screen, errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_starts_with_the_first_frame_whether_the_file_was_read_ahead_or_not(bool readAhead)
    {
        var url = WriteVideo("intro.frames", firstWidth: 7);
        if (readAhead) Settle(VideoPlayer.PrepareAhead(url));
        var (player, audio, screen, errors) = Player(url);

        player.Prepare();
        // Shows which path was taken; the asserts after it are the same for both, which is the
        // point of the theory.
        Assert.Equal(readAhead, player.preparedAhead);
        Assert.Empty(errors);
        Assert.Equal(3, player.frameCount);
        // Three frames at 4 a second last 0.75 s, the same as the sound.
        Assert.Equal(0.75, player.length, 6);

        var started = _game.Now;
        player.Play();
        // In the very call that shows the first picture, before any frame runs.
        Assert.True(audio.isPlaying);
        Assert.Equal(0.75, audio.clip!.lengthAsDouble, 6);
        Assert.Equal(7, screen.sprite!.texture.width);
        // No frame has been stepped since started was read, so the recorded start time must equal
        // it exactly.
        Assert.Equal(("sound", "", started), (_audio.Played.Last().Clip, "", _audio.Played.Last().Time));

        _game.Host.RunFor(0.25f);
        Assert.Equal(8, screen.sprite!.texture.width);
        _game.Host.RunFor(0.25f);
        Assert.Equal(9, screen.sprite!.texture.width);
    }

    [Fact]
    public void A_menu_built_again_takes_the_video_its_first_build_read_and_its_sound_decoded_once()
    {
        var url = WriteVideo("intro.frames", firstWidth: 5);
        var first = Player(url);
        first.Player.Prepare();
        // Nothing was read ahead, so this player reads the file itself; what it read is then there
        // for the second one.
        Assert.False(first.Player.preparedAhead);
        first.Player.Play();
        var firstClip = first.Audio.clip;

        var again = Player(url);
        again.Player.Prepare();
        Assert.True(again.Player.preparedAhead);
        again.Player.Play();
        // The same clip object, not just an equal one, shows that the sound was not decoded a
        // second time.
        Assert.Same(firstClip, again.Audio.clip);
        Assert.True(again.Audio.isPlaying);
        Assert.Equal(5, again.Screen.sprite!.texture.width);
        // Each player keeps its own place in the video.
        _game.Host.RunFor(0.3f);
        // 0.3 s lies between the second picture (0.25 s) and the third (0.5 s), so both players
        // show width 5 + 1 = 6.
        Assert.Equal(6, again.Screen.sprite!.texture.width);
        Assert.Equal(6, first.Screen.sprite!.texture.width);
    }

    [Fact]
    public void A_video_replaced_on_disk_after_it_was_read_is_read_again()
    {
        var url = WriteVideo("intro.frames", firstWidth: 5, frames: 3);
        Settle(VideoPlayer.PrepareAhead(url));
        WriteVideo("intro.frames", firstWidth: 11, frames: 5, soundSeconds: 1.25);
        // The write time is moved on by two seconds so that the change shows even where file times
        // are coarse or both writes fall close together.
        File.SetLastWriteTimeUtc(url, File.GetLastWriteTimeUtc(url).AddSeconds(2));

        var (player, audio, screen, errors) = Player(url);
        player.Prepare();
        Assert.False(player.preparedAhead);
        Assert.Empty(errors);
        Assert.Equal(5, player.frameCount);
        player.Play();
        Assert.Equal(11, screen.sprite!.texture.width);
        Assert.Equal(1.25, audio.clip!.lengthAsDouble, 6);
    }

    [Theory]
    [InlineData("absent.frames", false)]
    [InlineData("damaged.frames", true)]
    public void A_video_that_failed_to_read_ahead_is_reported_by_the_player_and_read_once_mended(string file, bool exists)
    {
        var url = _game.FileIn(file);
        if (exists) File.WriteAllBytes(url, TestAssets.Zip(("frames/0000.png", TestAssets.Png(2, 2))));
        var ahead = VideoPlayer.PrepareAhead(url);
        // Settle would fail here, because this task is expected to end in a fault.
        Assert.True(SpinWait.SpinUntil(() => ahead.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(ahead.IsFaulted);

        var (player, audio, _, errors) = Player(url);
        player.Prepare();
        // The task's failure must come out through the player: Prepare leaves it unprepared,
        // raises one error naming the file and logs it.
        Assert.False(player.isPrepared);
        Assert.Single(errors);
        Assert.Contains(file, errors[0]);
        Assert.Contains(_game.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file));
        // Playing an unprepared player must neither throw nor start the sound.
        player.Play();
        Assert.False(player.isPlaying);
        Assert.False(audio.isPlaying);

        // The file put right: the next read ahead reads it again rather than keeping the failure.
        WriteVideo(file, firstWidth: 4);
        Settle(VideoPlayer.PrepareAhead(url));
        var mended = Player(url);
        mended.Player.Prepare();
        Assert.True(mended.Player.preparedAhead);
        mended.Player.Play();
        Assert.True(mended.Audio.isPlaying);
        Assert.Equal(4, mended.Screen.sprite!.texture.width);
    }

    [Fact]
    public void A_first_picture_that_does_not_decode_fails_when_shown_as_before_while_the_rest_of_the_video_reads()
    {
        var url = _game.FileIn("bad-first.frames");
        // The first picture's bytes are not a PNG, but the entry exists. The read ahead therefore
        // succeeds and counts 2 frames, and the fault appears when Play shows picture 0000.
        File.WriteAllBytes(url, TestAssets.Zip(
            ("video.json", "{\"fps\":4}"u8.ToArray()),
            ("frames/0000.png", "not a picture"u8.ToArray()),
            ("frames/0001.png", TestAssets.Png(6, 3)),
            ("sound.wav", TestAssets.Wav(0.5))));
        Settle(VideoPlayer.PrepareAhead(url));

        var (player, _, _, errors) = Player(url);
        player.Prepare();
        Assert.True(player.preparedAhead);
        Assert.Empty(errors);
        Assert.Equal(2, player.frameCount);
        var ex = Assert.Throws<InvalidDataException>(player.Play);
        Assert.Contains("0000", ex.Message);
    }
}

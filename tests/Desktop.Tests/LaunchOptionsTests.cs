/*
 * Checks the command line from both ends: in process, by handing argument arrays to
 * LaunchOptions.Parse and reading back the values or the exception, and from outside, by starting
 * the built program and reading its exit status and console. The parser's tests come in two
 * groups, one comparing whole messages and one looking for a telling fragment, the latter also
 * covering the options of the game. Most cases are written as one string cut at each space, so no
 * argument in them may hold a space. The webcam test at the end stands apart and touches no real
 * device.
 */
namespace Pimbarello.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Without_options_the_window_opens_at_its_default_size_on_the_game_s_own_first_scene()
    {
        var o = LaunchOptions.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.Scene);
        Assert.False(o.TakesScreenshot);
        // Empty rather than null: Assert.Empty fails on null, so callers can loop over the list
        // without a check.
        Assert.Empty(o.PngsToCheck);
    }

    [Fact]
    public void Reads_every_host_option_and_leaves_the_game_s_options_alone()
    {
        // "--exercise 1" comes first on purpose: the host's options after it must still be read,
        // which shows that the game's option is accepted and takes only its own value.
        var o = LaunchOptions.Parse(new[] { "--exercise", "1", "--width", "1024", "--height", "768", "--scene", "Welcome", "--screenshot", "shots/a.png", "--frames", "30" });
        Assert.Equal((1024, 768), (o.Width, o.Height));
        Assert.Equal("Welcome", o.Scene);
        Assert.Equal(30, o.Frames);
        // A relative path comes back absolute. Its beginning depends on the folder the tests run
        // in, so only the rooted form and the ending are compared, the ending with the platform's
        // own separator.
        Assert.True(Path.IsPathRooted(o.ScreenshotPath));
        Assert.EndsWith(Path.Combine("shots", "a.png"), o.ScreenshotPath);
    }

    [Fact]
    public void Check_png_takes_every_file_up_to_the_next_option()
    {
        // A list option has no fixed length: it stops at "--width", which must then be read as an
        // option with its value 800 and not as a third file.
        var o = LaunchOptions.Parse(new[] { "--check-png", "a.png", "b.png", "--width", "800" });
        Assert.Equal(new[] { "a.png", "b.png" }, o.PngsToCheck);
        Assert.Equal(800, o.Width);
    }

    /// <summary>
    /// The rows also fix the order of the checks. "--frames -1" without a screenshot is refused for
    /// its range, while "--frames 3" is refused for the missing --screenshot, so a value is judged
    /// before the options it depends on. "-5" and "-1" count as values despite the dash and get the
    /// range message, whereas "--frames" after "--screenshot" does not, and leaves that option
    /// without a value. Numbers are plain digits: "+800", "1080.5" and "1e3" are all refused.
    /// </summary>
    [Theory]
    [InlineData("--width", "--width needs a value: --width PIXELS.")]
    [InlineData("--width abc", "--width needs a whole number from 64 to 16384, not \"abc\".")]
    [InlineData("--width 10", "--width needs a whole number from 64 to 16384, not \"10\".")]
    [InlineData("--width +800", "--width needs a whole number from 64 to 16384, not \"+800\".")]
    [InlineData("--height -5", "--height needs a whole number from 64 to 16384, not \"-5\".")]
    [InlineData("--height 1080.5", "--height needs a whole number from 64 to 16384, not \"1080.5\".")]
    [InlineData("--scene", "--scene needs a value: --scene NAME.")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a value: --screenshot FILE.png.")]
    [InlineData("--screenshot out.jpg", "--screenshot needs a file name ending in .png, not \"out.jpg\".")]
    [InlineData("--screenshot shots/.png", "--screenshot needs a file name ending in .png, not \"shots/.png\".")]
    [InlineData("--screenshot a.png --frames 0", "--frames needs a whole number from 1 to 100000, not \"0\".")]
    [InlineData("--screenshot a.png --frames -1", "--frames needs a whole number from 1 to 100000, not \"-1\".")]
    [InlineData("--frames -1", "--frames needs a whole number from 1 to 100000, not \"-1\".")]
    [InlineData("--frames 3", "--frames only makes sense with --screenshot FILE.")]
    [InlineData("--check-png", "--check-png needs at least one value: --check-png FILE...")]
    [InlineData("--bench-frames 1e3", "--bench-frames needs a whole number from 1 to 100000, not \"1e3\".")]
    [InlineData("--bench-warmup 600", "--bench-warmup only makes sense with --bench-frames N.")]
    [InlineData("--bench-frames 100 --bench-warmup 0", "--bench-warmup needs a whole number from 1 to 100000, not \"0\".")]
    [InlineData("--autoplay-out out", "--autoplay-out only makes sense with --autoplay.")]
    [InlineData("--autoplay --autoplay-out", "--autoplay-out needs a value: --autoplay-out FOLDER.")]
    [InlineData("--autoplay --scene Welcome", "--autoplay plays from the start by itself: it does not go with --scene, --screenshot or --bench-frames.")]
    [InlineData("--autoplay --screenshot a.png", "--autoplay plays from the start by itself: it does not go with --scene, --screenshot or --bench-frames.")]
    // Given twice, which one counts would be a guess: a flag as much as a value.
    [InlineData("--width 800 --height 600 --width 900", "--width is given 2 times: give it once.")]
    [InlineData("--screenshot a.png --frames 2 --frames 3", "--frames is given 2 times: give it once.")]
    [InlineData("--timings --timings", "--timings is given 2 times: give it once.")]
    [InlineData("--check-png a.png --width 800 --check-png b.png", "--check-png is given 2 times: give it once.")]
    [InlineData("--fullscreen", "Unknown option \"--fullscreen\". Run with --help to see the options.")]
    [InlineData("--width 800 600", "Unexpected argument \"600\" (values follow the option they belong to). Run with --help to see the options.")]
    public void Malformed_options_are_refused_with_a_message_naming_them(string line, string message)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived type fails. The whole
        // message is compared, so the exception must be made without a parameter name, which .NET
        // would append to Message.
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Without --frames the fifth column is 1, and without --bench-frames the last is 0. The
    /// warm-up has no column: the test works it out from the line's text. A size the line doesn't
    /// give is expected as the default 1280 by 720.
    /// </summary>
    public static TheoryData<string, int, int, string?, int, int> ScriptLines => new()
    {
        // What scripts/*.sh, benchmarks/*.sh and the README give the program, read back: width, height, scene,
        // frames before the screenshot, frames measured, frames played before measuring.
        { "--autoplay --autoplay-out /tmp/shots --width 1920 --height 1080", 1920, 1080, null, 1, 0 },
        { "--width 1024 --height 768 --screenshot out/menu-kids-1024x768.png --frames 90 --scene menu-kids", 1024, 768, "menu-kids", 90, 0 },
        { "--width 1280 --height 720 --exercise 1 --student " + Fixture + " --phoneme 15 --script right --screenshot out/e1.png --frames 2400", 1280, 720, null, 2400, 0 },
        { "--scene Level_24 --level-script walk --width 1920 --height 1080 --screenshot out/l.png --frames 600", 1920, 1080, "Level_24", 600, 0 },
        { "--bench-frames 2000 --scene Level_25 --level-script walk --bench-warmup 1080", 1280, 720, "Level_25", 1, 2000 },
        { "--exercise 1 --bench-frames 2000", 1280, 720, null, 1, 2000 },
        { "--timings --scene Welcome", 1280, 720, "Welcome", 1, 0 },
        { "--check-png a.png b.png c.png", 1280, 720, null, 1, 0 },
        { "--check-cursive out/cursive", 1280, 720, null, 1, 0 },
        { "--check-rims out/rims", 1280, 720, null, 1, 0 },
        { "--gpu-warm-up", 1280, 720, null, 1, 0 },
        { "--say Select3 lettre_a", 1280, 720, null, 1, 0 },
    };

    /// <summary>
    /// This path is pasted into a line that is later cut at spaces, so a space in it would split it
    /// into two arguments. A null would be pasted as nothing and leave --student an empty value.
    /// </summary>
    private static string Fixture => Game.Activities.ExerciseLaunch.FindFixture()!;

    [Theory]
    [MemberData(nameof(ScriptLines))]
    public void The_command_lines_the_scripts_give_are_read_as_they_mean(string line, int width, int height, string? scene, int frames, int benchFrames)
    {
        var o = LaunchOptions.Parse(line.Split(' '));
        // Compared as one tuple, so a failure shows all five values together.
        Assert.Equal((width, height, scene, frames, benchFrames), (o.Width, o.Height, o.Scene, o.Frames, o.BenchFrames));
        // The literal belongs to the single row that gives --bench-warmup; a new row with another
        // number needs this line changed too. The other rows follow the constant, so its value can
        // change without touching the test.
        Assert.Equal(line.Contains("--bench-warmup") ? 1080 : FrameBench.WARM_UP, o.BenchWarmUp);
        // From here on, each expectation is switched on by finding the option's name in the line,
        // and rows without it must leave the property at null, empty or false. The paths repeat
        // those in the rows and have to be kept in step with them.
        Assert.Equal(line.Contains("--autoplay") ? Path.GetFullPath("/tmp/shots") : null, o.AutoplayFolder);
        Assert.Equal(line.Contains("--check-png") ? ["a.png", "b.png", "c.png"] : Array.Empty<string>(), o.PngsToCheck);
        Assert.Equal(line.Contains("--timings"), o.Timings);
        Assert.Equal(line.Contains("--gpu-warm-up"), o.GpuWarmUpOnly);
        Assert.Equal(line.Contains("--check-cursive") ? Path.GetFullPath("out/cursive") : null, o.CursiveCheckFolder);
        Assert.Equal(line.Contains("--check-rims") ? Path.GetFullPath("out/rims") : null, o.RimCheckFolder);
    }

    [Fact]
    public void Autoplay_writes_its_pictures_to_the_artifacts_folder_unless_told_another()
    {
        // Both sides go through GetFullPath, so the test holds whatever the current folder is, and
        // on platforms where "/tmp" gains a drive letter.
        Assert.Equal(Path.GetFullPath("artifacts/playthrough"), LaunchOptions.Parse(["--autoplay"]).AutoplayFolder);
        Assert.Equal(Path.GetFullPath("/tmp/ailleurs"), LaunchOptions.Parse(["--autoplay", "--autoplay-out", "/tmp/ailleurs"]).AutoplayFolder);
        // The default folder is filled in only when --autoplay is given; null means no autoplay
        // was asked for.
        Assert.Null(LaunchOptions.Parse([]).AutoplayFolder);
    }
}

public class OptionTableTests
{
    [Fact]
    public void Help_lists_every_option_of_the_window_and_of_the_game()
    {
        var help = LaunchOptions.Table().Help(LaunchOptions.USAGE);
        // Two spaces before the name and one after make it match an entry of the list, not a
        // mention inside a sentence or the start of a longer name. The space added to the help
        // text lets a name at its very end match as well.
        foreach (var name in new[] { "--help", "--scene", "--width", "--height", "--screenshot", "--frames", "--check-png", "--exercise", "--student", "--phoneme", "--script", "--say" })
            Assert.Contains("  " + name + " ", help + " ");
        // Help wins over a malformed value: "--width oops" alone would throw, but here Parse
        // returns normally.
        Assert.True(LaunchOptions.Parse(["--width", "oops", "--help"]).ShowHelp);
    }

    /// <summary>
    /// Only a fragment has to appear, so a row can leave the rest open, as after "cannot be read:
    /// ". Values are judged before repeats: "walk" then "fly" is refused for "fly", while "walk"
    /// then "play", both valid, is refused for being given twice. A number can be in range and
    /// still be refused: 999 is looked up in the student record.
    /// </summary>
    [Theory]
    [InlineData("--server http://x", "Unknown option \"--server\"")]
    [InlineData("-w 800", "Unknown option \"-w\"")]
    [InlineData("Welcome", "Unexpected argument \"Welcome\"")]
    [InlineData("--exercise", "--exercise needs a value")]
    [InlineData("--exercise 7", "--exercise")]
    [InlineData("--say", "--say needs at least one value")]
    [InlineData("--phoneme 3", "--phoneme only makes sense with --exercise")]
    // The values of the exercise, the level's demo and the robot's voice are the table's to judge too.
    [InlineData("--exercise 2 --phoneme x15", "--phoneme needs a whole number from 0 to 2147483647, not \"x15\".")]
    [InlineData("--exercise 2 --phoneme 999", "No level of the student record practises the sound 999.")]
    [InlineData("--exercise 2 --student /nowhere/lea.json", "The student file /nowhere/lea.json cannot be read: ")]
    [InlineData("--exercise 1 --script maybe", "--script is one of right, wrong, help, exit, sync, tutorial, step2, half, lower, cursive, not \"maybe\".")]
    [InlineData("--exercise 1 --width 800 --exercise 3", "--exercise is given 2 times: give it once.")]
    [InlineData("--exercise 1 --say lettre_a", "--exercise and --say each open their own screen: give one of them.")]
    [InlineData("--scene Level_00 --level-script walk --level-script fly", "--level-script is one of walk, search, potion, play, sounds, not \"fly\".")]
    [InlineData("--scene Level_00 --level-script walk --level-script play", "--level-script is given 2 times: give it once.")]
    [InlineData("--say a --frames 2 --say b", "--say is given 2 times: give it once.")]
    [InlineData("--level-script walk", "--level-script only makes sense with --scene Level_WL (a level).")]
    [InlineData("--scene menu-kids --level-script walk", "--level-script only makes sense with --scene Level_WL (a level).")]
    public void Unknown_or_incomplete_options_are_refused_before_any_window_opens(string line, string message)
    {
        // The exact type matters here too: an unreadable student file has to arrive as
        // ArgumentException, not as the file system's own exception.
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_game_s_options_pass_the_table()
    {
        var o = LaunchOptions.Parse(["--exercise", "2", "--phoneme", "15", "--screenshot", "a.png", "--frames", "5"]);
        Assert.Equal(5, o.Frames);
        // No assertion is needed: an option that the table refuses throws and fails the test.
        LaunchOptions.Parse(["--say", "Select3", "lettre_a"]);
        // Parsing reads the student file, so the path must be a real one, and sound 28 has to be
        // practised in that record or the line would be refused as 999 is.
        var fixture = Game.Activities.ExerciseLaunch.FindFixture()!;
        LaunchOptions.Parse(["--exercise", "4", "--student", fixture, "--phoneme", "28", "--script", "cursive"]);
        var scene = LaunchOptions.Parse(["--scene", "Level_12", "--level-script", "sounds"]);
        Assert.Equal("Level_12", scene.Scene);
    }
}

public class ProgramExitTests
{
    /// <summary>
    /// Runs the built program to its end and returns its exit status with everything it wrote to
    /// the two streams.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program is expected beside the test assembly, so the build has to put it in the same
        // output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pimbarello.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // No display: a bad option must be reported before any window is attempted.
        start.Environment["DISPLAY"] = "";
        // Cleared along with DISPLAY, since a Linux desktop can offer a window through either X11
        // or Wayland.
        start.Environment["WAYLAND_DISPLAY"] = "";
        using var p = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the program runs. Waiting first could hang: a child that
        // fills one pipe's buffer stops until somebody reads it.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Thirty seconds is the limit for a program that should only print and leave; one that
        // opened a window and stayed would fail here.
        Assert.True(p.WaitForExit(30_000));
        return (p.ExitCode, output.Result, error.Result);
    }

    [Theory]
    [InlineData("--colour blue", "Unknown option \"--colour\"")]
    [InlineData("--exercise 2 --phoneme 999", "No level of the student record practises the sound 999.")]
    [InlineData("--scene Level_00 --level-script walk --level-script fly", "--level-script is one of walk, search, potion, play, sounds, not \"fly\".")]
    [InlineData("--width abc", "--width needs a whole number from 64 to 16384, not \"abc\".")]
    [InlineData("--screenshot a.png --frames -1", "--frames needs a whole number from 1 to 100000, not \"-1\".")]
    [InlineData("--width 800 --width 900", "--width is given 2 times: give it once.")]
    [InlineData("--height", "--height needs a value: --height PIXELS.")]
    public void A_bad_option_exits_with_status_2_and_says_why_on_the_console(string line, string message)
    {
        var (code, output, err) = Run(line.Split(' '));
        // Status 2 marks a refused command line, against 0 for help, so a calling script can tell
        // them apart.
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // Refused before anything started: no window, no server, nothing else said.
        Assert.Equal("", output);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        // Help was asked for, so it is a success and goes to standard output, where refusals write
        // nothing.
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE.png", output);
        Assert.Contains("--exercise N", output);
    }
}

public class WebcamTests
{
    [Fact]
    public void The_camera_is_offered_only_with_a_video_device_and_ffmpeg_and_grabs_with_fixed_arguments()
    {
        // The device path is a Linux one; elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The first argument stands in for the file system and the second for the PATH. ffmpeg
        // sits in the second folder, so the search has to go past "/usr/bin". The next two lines
        // each take away one of the two conditions.
        Assert.True(Input.Webcam.Available(p => p is "/dev/video0" or "/opt/bin/ffmpeg", "/usr/bin:/opt/bin"));
        Assert.False(Input.Webcam.Available(p => p == "/opt/bin/ffmpeg", "/opt/bin"));
        Assert.False(Input.Webcam.Available(p => p == "/dev/video0", "/usr/bin"));
        var args = Input.Webcam.GrabArguments();
        // Each value is looked up as the argument right after its flag, so flags may change order
        // but not be parted from their values.
        Assert.Equal("/dev/video0", args[args.ToList().IndexOf("-i") + 1]);
        Assert.Equal("540x720", args[args.ToList().IndexOf("-video_size") + 1]);
        // For ffmpeg "-" as the output means standard output, and the output comes last.
        Assert.Equal("-", args[^1]);
    }
}

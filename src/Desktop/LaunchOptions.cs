using System.Globalization;
using Pimbarello.Engine;

namespace Pimbarello.Desktop;

/// <summary>The window's own options. Everything else on the command line belongs to the game and is passed through.</summary>
public sealed record LaunchOptions
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public int Width { get; init; } = DEFAULT_WIDTH;
    public int Height { get; init; } = DEFAULT_HEIGHT;
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames rendered before the screenshot is taken.</summary>
    public int Frames { get; init; } = 1;
    /// <summary>Pictures to check instead of opening a window.</summary>
    public IReadOnlyList<string> PngsToCheck { get; init; } = Array.Empty<string>();

    public bool TakesScreenshot => ScreenshotPath != null;
    public bool ShowHelp { get; init; }

    public const string GROUP = "Window";
    public const string USAGE = "Usage: dotnet run --project src/Desktop -- [OPTION...]\nPimbarello, the reading-and-phonics game. Without options the game starts as a child would see it.";

    /// <summary>Every option of the program: the window's own, then the game's.</summary>
    public static LaunchOptionTable Table()
    {
        var table = new LaunchOptionTable()
            .Add("--help", OptionArity.Flag, "", "print these options and exit", GROUP)
            .Add("--scene", OptionArity.One, "NAME", "open this registered scene instead of the start (Welcome, render-check, ...)", GROUP)
            .Add("--width", OptionArity.One, "PIXELS", "window width (default " + DEFAULT_WIDTH + ")", GROUP)
            .Add("--height", OptionArity.One, "PIXELS", "window height (default " + DEFAULT_HEIGHT + ")", GROUP)
            .Add("--screenshot", OptionArity.One, "FILE.png", "render frames, save the last one to FILE.png, and exit", GROUP)
            .Add("--frames", OptionArity.One, "N", "with --screenshot: frames rendered before the picture (default 1)", GROUP)
            .Add("--check-png", OptionArity.Many, "FILE...", "check that pictures are real screens (not blank), and exit", GROUP)
            .Add("--timings", OptionArity.Flag, "", "print where start-up time went once the first frame is drawn", GROUP)
            .Add("--bench-frames", OptionArity.One, "N", "after a paced warm-up, measure N frames (CPU, bytes), print the figures, and exit", GROUP)
            .Add("--bench-warmup", OptionArity.One, "N", "with --bench-frames: frames played before measuring (default " + FrameBench.WARM_UP + ")", GROUP)
            .Add("--check-cursive", OptionArity.One, "FOLDER", "render the cursive letter sheets into FOLDER, check no letter is broken, and exit", GROUP)
            .Add("--check-rims", OptionArity.One, "FOLDER", "draw rimmed texts as the shader's quads and as their copies into FOLDER, check they match, and exit", GROUP)
            .Add("--autoplay", OptionArity.Flag, "", "a scripted child plays the whole game from a new data folder, a picture of each screen in artifacts/playthrough; exits 0 when every step passed", GROUP)
            .Add("--autoplay-out", OptionArity.One, "FOLDER", "with --autoplay: where the pictures go (default artifacts/playthrough)", GROUP)
            .Add(Rendering.GpuCacheFiller.OPTION, OptionArity.Flag, "", "draw every kind of drawing once in a hidden window, so a software renderer keeps its compiled code, and exit (the game starts it itself)", GROUP);
        Pimbarello.Game.App.GameOptionsTable.Declare(table);
        return table;
    }

    /// <summary>Render the cursive sheets into this folder and check no letter is broken, instead of playing.</summary>
    public string? CursiveCheckFolder { get; init; }
    public string? RimCheckFolder { get; init; }

    /// <summary>Frames to measure (every one painted, at 60 Hz) before printing the figures and quitting; 0: play.</summary>
    public int BenchFrames { get; init; }

    /// <summary>Frames played at the normal pace before the measured ones (a level measured in its search starts later).</summary>
    public int BenchWarmUp { get; init; } = FrameBench.WARM_UP;
    /// <summary>Where <c>--autoplay</c> writes its pictures; none: play normally.</summary>
    public string? AutoplayFolder { get; init; }

    public const string AUTOPLAY_DEFAULT_FOLDER = "artifacts/playthrough";

    /// <summary>Print where start-up time went, once the first frame is drawn.</summary>
    public bool Timings { get; init; }

    /// <summary>The helper run that fills a software renderer's cache (<see cref="Rendering.GpuCacheFiller"/>).</summary>
    public bool GpuWarmUpOnly { get; init; }

    /// <summary>Reads the options this host understands; unknown ones are left for the game.</summary>
    /// <exception cref="ArgumentException">An option is malformed; the message says which and why.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        if (args.Contains("--help")) return new LaunchOptions { ShowHelp = true };
        Table().Validate(args);
        Pimbarello.Game.App.GameOptionsTable.CheckValues(args);
        var options = new LaunchOptions();
        var framesGiven = false;
        var warmUpGiven = false;
        var autoplayOut = false;
        var pngs = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--width": options = options with { Width = Size(args, ref i) }; break;
                case "--height": options = options with { Height = Size(args, ref i) }; break;
                case "--scene": options = options with { Scene = Value(args, ref i) }; break;
                case "--screenshot": options = options with { ScreenshotPath = Path.GetFullPath(Value(args, ref i)) }; break;
                case "--frames":
                    options = options with { Frames = Count(args, ref i) };
                    framesGiven = true;
                    break;
                case "--timings": options = options with { Timings = true }; break;
                case Rendering.GpuCacheFiller.OPTION: options = options with { GpuWarmUpOnly = true }; break;
                case "--autoplay": options = options with { AutoplayFolder = options.AutoplayFolder ?? Path.GetFullPath(AUTOPLAY_DEFAULT_FOLDER) }; break;
                case "--autoplay-out": options = options with { AutoplayFolder = Path.GetFullPath(Value(args, ref i)) }; autoplayOut = true; break;
                case "--bench-frames": options = options with { BenchFrames = Count(args, ref i) }; break;
                case "--bench-warmup": options = options with { BenchWarmUp = Count(args, ref i) }; warmUpGiven = true; break;
                case "--check-cursive": options = options with { CursiveCheckFolder = Path.GetFullPath(Value(args, ref i)) }; break;
                case "--check-rims": options = options with { RimCheckFolder = Path.GetFullPath(Value(args, ref i)) }; break;
                case "--check-png":
                    pngs.Add(Value(args, ref i));
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) pngs.Add(args[++i]);
                    break;
            }
        }
        if (framesGiven && !options.TakesScreenshot)
            throw new ArgumentException("--frames only makes sense with --screenshot FILE.");
        if (warmUpGiven && options.BenchFrames == 0)
            throw new ArgumentException("--bench-warmup only makes sense with --bench-frames N.");
        if (autoplayOut && !args.Contains("--autoplay"))
            throw new ArgumentException("--autoplay-out only makes sense with --autoplay.");
        if (args.Contains(Pimbarello.Game.Levels.LevelDemo.OPTION) && !(options.Scene ?? "").StartsWith(Pimbarello.Game.Levels.LevelScenes.PREFIX, StringComparison.Ordinal))
            throw new ArgumentException(Pimbarello.Game.Levels.LevelDemo.OPTION + " only makes sense with --scene " + Pimbarello.Game.Levels.LevelScenes.PREFIX + "WL (a level).");
        if (options.AutoplayFolder != null && (options.TakesScreenshot || options.Scene != null || options.BenchFrames > 0))
            throw new ArgumentException("--autoplay plays from the start by itself: it does not go with --scene, --screenshot or --bench-frames.");
        return options with { PngsToCheck = pngs };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new ArgumentException($"{name} needs a value.");
        return args[++i];
    }

    private static int Size(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 64 || v > 16384)
            throw new ArgumentException($"{name} must be a whole number of pixels from 64 to 16384, not \"{text}\".");
        return v;
    }

    private static int Count(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1 || v > 100_000)
            throw new ArgumentException($"{name} must be a whole number of frames from 1 to 100000, not \"{text}\".");
        return v;
    }
}

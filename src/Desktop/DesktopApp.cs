using System.Diagnostics;
using Pimbarello.Desktop.Audio;
using Pimbarello.Desktop.Input;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Raylib_cs;
using System.Runtime.InteropServices;
using Canvas = Pimbarello.Engine.Canvas;

namespace Pimbarello.Desktop;

/// <summary>The window around a running game: frames at the screen's pace, input in, pictures and sound out.</summary>
internal sealed class DesktopApp
{
    /// <summary>A stalled frame (a window drag, a debugger) must not make the game leap ahead.</summary>
    private const float MAX_FRAME_TIME = 0.1f;
    /// <summary>Screenshots step a fixed time per frame so the same command always gives the same picture.</summary>
    private const float SCREENSHOT_FRAME_TIME = 1f / 60f;
    private static readonly Raylib_cs.Color Backdrop = new(30, 34, 52, 255);
    /// <summary>
    /// The frame rate is paced here, by sleeping; vertical sync would let some drivers spin on the swap. A software
    /// renderer gets no multisampling (see <see cref="Multisampling"/>).
    /// </summary>
    private static readonly ConfigFlags WINDOW_FLAGS = ConfigFlags.ResizableWindow | (Multisampling.Wanted() ? ConfigFlags.Msaa4xHint : 0);

    private readonly LaunchOptions _options;
    private readonly IReadOnlyList<string> _args;

    private readonly StartupTimings? _timings;

    public DesktopApp(LaunchOptions options, IReadOnlyList<string> args, StartupTimings? timings = null)
    {
        _options = options;
        _args = args;
        _timings = timings;
    }

    public int Run()
    {
        var launch = _timings ?? new StartupTimings(Stopwatch.StartNew());
        // The windowing layer crashes instead of failing when Linux has no display at all, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("There is no display to open the window on (DISPLAY is not set). For screenshots without a screen, run under xvfb-run, as scripts/screens.sh does.");
            return 1;
        }
        // The scripted child starts from nothing, as on a new machine, and never touches the player's own data.
        string? autoplayData = null;
        if (_options.AutoplayFolder != null)
        {
            autoplayData = Directory.CreateTempSubdirectory("pimbarello-autoplay-").FullName;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", autoplayData);
        }
        try { return Run(launch); }
        finally { if (autoplayData != null) try { Directory.Delete(autoplayData, true); } catch (IOException) { } }
    }

    private int Run(StartupTimings launch)
    {
        if (_options.GpuWarmUpOnly)
            return GpuCacheFiller.Fill(WINDOW_FLAGS, Path.Combine(AppContext.BaseDirectory, "fonts"), ApplicationInfo.DefaultDataPath());
        // Started first, on a worker: reading the settings and choosing the port take a tenth of a second the
        // window need not wait for; the server then comes up in the background while the window, the sound
        // device and the fonts load.
        var preparing = Task.Run(() =>
        {
            using (launch.Measure("settings, server start asked (in the background)"))
                return LocalAccountServer.Prepare(_options, Console.Error, launch);
        });
        LocalAccountServer server;

        // The fonts' atlases are read (made the first time) while the window and the sound device open.
        var fontsFolder = Path.Combine(AppContext.BaseDirectory, "fonts");
        var preparedFonts = FontLibrary.Prepare(fontsFolder, Path.Combine(ApplicationInfo.DefaultDataPath(), "cache", "fonts"), launch);

        Raylib.SetConfigFlags(WINDOW_FLAGS);
        // Raylib's own notes (glyph sizes, audio probing) say nothing a player needs; this host reports what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (launch.Measure("window"))
            Raylib.InitWindow(_options.Width, _options.Height, "Pimbarello");
        using (launch.Measure("settings (waited for)"))
            server = preparing.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window cannot be opened (is there a display?).");
            server.Dispose();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        // Raylib's own wait ends in a busy loop; the pacer sleeps instead.
        Raylib.SetTargetFPS(0);

        bool audioReady;
        using (launch.Measure("sound device"))
        {
            QuietAlsa.Install();
            Raylib.InitAudioDevice();
            audioReady = Raylib.IsAudioDeviceReady();
        }
        if (!audioReady) Console.Error.WriteLine("No sound device: the game goes on silently.");

        FontLibrary? fonts = null;
        var textures = new GpuTextures();
        Runtime? runtime = null;
        try
        {
            FontLibrary.Prepared prepared;
            using (launch.Measure("fonts read (waited for)"))
                prepared = preparedFonts.GetAwaiter().GetResult();
            fonts = new FontLibrary(prepared, launch);
            if (_options.CursiveCheckFolder is { } sheets)
                return Screens.CursiveCheck.Run(fonts, fontsFolder, sheets, Console.Out) == 0 ? 0 : 1;
            if (_options.RimCheckFolder is { } rims)
                return Screens.RimCheck.Run(fonts, rims, Console.Out);
            using var ui = new UiRenderer(fonts, textures);
            var world = new WorldRenderer(textures);
            using var warmUp = GpuWarmUp.For(fonts, ui);
            // Screenshots and measured frames are not held to the frame limit: they compile on the spot.
            using var filler = _options.TakesScreenshot || _options.BenchFrames > 0 ? null : GpuCacheFiller.StartIfSoftware(warmUp, ApplicationInfo.DefaultDataPath());
            if (filler != null && !filler.HoldFirstFrame(Backdrop)) return 0;
            if (_options.AutoplayFolder is { } pictures)
            {
                if (server.Address == null)
                {
                    Console.Error.WriteLine("--autoplay plays against the local account server; unset the configured server address first.");
                    return 2;
                }
                var autoplay = new AutoplayWindow(server, ui, world, warmUp, audioReady, pictures, ConnectHost);
                return autoplay.Run(ApplicationInfo.DefaultDataPath());
            }
            string first;
            using (launch.Measure("game set up"))
            {
                runtime = new Runtime(new RuntimeOptions
                {
                    AudioBackend = new RaylibAudioBackend(audioReady),
                    IsDevelopmentBuild = IsDevelopmentBuild,
                });
                server.Attach(runtime);
                ConnectHost(runtime);
                first = Pimbarello.Game.App.GameLaunch.Configure(runtime, _args);
                Screens.RenderCheckScene.Register(runtime);
                Screens.SoundCheckScene.Register(runtime);
                Screens.WorldCheckScene.Register(runtime);
                Screens.CursiveCheckScene.Register(runtime);
            }
            if (_options.Scene is { } asked)
            {
                if (!runtime.Scenes.IsRegistered(asked))
                {
                    Console.Error.WriteLine($"No scene is named \"{asked}\". Known scenes: {string.Join(", ", runtime.Scenes.RegisteredScenes.Order())}.");
                    return 2;
                }
                first = asked;
            }
            runtime.Bind();
            using (launch.Measure("first scene built"))
                runtime.Scenes.LoadScene(first);
            return Loop(runtime, world, ui, warmUp, launch);
        }
        finally
        {
            runtime?.Dispose();
            server.Dispose();
            textures.Dispose();
            fonts?.Dispose();
            if (audioReady) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    private int Loop(Runtime runtime, WorldRenderer world, UiRenderer ui, GpuWarmUp warmUp, StartupTimings launch)
    {
        var pointers = new PointerTracker();
        var keyboard = new KeyboardBinding();
        // Ctrl+C and SIGTERM end the game like the close button: the frame in progress finishes, then the
        // game saves and the server stops, instead of the process dying mid-write.
        var stopAsked = 0;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Interlocked.Exchange(ref stopAsked, 1); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Interlocked.Exchange(ref stopAsked, 1); });
        var host = HostServices.Of(runtime);
        var holdClock = Stopwatch.StartNew();
        bool focused = Raylib.IsWindowFocused();
        var frame = 0;
        var fit = Canvas.Fit(_options.Width, _options.Height);
        var status = 0;
        var pacer = new FramePacer();
        var bench = _options.BenchFrames > 0 ? new FrameBench(_options.BenchFrames, _options.BenchWarmUp) : null;
        var firstFrame = true;
        var painter = new Painter(runtime, world, ui, warmUp, pacer, _options, bench);
        // One delegate for every frame: a lambda over the loop's locals would be a new object each frame.
        Action paint = painter.Paint;
        while (true)
        {
            if (Raylib.WindowShouldClose() || Volatile.Read(ref stopAsked) == 1 || host.QuitRequested)
            {
                Pimbarello.Game.App.GameLaunch.Shutdown(runtime);
                runtime.Quit();
                return 0;
            }

            bench?.BeginFrame();
            warmUp.Step();
            var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A minimised window has no size; the layout keeps the last one rather than collapsing.
            if (width > 0 && height > 0) fit = Canvas.Fit(width, height);
            var (scale, canvasSize) = fit;
            // Hidden canvases and cameras too: one shown during this frame must not draw at a stale size.
            runtime.ApplyCanvasSize(canvasSize);

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (!focused) Queue(runtime, pointers.ReleaseAll());
                runtime.SetFocus(focused);
            }
            var events = pointers.Update(WindowPointers.Sample(scale));
            Queue(runtime, events);
            keyboard.Poll(runtime);
            KeyboardBinding.PollDrops(runtime);
            KeyboardBinding.PollWheel(runtime, scale);
            // F11 fills the screen (a tablet-like view on a laptop) and gives the window back.
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            // Measured frames also step a fixed time: a slow renderer must not hurry the game through its questions.
            var dt = _options.TakesScreenshot || bench != null ? SCREENSHOT_FRAME_TIME : Math.Min(pacer.SinceLastFrame(), MAX_FRAME_TIME);
            // A screen still getting ready (signing in, loading a profile) holds the count, for at most a minute.
            var held = host.HoldScreenshot && holdClock.Elapsed.TotalSeconds < 60;
            var last = _options.TakesScreenshot && !held && ++frame >= _options.Frames;
            painter.Scale = scale;
            painter.Width = width;
            painter.Height = height;
            painter.Last = last;
            painter.Drawn = false;
            painter.Timings = firstFrame ? launch : null;
            var frameStart = Stopwatch.GetTimestamp();
            runtime.Frame(dt, paint);
            if (firstFrame) launch.Add("first frame: the rest of its frame", Stopwatch.GetElapsedTime(frameStart) - painter.PaintTime);
            var drawn = painter.Drawn;
            if (last) status = painter.Status;
            // Without a swap nothing reads the window's events: read them here.
            if (!drawn) Raylib.PollInputEvents();
            if (firstFrame)
            {
                firstFrame = false;
                launch.Add("first frame drawn", TimeSpan.Zero);
                if (_options.Timings) launch.Print(Console.Error);
            }
            if (last)
            {
                runtime.Quit();
                return status;
            }
            if (bench != null)
            {
                bench.EndFrame();
                if (bench.Done)
                {
                    bench.Print(Console.Out, runtime.Scenes.ActiveSceneName);
                    runtime.Quit();
                    return 0;
                }
            }
            // Measured frames keep the active pace: the figures are those of a screen in use.
            if (!_options.TakesScreenshot) pacer.Wait(touched: events.Count > 0 || bench != null);
        }
    }

    /// <summary>What the game may ask of the window: the browser, full screen, whether it is a computer.</summary>
    internal static void ConnectHost(Runtime runtime)
    {
        var host = HostServices.Of(runtime);
        var holdClock = Stopwatch.StartNew();
        host.IsDesktop = true;
        host.ToggleFullScreen = Raylib.ToggleBorderlessWindowed;
        host.OpenInBrowser = OpenInBrowser;
        host.StartCamera = Webcam.Starter(runtime);
    }

    /// <summary>
    /// Hands an address to the system's opener as one argument, never through a shell, so nothing in it can
    /// run a command. The game checks that it is an http(s) address before it gets here.
    /// </summary>
    private static void OpenInBrowser(string address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("The browser cannot be opened (" + ex.Message + "); the page is " + address);
        }
    }

    /// <summary>The frame's drawing step, with what it needs kept in fields.</summary>
    private sealed class Painter(Runtime runtime, WorldRenderer world, UiRenderer ui, GpuWarmUp warmUp, FramePacer pacer, LaunchOptions options, FrameBench? bench)
    {
        public float Scale;
        public int Width, Height;
        public bool Last, Drawn;
        public int Status;
        /// <summary>Set for the first frame only, whose drawing --timings reports.</summary>
        public StartupTimings? Timings;
        public TimeSpan PaintTime;

        public void Paint()
        {
            if (Timings is { } timings)
            {
                var start = Stopwatch.GetTimestamp();
                using (timings.Measure("first frame: painted"))
                    PaintFrame();
                PaintTime = Stopwatch.GetElapsedTime(start);
            }
            else PaintFrame();
        }

        private void PaintFrame()
        {
            bench?.Mark(FramePart.Game);
            ui.Frame.Build(runtime, Scale);
            bench?.Mark(FramePart.UiSteps);
            // A screen where nothing moved is not painted again: the window keeps showing the last picture.
            // The software renderer would otherwise spend whole cores repainting an idle menu.
            if (!options.TakesScreenshot && bench == null && !pacer.MustPaint(ui.Frame, Width, Height, hasWorld: Engine.Camera.main != null)) return;
            Drawn = true;
            Raylib.BeginDrawing();
            if (Last)
            {
                // A picture is first shown as it is while its edges are finished on a worker; the screenshot waits for them.
                warmUp.BeginFrame();
                if (!world.Draw(runtime, Scale)) Raylib.ClearBackground(Backdrop);
                ui.Play();
                ui.Textures.FinishPending();
            }
            warmUp.BeginFrame();
            if (!world.Draw(runtime, Scale)) Raylib.ClearBackground(Backdrop);
            ui.Play();
            // The picture is read before the buffers swap; afterwards the back buffer holds nothing reliable.
            if (Last) Status = Screenshot.Save(options.ScreenshotPath!);
            bench?.Mark(FramePart.DrawCalls);
            if (bench != null)
            {
                // Measured apart: the batch handed to the driver, then the swap.
                Rlgl.DrawRenderBatchActive();
                bench.Mark(FramePart.Batch);
            }
            Raylib.EndDrawing();
            bench?.Mark(FramePart.Present);
        }
    }

    private static void Queue(Runtime runtime, List<PointerEvent> events)
    {
        foreach (var e in events) runtime.Events.Queue(e.Action, e.Position, e.PointerId);
    }

#if DEBUG
    private const bool IsDevelopmentBuild = true;
#else
    private const bool IsDevelopmentBuild = false;
#endif
}

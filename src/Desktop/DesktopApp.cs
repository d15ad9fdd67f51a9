using Pimbarello.Desktop.Audio;
using Pimbarello.Desktop.Input;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Raylib_cs;
using System.Diagnostics;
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

    private readonly LaunchOptions _options;
    private readonly IReadOnlyList<string> _args;

    public DesktopApp(LaunchOptions options, IReadOnlyList<string> args)
    {
        _options = options;
        _args = args;
    }

    public int Run()
    {
        // The windowing layer crashes instead of failing when Linux has no display at all, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("There is no display to open the window on (DISPLAY is not set). For screenshots without a screen, run under xvfb-run, as scripts/screens.sh does.");
            return 1;
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // Raylib's own notes (glyph sizes, audio probing) say nothing a player needs; this host reports what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(_options.Width, _options.Height, "Pimbarello");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window cannot be opened (is there a display?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetTargetFPS(60);

        QuietAlsa.Install();
        Raylib.InitAudioDevice();
        var audioReady = Raylib.IsAudioDeviceReady();
        if (!audioReady) Console.Error.WriteLine("No sound device: the game goes on silently.");

        FontLibrary? fonts = null;
        var textures = new GpuTextures();
        Runtime? runtime = null;
        LocalAccountServer? server = null;
        try
        {
            // Before the game starts, so its server client already knows which address to use.
            server = LocalAccountServer.Prepare(_options, Console.Error);
            fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "fonts"));
            var ui = new UiRenderer(fonts, textures);
            var world = new WorldRenderer(textures);
            runtime = new Runtime(new RuntimeOptions
            {
                AudioBackend = new RaylibAudioBackend(audioReady),
                IsDevelopmentBuild = IsDevelopmentBuild,
            });
            ConnectHost(runtime);
            var first = Pimbarello.Game.App.GameLaunch.Configure(runtime, _args);
            Screens.RenderCheckScene.Register(runtime);
            Screens.SoundCheckScene.Register(runtime);
            Screens.WorldCheckScene.Register(runtime);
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
            runtime.Scenes.LoadScene(first);
            return Loop(runtime, world, ui);
        }
        finally
        {
            runtime?.Dispose();
            server?.Dispose();
            textures.Dispose();
            fonts?.Dispose();
            if (audioReady) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    private int Loop(Runtime runtime, WorldRenderer world, UiRenderer ui)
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
        while (true)
        {
            if (Raylib.WindowShouldClose() || Volatile.Read(ref stopAsked) == 1 || host.QuitRequested)
            {
                Pimbarello.Game.App.GameLaunch.Shutdown(runtime);
                runtime.Quit();
                return 0;
            }

            var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A minimised window has no size; the layout keeps the last one rather than collapsing.
            if (width > 0 && height > 0) fit = Canvas.Fit(width, height);
            var (scale, canvasSize) = fit;
            // Hidden canvases and cameras too: one shown during this frame must not draw at a stale size.
            foreach (var canvas in GameObject.FindObjectsOfType<Canvas>(includeInactive: true))
                if (canvas.gameObject.Parent?.GetComponentInParent<Canvas>() == null) canvas.ApplySize(canvasSize);
            foreach (var camera in GameObject.FindObjectsOfType<Engine.Camera>(includeInactive: true)) camera.ApplyViewSize(canvasSize);

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (!focused) Queue(runtime, pointers.ReleaseAll());
                runtime.SetFocus(focused);
            }
            Queue(runtime, pointers.Update(WindowPointers.Sample(scale)));
            keyboard.Poll(runtime);
            KeyboardBinding.PollDrops(runtime);
            // F11 fills the screen (a tablet-like view on a laptop) and gives the window back.
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            var dt = _options.TakesScreenshot ? SCREENSHOT_FRAME_TIME : Math.Clamp(Raylib.GetFrameTime(), 0, MAX_FRAME_TIME);
            // A screen still getting ready (signing in, loading a profile) holds the count, for at most a minute.
            var held = host.HoldScreenshot && holdClock.Elapsed.TotalSeconds < 60;
            var last = _options.TakesScreenshot && !held && ++frame >= _options.Frames;
            runtime.Frame(dt, () =>
            {
                Raylib.BeginDrawing();
                if (!world.Draw(runtime, scale)) Raylib.ClearBackground(Backdrop);
                ui.Draw(runtime, scale);
                // The picture is read before the buffers swap; afterwards the back buffer holds nothing reliable.
                if (last) status = Screenshot.Save(_options.ScreenshotPath!);
                Raylib.EndDrawing();
            });
            if (last)
            {
                runtime.Quit();
                return status;
            }
        }
    }

    /// <summary>What the game may ask of the window: the browser, full screen, whether it is a computer.</summary>
    private static void ConnectHost(Runtime runtime)
    {
        var host = HostServices.Of(runtime);
        var holdClock = Stopwatch.StartNew();
        host.IsDesktop = true;
        host.ToggleFullScreen = Raylib.ToggleBorderlessWindowed;
        host.OpenInBrowser = OpenInBrowser;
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

    private static void Queue(Runtime runtime, IEnumerable<PointerEvent> events)
    {
        foreach (var e in events) runtime.Events.Queue(e.Action, e.Position, e.PointerId);
    }

#if DEBUG
    private const bool IsDevelopmentBuild = true;
#else
    private const bool IsDevelopmentBuild = false;
#endif
}

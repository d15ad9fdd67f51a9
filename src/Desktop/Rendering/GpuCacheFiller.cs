using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// On a software renderer, compiles the game's drawing paths in a second process while the start screen shows.
/// Mesa's renderer compiles native code for each new mix of shader and texture the first time it draws with it,
/// 60 to 130 ms each on the thread that draws: one alone is a frame over its limit, so no spreading over frames
/// can hide it. It keeps what it compiled in its on-disk cache, shared by every process of the user: a hidden
/// window of the same kind (<c>--gpu-warm-up</c>) draws each kind once, and the game's own first draw of it then
/// reads the code back in about a millisecond. On a GPU driver nothing is started: its compiling is done at link.
/// </summary>
internal sealed class GpuCacheFiller : IDisposable
{
    public const string OPTION = "--gpu-warm-up";

    /// <summary>A helper still compiling after this long is given up: the game compiles on first use, as without it.</summary>
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(60);

    private readonly Task<Process?> _starting;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _finished;

    /// <summary>Longest the first frame waits for a helper filling the cache for the first time.</summary>
    private static readonly TimeSpan LongestHold = TimeSpan.FromSeconds(10);

    private GpuCacheFiller(Task<Process?> starting, bool filledBefore)
    {
        _starting = starting;
        FilledBefore = filledBefore;
    }

    /// <summary>
    /// A helper of an earlier start filled the driver's cache for this renderer and these steps (its note is in the
    /// data folder): the first frames find their code there and need not wait.
    /// </summary>
    public bool FilledBefore { get; }

    /// <summary>The note a helper leaves once it has filled the cache: the renderer, then the steps drawn.</summary>
    private static string NotePath(string dataFolder) => Path.Combine(dataFolder, "cache", "gpu-warm-up");

    private static string Note(string? renderer, GpuWarmUp warmUp) => (renderer ?? "") + "\n" + warmUp.Signature;

    /// <summary>How long the helper ran, once it has ended.</summary>
    public TimeSpan? Took { get; private set; }

    /// <summary>True once the helper has ended (or could not start, or was given up).</summary>
    public bool Finished
    {
        get
        {
            if (_finished) return true;
            if (!_starting.IsCompleted) return false;
            var process = _starting.IsCompletedSuccessfully ? _starting.Result : null;
            if (process == null) return _finished = true;
            if (process.HasExited)
            {
                Took = _clock.Elapsed;
                if (process.ExitCode != 0) Console.Error.WriteLine($"The drawing warm-up ended with status {process.ExitCode}; the game compiles its drawing on first use.");
                return _finished = true;
            }
            if (_clock.Elapsed > GiveUpAfter)
            {
                Stop(process);
                return _finished = true;
            }
            return false;
        }
    }

    /// <summary>Starts the helper when the window's renderer is a software one; null otherwise. On the window's thread.</summary>
    public static GpuCacheFiller? StartIfSoftware(GpuWarmUp warmUp, string dataFolder)
    {
        var renderer = Renderer();
        if (!IsSoftwareRenderer(renderer)) return null;
        bool filledBefore;
        try { filledBefore = File.Exists(NotePath(dataFolder)) && File.ReadAllText(NotePath(dataFolder)) == Note(renderer, warmUp); }
        catch (IOException) { filledBefore = false; }
        catch (UnauthorizedAccessException) { filledBefore = false; }
        // Started on a worker: creating a process takes a few milliseconds the first frame need not wait for.
        var filler = new GpuCacheFiller(Task.Run(Start), filledBefore);
        warmUp.WaitForCache(() => filler.Finished);
        return filler;
    }

    /// <summary>
    /// The first time on this machine, the window shows its backdrop until the helper has filled the cache (ten
    /// seconds at the most), rather than the start screen's first frames each stalling on compiled code; later
    /// starts do not wait. False when the window was closed meanwhile.
    /// </summary>
    public bool HoldFirstFrame(Raylib_cs.Color backdrop)
    {
        if (FilledBefore) return true;
        var held = Stopwatch.StartNew();
        while (!Finished && held.Elapsed < LongestHold)
        {
            if (Raylib.WindowShouldClose()) return false;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(backdrop);
            Raylib.EndDrawing();
            Thread.Sleep(15);
        }
        return true;
    }

    /// <summary>Mesa's CPU renderers, by the name the driver gives itself.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    private static Process? Start()
    {
        var host = Environment.ProcessPath;
        if (host == null) return null;
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run through the shared host (dotnet Pimbarello.dll), the program's own file is its first argument.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(GpuCacheFiller).Assembly.Location);
        start.ArgumentList.Add(OPTION);
        try
        {
            var process = Process.Start(start);
            if (process == null) return null;
            // Read and dropped: a helper blocked on a full pipe would never end.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data) && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) Console.Error.WriteLine("drawing warm-up: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("The drawing warm-up cannot be started (" + ex.Message + "); the game compiles its drawing on first use.");
            return null;
        }
    }

    /// <summary>
    /// The helper's own run: a hidden window made as the game's (same flags, so the same buffer format and
    /// samples, which the compiled code depends on), every drawing kind drawn once, then closed.
    /// </summary>
    public static int Fill(ConfigFlags windowFlags, string fontsFolder, string dataFolder)
    {
        StartWatchdog();
        Raylib.SetConfigFlags(windowFlags | ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(64, 64, "Pimbarello");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window cannot be opened (is there a display?).");
            return 1;
        }
        try
        {
            using var fonts = new FontLibrary(fontsFolder, Path.Combine(dataFolder, "cache", "fonts"));
            using var textures = new GpuTextures();
            using var ui = new UiRenderer(fonts, textures);
            using var warmUp = GpuWarmUp.For(fonts, ui);
            warmUp.RunAll();
            // Finished here: the driver's cache is written by its own thread, which closing the window waits for.
            Rlgl.DrawRenderBatchActive();
            Console.Out.WriteLine(warmUp.Summary());
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(NotePath(dataFolder))!);
                File.WriteAllText(NotePath(dataFolder), Note(Renderer(), warmUp));
            }
            catch (IOException ex) { Console.Error.WriteLine("The drawing warm-up's note cannot be written (" + ex.Message + "); the next start waits for it again."); }
            catch (UnauthorizedAccessException ex) { Console.Error.WriteLine("The drawing warm-up's note cannot be written (" + ex.Message + "); the next start waits for it again."); }
            if (Environment.GetEnvironmentVariable("PIMBARELLO_WARMUP_STEPS") == "1")
                foreach (var (name, ms) in warmUp.Steps) Console.Out.WriteLine(FormattableString.Invariant($"  {ms,6:F1} ms  {name}"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The helper must never outlive the game that started it: a game killed outright cannot stop it, and a display
    /// closed under it can leave the driver waiting for ever. A thread apart ends the process once its parent is
    /// gone (it is handed to another parent) or once the game would have given it up anyway.
    /// </summary>
    private static void StartWatchdog()
    {
        var unix = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS();
        Func<int> parent = unix ? GetParentId : () => 0;
        var watchdog = new Watchdog(parent, GiveUpAfter + TimeSpan.FromSeconds(5));
        var thread = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                Thread.Sleep(Watchdog.PERIOD_MS);
                var reason = watchdog.Check(clock.Elapsed);
                if (reason == null) continue;
                Console.Error.WriteLine(reason);
                // Straight out: the drawing thread may be stuck inside the driver, where no orderly exit reaches.
                if (unix) ExitNow(3);
                else Environment.FailFast(reason);
            }
        }) { IsBackground = true, Name = "drawing warm-up watchdog" };
        thread.Start();
    }

    /// <summary>When the helper process has to end of itself; the clock and the parent's id are handed in.</summary>
    internal sealed class Watchdog(Func<int> parentId, TimeSpan limit)
    {
        public const int PERIOD_MS = 500;
        private readonly int _parent = parentId();

        /// <summary>Why the helper must end now, or null while it may go on.</summary>
        public string? Check(TimeSpan elapsed)
        {
            if (parentId() != _parent) return "The drawing warm-up ends: the game that started it is gone.";
            if (elapsed > limit) return "The drawing warm-up ends: it took longer than the game waits for it.";
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "getppid")]
    private static extern int GetParentId();

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);

    private const uint GL_RENDERER = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>The driver's name for the window's renderer; null where it cannot be asked.</summary>
    private static string? Renderer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try { return Marshal.PtrToStringAnsi(GlGetString(GL_RENDERER)); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    private static void Stop(Process process)
    {
        try { if (!process.HasExited) process.Kill(); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        if (_starting.IsCompletedSuccessfully && _starting.Result is { } process)
        {
            Stop(process);
            process.Dispose();
        }
    }
}

using System.Diagnostics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Input;

/// <summary>
/// The webcam on Linux, through ffmpeg when both a video device and ffmpeg are present: a background thread
/// asks ffmpeg for one PNG picture at a time (no shell, fixed arguments) and hands each decoded picture to the
/// game on the frame loop. Without a camera or ffmpeg the scan simply works from picture files.
/// </summary>
internal static class Webcam
{
    private const string DEVICE = "/dev/video0";
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(300);

    public static bool Available(Func<string, bool>? fileExists = null, string? path = null)
    {
        fileExists ??= File.Exists;
        if (!OperatingSystem.IsLinux() || !fileExists(DEVICE)) return false;
        foreach (var dir in (path ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (fileExists(Path.Combine(dir, "ffmpeg"))) return true;
        return false;
    }

    /// <summary>The arguments that grab one picture of the requested 540 × 720 size as PNG on standard output.</summary>
    public static IReadOnlyList<string> GrabArguments() =>
        ["-loglevel", "error", "-f", "v4l2", "-video_size", "540x720", "-i", DEVICE, "-frames:v", "1", "-f", "image2pipe", "-vcodec", "png", "-"];

    public static Func<Action<Texture2D>, Action?> Starter(Runtime runtime) => deliver =>
    {
        if (!Available()) return null;
        var stop = new CancellationTokenSource();
        var thread = new Thread(() => Grab(runtime, deliver, stop.Token)) { IsBackground = true, Name = "webcam" };
        thread.Start();
        return () => stop.Cancel();
    };

    private static void Grab(Runtime runtime, Action<Texture2D> deliver, CancellationToken stop)
    {
        var failures = 0;
        while (!stop.IsCancellationRequested && failures < 5)
        {
            try
            {
                var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in GrabArguments()) start.ArgumentList.Add(a);
                using var process = Process.Start(start);
                if (process == null) { failures++; continue; }
                using var png = new MemoryStream();
                process.StandardOutput.BaseStream.CopyTo(png);
                process.WaitForExit();
                if (process.ExitCode != 0 || png.Length == 0) { failures++; continue; }
                var picture = Texture2D.Decode("camera", png.ToArray());
                failures = 0;
                if (!stop.IsCancellationRequested) runtime.Post(() => deliver(picture));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                failures++;
            }
            stop.WaitHandle.WaitOne(Pause);
        }
    }
}

using System.Diagnostics;
using System.Globalization;

// Launch → first frame on screen, for the game and for a bare window of the same library, alternately in one
// run, so both see the same machine load. Each program says "first frame drawn" on its error output; the
// time is measured from the moment the process is started. Peak memory is read just before the program is ended.
//
//   Pimbarello.StartupBench --app PATH/Pimbarello.dll --bare PATH/Pimbarello.BareWindow.dll [--runs 5] [--scene NAME]
var app = Arg("--app") ?? throw Usage();
var bare = Arg("--bare") ?? throw Usage();
var runs = int.Parse(Arg("--runs") ?? "5", CultureInfo.InvariantCulture);
var scene = Arg("--scene");
var data = Directory.CreateTempSubdirectory("pimbarello-startup-").FullName;

// The first start makes the font atlases and the database: reported apart, then every start is warm.
var cold = Launch(app, scene, data);
Console.WriteLine(FormattableString.Invariant($"cold start (atlases made): {cold.Seconds:F2} s, peak RSS {cold.PeakMb} MB"));
var appRuns = new List<(double Seconds, long PeakMb)>();
var bareRuns = new List<(double Seconds, long PeakMb)>();
for (var i = 0; i < runs; i++)
{
    bareRuns.Add(Launch(bare, null, data));
    appRuns.Add(Launch(app, scene, data));
}
var appMedian = Median(appRuns.Select(r => r.Seconds));
var bareMedian = Median(bareRuns.Select(r => r.Seconds));
Console.WriteLine(FormattableString.Invariant($"game:        median {appMedian:F3} s over {runs} ({string.Join(" ", appRuns.Select(r => r.Seconds.ToString("F2", CultureInfo.InvariantCulture)))}), peak RSS median {Median(appRuns.Select(r => (double)r.PeakMb)):F0} MB"));
Console.WriteLine(FormattableString.Invariant($"bare window: median {bareMedian:F3} s over {runs} ({string.Join(" ", bareRuns.Select(r => r.Seconds.ToString("F2", CultureInfo.InvariantCulture)))}), peak RSS median {Median(bareRuns.Select(r => (double)r.PeakMb)):F0} MB"));
Console.WriteLine(FormattableString.Invariant($"ratio game / bare window: {appMedian / bareMedian:F2} (goal: at most 1.5)"));
try { Directory.Delete(data, recursive: true); } catch (IOException) { }
return 0;

(double Seconds, long PeakMb) Launch(string dll, string? sceneName, string dataHome)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
    info.ArgumentList.Add(dll);
    if (dll == app)
    {
        info.ArgumentList.Add("--timings");
        if (sceneName != null) { info.ArgumentList.Add("--scene"); info.ArgumentList.Add(sceneName); }
    }
    info.Environment["XDG_DATA_HOME"] = dataHome;
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(info)!;
    p.OutputDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    string? line;
    double seen = -1;
    while ((line = p.StandardError.ReadLine()) != null)
    {
        if (!line.Contains("first frame drawn", StringComparison.Ordinal)) continue;
        seen = clock.Elapsed.TotalSeconds;
        break;
    }
    var peak = PeakMb(p.Id);
    try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    p.WaitForExit();
    if (seen < 0) throw new InvalidOperationException($"{dll} ended without drawing a frame.");
    return (seen, peak);
}

static long PeakMb(int pid)
{
    try
    {
        foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }
    catch (IOException) { }
    return 0;
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static ArgumentException Usage() => new("usage: Pimbarello.StartupBench --app PATH/Pimbarello.dll --bare PATH/Pimbarello.BareWindow.dll [--runs 5] [--scene NAME]");

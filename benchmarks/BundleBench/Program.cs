using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

// Indexes a bundle of 3,000 assets and looks up 100,000 names, the way the sound service does at play time.
// Prints the median of several runs; each run uses a fresh game so nothing is indexed twice.
const int ASSETS = 3_000;
const int LOOKUPS = 100_000;
const int RUNS = 15;

var bundleBytes = MakeBundle(ASSETS);
var names = Enumerable.Range(0, LOOKUPS).Select(i => i % 10 == 9 ? "missing_" + i : NameOf(i * 7919 % ASSETS)).ToArray();

var open = new List<double>();
var index = new List<double>();
var lookup = new List<double>();
var found = 0;
for (var run = 0; run < RUNS; run++)
{
    using var runtime = new Runtime(new RuntimeOptions { DataPath = Path.GetTempPath(), Log = new MemoryLogSink() });
    var manager = AssetBundleManager.Instance;

    var sw = Stopwatch.StartNew();
    var bundle = AssetBundle.LoadFromMemory(bundleBytes, "bench");
    open.Add(sw.Elapsed.TotalMilliseconds);

    sw.Restart();
    manager.AddLoadedBundle("bench", bundle);
    index.Add(sw.Elapsed.TotalMilliseconds);

    found = 0;
    sw.Restart();
    foreach (var name in names)
        if (manager.GetBundleId(name) != null && manager.GetBundlePath(name) != null) found++;
    lookup.Add(sw.Elapsed.TotalMilliseconds * 1_000_000 / LOOKUPS);
}

Console.WriteLine($"bundle: {ASSETS} assets, {bundleBytes.Length / 1024} KiB; {RUNS} runs, medians (first run included in the spread)");
Console.WriteLine($"open and check the archive : {Median(open):F2} ms   (min {open.Min():F2}, max {open.Max():F2})");
Console.WriteLine($"index 3,000 keys           : {Median(index):F2} ms   (min {index.Min():F2}, max {index.Max():F2})");
Console.WriteLine($"lookup (id + path)         : {Median(lookup):F1} ns   (min {lookup.Min():F1}, max {lookup.Max():F1}); {found} of {LOOKUPS} found");

// The content the game really ships, for scale.
var committed = AssetBundleManager.FindLocalBundleFolder();
if (committed != null && Directory.Exists(committed))
{
    var times = new List<double>();
    var count = 0;
    for (var run = 0; run < 5; run++)
    {
        using var runtime = new Runtime(new RuntimeOptions { DataPath = Path.GetTempPath(), Log = new MemoryLogSink() });
        var sw = Stopwatch.StartNew();
        AssetBundleManager.Instance.LoadLocalBundles(committed);
        times.Add(sw.Elapsed.TotalMilliseconds);
        count = AssetBundleManager.Instance.assetPathByAssetName.Count;
    }
    Console.WriteLine($"committed bundles          : {Median(times):F2} ms to open, check and index {count} assets ({committed})");
}

// The start's prune of the bundle cache: five old copies of the voice (18 MB each) left by earlier starts. The
// menu hands it to a worker; deleted on the calling thread, it is what a frame would have waited for.
{
    var data = Directory.CreateTempSubdirectory("pimbarello-prune-bench-").FullName;
    try
    {
        var cache = new BundleCache(data);
        var copy = new byte[18 * 1024 * 1024];
        new System.Random(1).NextBytes(copy);
        void LeaveCopies()
        {
            for (var i = 0; i < 5; i++)
            {
                var path = cache.PathFor("https://c" + i + ".example/bundles/voice.bundle", BundleCache.VersionOf("1"));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, copy);
            }
        }
        var onThread = new List<double>();
        var handOver = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            LeaveCopies();
            var sw = Stopwatch.StartNew();
            cache.Prune([], _ => { });
            onThread.Add(sw.Elapsed.TotalMilliseconds);
            LeaveCopies();
            sw.Restart();
            var worker = Task.Run(() => cache.Prune([], _ => { }));
            handOver.Add(sw.Elapsed.TotalMilliseconds);
            worker.Wait();
        }
        Console.WriteLine($"prune 5 x 18 MB copies     : {Median(onThread):F1} ms on the calling thread (max {onThread.Max():F1}); {Median(handOver):F3} ms to hand it to a worker");
    }
    finally { Directory.Delete(data, recursive: true); }
}
// A level's read-ahead, started by the map's Play button on the frame thread: what that thread spends in
// LevelPrefetch.Start for each level of the committed bundles (each level once per run, its file not yet read, as
// in play), with the workers' decodes of the level before let finish first.
if (committed != null && Directory.Exists(committed))
{
    var levels = Pimbarello.Game.Levels.LevelScenes.All().ToArray();
    var firsts = new List<double>();
    var others = new List<double>();
    var workers = new List<double>();
    for (var run = 0; run < 5; run++)
    {
        using var runtime = new Runtime(new RuntimeOptions { DataPath = Path.GetTempPath(), Log = new MemoryLogSink() });
        AssetBundleManager.Instance.LoadLocalBundles(committed);
        for (var i = 0; i < levels.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            var handedOver = Pimbarello.Game.Levels.LevelPrefetch.Start(levels[i].World, levels[i].Level);
            (i == 0 ? firsts : others).Add(sw.Elapsed.TotalMilliseconds);
            handedOver.Wait();
            if (i > 0) workers.Add(sw.Elapsed.TotalMilliseconds);
            var wait = Stopwatch.StartNew();
            while (AssetBundle.DecodesInFlight > 0 && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(2);
        }
    }
    var sortedOthers = others.Order().ToArray();
    Console.WriteLine($"level read-ahead, frame thread: {Median(others):F2} ms a level (90th {sortedOthers[sortedOthers.Length * 9 / 10]:F2}, max {others.Max():F2}; {levels.Length - 1} levels x 5 runs), the run's first {Median(firsts):F2} ms (code compiled on first use); the worker's part done {Median(workers):F2} ms after the start");
}
return found == LOOKUPS - LOOKUPS / 10 ? 0 : 1;

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static string NameOf(int i) => (i % 3) switch { 0 => "vo_line_" + i, 1 => "son_" + i, _ => "mot_" + i + "_img" };

// Assets of a few hundred bytes, stored like the content builder stores them (no compression).
static byte[] MakeBundle(int count)
{
    using var ms = new MemoryStream();
    using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        for (var i = 0; i < count; i++)
        {
            var name = NameOf(i);
            var folder = name.EndsWith("_img") ? "pictures/words/" : name.StartsWith("son_") ? "sounds/phonemes/" : "sounds/voice/";
            using var stream = zip.CreateEntry(folder + name + (name.EndsWith("_img") ? ".png" : ".ogg"), CompressionLevel.NoCompression).Open();
            var body = new byte[256 + i % 512];
            new System.Random(i).NextBytes(body);
            stream.Write(body);
        }
    return ms.ToArray();
}

using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Pimbarello.Engine;
using Pimbarello.Game.App;

// Makes the introduction video, "assets/video/intro.frames": the robot slides in over the game's landscape and
// welcomes the child in its own French voice. The frames are painted with the game's own mascot, so the video
// and the menus show the same robot. Same inputs, same bytes: espeak-ng and oggenc (fixed serial) are
// deterministic and the PNG and zip writers below use no time stamps.
//
//   dotnet run --project tools/IntroVideo [-- --out FILE]

const int WIDTH = 640, HEIGHT = 360, FPS = 10;
const string TEXT = "Bonjour ! Je suis le robot de Pimbarello. Avec moi, tu vas écouter les sons, lire des mots, et voyager dans six mondes. On y va ?";

var root = FindRoot();
var output = args.Length == 2 && args[0] == "--out" ? Path.GetFullPath(args[1]) : Path.Combine(root, "assets", "video", "intro.frames");
var work = Directory.CreateTempSubdirectory("pimbarello-intro-").FullName;
try
{
    var wav = Path.Combine(work, "voice.wav");
    Run("espeak-ng", "-v", "fr", "-s", "125", "-p", "55", "-w", wav, TEXT);
    var speech = WavSeconds(File.ReadAllBytes(wav));
    var ogg = Path.Combine(work, "sound.ogg");
    Run("oggenc", "--quiet", "--serial", "1", "-q", "3", "-o", ogg, wav);

    // The robot arrives for a second, talks for the length of its sentence, then smiles for a second.
    const double arrive = 1.0, after = 1.2;
    var total = arrive + speech + after;
    var frameCount = (int)Math.Ceiling(total * FPS);
    var scenery = Scenery();
    var faces = Enum.GetValues<MascotFace>().ToDictionary(f => f, Mascot.Paint);

    Directory.CreateDirectory(Path.GetDirectoryName(output)!);
    using (var file = File.Create(output))
    using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
    {
        Add(zip, "video.json", Encoding.UTF8.GetBytes("{\"fps\": " + FPS + ", \"width\": " + WIDTH + ", \"height\": " + HEIGHT + "}\n"));
        Add(zip, "sound.ogg", File.ReadAllBytes(ogg));
        for (var i = 0; i < frameCount; i++)
        {
            var t = i / (double)FPS;
            var frame = scenery.Copy();
            var talking = t >= arrive && t < arrive + speech;
            // Two faces in turn make the mouth move while it speaks.
            var face = t < arrive ? MascotFace.Excited : talking ? ((int)(t * 4) % 2 == 0 ? MascotFace.Explain : MascotFace.Excited) : MascotFace.Nice;
            var slide = Math.Clamp(t / arrive, 0, 1);
            var ease = 1 - (1 - slide) * (1 - slide);
            var x = (int)(-260 + ease * (WIDTH / 2 - 128 + 260));
            var y = (int)(HEIGHT - 300 + 8 * Math.Sin(t * 4));
            if (talking) Waves(frame, new Vector2(x + 236, y + 140), t);
            frame.Blit(faces[face], x, y);
            Add(zip, "frames/" + i.ToString("D4") + ".png", Png(frame));
        }
    }
    Console.WriteLine($"{output}: {frameCount} frames at {FPS} fps, {total:F1} s, voice {speech:F1} s");
}
finally
{
    Directory.Delete(work, recursive: true);
}

static Painter Scenery()
{
    var p = new Painter(WIDTH, HEIGHT);
    p.Fill(Ui.Sky);
    p.Circle(new(560, 70), 58, Ui.SunHalo);
    p.Circle(new(560, 70), 40, Ui.Sun);
    foreach (var (cx, cy, s) in new[] { (110f, 60f, 1f), (330f, 40f, 0.7f) })
    {
        p.Circle(new(cx - 30 * s, cy + 8 * s), 26 * s, Color.white);
        p.Circle(new(cx, cy), 34 * s, Color.white);
        p.Circle(new(cx + 34 * s, cy + 10 * s), 24 * s, Color.white);
    }
    p.Circle(new(150, 520), 300, Ui.Grass);
    p.Circle(new(540, 540), 290, Ui.Meadow);
    p.Circle(new(320, 760), 460, Ui.DeepLeaf);
    for (var i = 0; i < 7; i++) p.Circle(new(40 + i * 95, 340 - (i % 3) * 8), 7, i % 2 == 0 ? Ui.Coral : Color.white);
    return p;
}

static void Waves(Painter p, Vector2 at, double t)
{
    // Sound waves beside the robot while it speaks, growing in turn.
    for (var k = 0; k < 3; k++)
    {
        var r = 22 + k * 20 + 3 * (float)Math.Sin(t * 8 - k);
        p.Arc(at, r, 310, 410, 6, Ui.Dusk.WithAlpha(0.85f - 0.2f * k));
    }
}

static void Add(ZipArchive zip, string path, byte[] bytes)
{
    var entry = zip.CreateEntry(path, CompressionLevel.NoCompression);
    entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    using var s = entry.Open();
    s.Write(bytes);
}

static byte[] Png(Painter painter)
{
    var t = painter.ToTexture("frame");
    using var ms = new MemoryStream();
    void Chunk(string type, byte[] data)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        ms.Write(BigEndian((uint)data.Length));
        ms.Write(typed);
        ms.Write(BigEndian(System.IO.Hashing.Crc32.HashToUInt32(typed)));
    }
    ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BigEndian((uint)t.width).CopyTo(header, 0);
    BigEndian((uint)t.height).CopyTo(header, 4);
    header[8] = 8; // bits per channel
    header[9] = 6; // RGBA
    Chunk("IHDR", header);
    using var raw = new MemoryStream();
    using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        for (var y = 0; y < t.height; y++)
        {
            z.WriteByte(0);
            z.Write(t.Pixels, y * t.width * 4, t.width * 4);
        }
    Chunk("IDAT", raw.ToArray());
    Chunk("IEND", []);
    return ms.ToArray();
}

static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

static double WavSeconds(byte[] wav)
{
    // espeak-ng writes a plain PCM header: rate at byte 24, bytes per second at 28, data size after "data".
    var byteRate = BitConverter.ToInt32(wav, 28);
    var at = 12;
    while (at + 8 <= wav.Length)
    {
        var id = Encoding.ASCII.GetString(wav, at, 4);
        var size = BitConverter.ToInt32(wav, at + 4);
        if (id == "data") return Math.Min(size, wav.Length - at - 8) / (double)byteRate;
        at += 8 + size;
    }
    throw new InvalidDataException("The voice file has no sound data.");
}

static void Run(string program, params string[] arguments)
{
    var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + err);
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Pimbarello.sln"))) return d.FullName;
    throw new InvalidOperationException("Run from inside the repository.");
}

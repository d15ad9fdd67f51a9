using System.IO.Compression;
using System.Text;

namespace Pimbarello.Game.Tests.Support;

/// <summary>Real bytes for tests: silent WAV sounds, tiny PNG pictures and zip bundles of them.</summary>
public static class TestAssets
{
    public const int RATE = 8000;

    /// <summary>A 16-bit mono WAV of silence lasting exactly <paramref name="seconds"/> (a whole number of samples at 8 kHz).</summary>
    public static byte[] Wav(double seconds)
    {
        var samples = (int)Math.Round(seconds * RATE);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + samples * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(RATE); w.Write(RATE * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A width × height PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 80, byte b = 40)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = y * (1 + width * 4) + 1 + x * 4;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = 255;
            }
        using var zbuf = new MemoryStream();
        using (var z = new ZLibStream(zbuf, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, width); WriteBE(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", zbuf.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        WriteBE(crc, 0, (int)System.IO.Hashing.Crc32.HashToUInt32(typed));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>A bundle file: a zip of the given assets at their paths, stored uncompressed like the content builder does.</summary>
    public static byte[] Zip(params (string Path, byte[] Bytes)[] assets)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
            foreach (var (path, bytes) in assets)
            {
                using var stream = zip.CreateEntry(path, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        return ms.ToArray();
    }

    /// <summary>A bundle of silent sounds, each stored as "sounds/NAME.wav".</summary>
    public static byte[] SoundBundle(params (string Name, double Seconds)[] sounds) =>
        Zip(sounds.Select(s => ("sounds/" + s.Name + ".wav", Wav(s.Seconds))).ToArray());
}

/*
 * Feeds PictureCheck with pictures made in memory, first as raw pixels and then as PNG files on
 * disk. Pixels paints an RGBA buffer from a colour function, and Png wraps such a buffer in a real
 * file through Chunk and Crc32, so the file test needs no stored images.
 */
using System.IO.Compression;
using System.Buffers.Binary;
using Pimbarello.Desktop.Screens;

namespace Pimbarello.Desktop.Tests;

public class PictureCheckTests
{
    /// <summary>
    /// Rows run from the top, four bytes a pixel with alpha always 255. In a picture 64 wide, the
    /// pixel at (2, 1) starts at byte (64 + 2) × 4 = 264.
    /// </summary>
    private static byte[] Pixels(int w, int h, Func<int, int, (byte R, byte G, byte B)> at)
    {
        var p = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b) = at(x, y);
            var i = (y * w + x) * 4;
            (p[i], p[i + 1], p[i + 2], p[i + 3]) = (r, g, b, 255);
        }
        return p;
    }

    private static readonly (byte, byte, byte) Navy = (30, 34, 52);

    /// <summary>
    /// Each row holds a label for the failure message, the colour function and whether the picture
    /// should pass. The small spot has 16 colours on 16 of 4096 pixels and must still fail, so a
    /// few extra colours are not enough.
    /// </summary>
    public static TheoryData<string, Func<int, int, (byte, byte, byte)>, bool> Pictures => new()
    {
        { "one flat colour", (_, _) => Navy, false },
        { "two colours split in half", (x, _) => x < 32 ? Navy : ((byte)255, (byte)255, (byte)255), false },
        { "a flat screen with one small spot of many colours", (x, y) => x < 4 && y < 4 ? ((byte)(x * 40), (byte)(y * 40), (byte)0) : Navy, false },
        { "a gradient", (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)128), true },
        { "a scene: a sky over a field, a shaded sun", (x, y) => y < 20 && x < 20 ? ((byte)255, (byte)(200 + x), (byte)y) : y < 40 ? ((byte)140, (byte)210, (byte)255) : ((byte)60, (byte)180, (byte)60), true },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Tells_a_real_screen_from_a_blank_one(string what, Func<int, int, (byte, byte, byte)> at, bool real)
    {
        var stats = PictureCheck.Measure(64, 64, Pixels(64, 64, at));
        // Problem returns null for a picture that passes, otherwise the reason, which goes into
        // the message.
        Assert.True((PictureCheck.Problem(stats) == null) == real, $"{what}: {PictureCheck.Problem(stats) ?? "passed"}");
    }

    [Fact]
    public void Checks_png_files_and_counts_the_ones_that_fail()
    {
        var folder = Directory.CreateTempSubdirectory("picture-check-");
        try
        {
            var good = Path.Combine(folder.FullName, "good.png");
            var flat = Path.Combine(folder.FullName, "flat.png");
            var broken = Path.Combine(folder.FullName, "broken.png");
            File.WriteAllBytes(good, Png(64, 64, Pixels(64, 64, (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)128))));
            File.WriteAllBytes(flat, Png(64, 64, Pixels(64, 64, (_, _) => Navy)));
            File.WriteAllText(broken, "not a picture");
            // Never written, so the checker has to report an absent file as a failure and carry
            // on.
            var missing = Path.Combine(folder.FullName, "missing.png");

            var output = new StringWriter();
            var failed = PictureCheck.CheckFiles(new[] { good, flat, broken, missing }, output);

            Assert.Equal(3, failed);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The report keeps the order of the files given. With x and y below 64, x × 4 and y ×
            // 4 stay under 256, so each of the 64 × 64 pixels has its own colour: 4096.
            Assert.StartsWith("ok   " + good + ": 64x64, 4096 colours", lines[0]);
            Assert.StartsWith("FAIL " + flat + ": only 1 distinct colours", lines[1]);
            Assert.StartsWith("FAIL " + broken, lines[2]);
            Assert.StartsWith("FAIL " + missing, lines[3]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A minimal PNG writer (RGBA, no filtering), enough to feed the checker real files.</summary>
    private static byte[] Png(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // PNG puts a filter type before each row; 0 means the bytes are stored as they are. A
            // 64 × 64 picture thus gives 64 × (1 + 256) = 16448 bytes to compress.
            raw.WriteByte(0);
            raw.Write(rgba, y * w * 4, w * 4);
        }
        var packed = new MemoryStream();
        // The compressor must be disposed before packed is read below, since that writes out the
        // end of the stream.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data. IEND
    /// therefore has length 0 but still a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        s.Write(buffer);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32(typed));
        s.Write(buffer);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the low end, starting from all ones and
    /// inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

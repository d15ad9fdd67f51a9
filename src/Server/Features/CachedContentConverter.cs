using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Features;

/// <summary>
/// Level content is the same for every child and never changes while the server runs, yet it is
/// most of every student record. Each content object is serialised once and its bytes reused; and
/// compressed once, so a compressed record only compresses what is the child's own.
/// </summary>
public sealed class CachedContentConverter : JsonConverter<PhonemeData>
{
    private static readonly JsonSerializerOptions Plain = new()
    {
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    // Keyed by the content objects themselves: a curriculum loaded again brings new objects, so new bytes.
    private static readonly ConditionalWeakTable<PhonemeData, byte[]> _bytes = new();
    private static readonly ConditionalWeakTable<PhonemeData, byte[]> _deflated = new();

    /// <summary>Where a record being written keeps the place of each content object in its bytes (see <see cref="StudentRecordReply"/>).</summary>
    [ThreadStatic] private static List<ContentMark>? t_marks;

    internal readonly record struct ContentMark(long At, int Length, PhonemeData Content);

    internal static List<ContentMark>? Marks { get => t_marks; set => t_marks = value; }

    public static byte[] Bytes(PhonemeData value) => _bytes.GetValue(value, v => JsonSerializer.SerializeToUtf8Bytes(v, Plain));

    /// <summary>
    /// The content's bytes as raw deflate blocks that end on a byte boundary without ending the stream
    /// (a sync flush), so they can sit between other blocks of a gzip body. Compressed apart from
    /// everything else, they refer back to nothing outside themselves.
    /// </summary>
    public static byte[] Deflated(PhonemeData value) => _deflated.GetValue(value, v =>
    {
        using var buffer = new MemoryStream();
        var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true);
        deflate.Write(Bytes(v));
        deflate.Flush();
        byte[] blocks = buffer.ToArray();
        deflate.Dispose();
        if (blocks.Length < 4 || !blocks.AsSpan(blocks.Length - 4).SequenceEqual(SyncMark))
            throw new InvalidOperationException("deflate did not end its blocks with a sync flush");
        return blocks;
    });

    private static ReadOnlySpan<byte> SyncMark => [0x00, 0x00, 0xFF, 0xFF];

    public override PhonemeData? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<PhonemeData>(ref reader, Plain);

    public override void Write(Utf8JsonWriter writer, PhonemeData value, JsonSerializerOptions options)
    {
        byte[] bytes = Bytes(value);
        var marks = t_marks;
        if (marks is null)
        {
            writer.WriteRawValue(bytes, skipInputValidation: true);
            return;
        }
        writer.Flush();
        long at = writer.BytesCommitted;
        writer.WriteRawValue(bytes, skipInputValidation: true);
        writer.Flush();
        marks.Add(new ContentMark(at, (int)(writer.BytesCommitted - at), value));
    }
}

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

    /// <summary>
    /// One content object as the answers use it: its JSON; the same as raw deflate blocks that end on a
    /// byte boundary without ending the stream (a sync flush), so they can sit between other blocks of a
    /// gzip body, referring back to nothing outside themselves; and the JSON's CRC-32 with the factor
    /// that appends it to a running CRC (<see cref="Crc32Pieces"/>), so a record's CRC never reads it.
    /// </summary>
    internal sealed class Piece
    {
        public required byte[] Bytes { get; init; }
        public required byte[] Deflated { get; init; }
        public required uint Crc { get; init; }
        public required uint Shift { get; init; }
    }

    // Keyed by the content objects themselves: a curriculum loaded again brings new objects, so new pieces.
    private static readonly ConditionalWeakTable<PhonemeData, Piece> _pieces = new();

    /// <summary>Where a record being written keeps the place of each content object in its bytes (see <see cref="StudentRecordReply"/>).</summary>
    [ThreadStatic] private static List<ContentMark>? t_marks;

    /// <summary>
    /// A content object left out of a record's bytes: it belongs at <see cref="At"/>, where a single
    /// placeholder byte (<see cref="PLACEHOLDER"/>) stands for it.
    /// </summary>
    internal readonly record struct ContentMark(long At, Piece Content);

    /// <summary>The one byte written in place of a content object while marks are kept: a JSON number, so the writer stays valid.</summary>
    internal const byte PLACEHOLDER = (byte)'0';

    /// <summary>
    /// While set, content objects are not written: a placeholder byte and a mark stand for each, for an
    /// answer that puts the cached compressed pieces there.
    /// </summary>
    internal static List<ContentMark>? Marks { get => t_marks; set => t_marks = value; }

    public static byte[] Bytes(PhonemeData value) => PieceOf(value).Bytes;

    public static byte[] Deflated(PhonemeData value) => PieceOf(value).Deflated;

    internal static Piece PieceOf(PhonemeData value) => _pieces.GetValue(value, static v =>
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(v, Plain);
        using var buffer = new MemoryStream();
        var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true);
        deflate.Write(bytes);
        deflate.Flush();
        byte[] blocks = buffer.ToArray();
        deflate.Dispose();
        if (blocks.Length < 4 || !blocks.AsSpan(blocks.Length - 4).SequenceEqual(SyncMark))
            throw new InvalidOperationException("deflate did not end its blocks with a sync flush");
        return new Piece
        {
            Bytes = bytes,
            Deflated = blocks,
            Crc = System.IO.Hashing.Crc32.HashToUInt32(bytes),
            Shift = Crc32Pieces.ShiftFor(bytes.Length),
        };
    });

    private static ReadOnlySpan<byte> SyncMark => [0x00, 0x00, 0xFF, 0xFF];

    public override PhonemeData? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<PhonemeData>(ref reader, Plain);

    public override void Write(Utf8JsonWriter writer, PhonemeData value, JsonSerializerOptions options)
    {
        var piece = PieceOf(value);
        var marks = t_marks;
        if (marks is null)
        {
            writer.WriteRawValue(piece.Bytes, skipInputValidation: true);
            return;
        }
        writer.Flush();
        long at = writer.BytesCommitted;
        writer.WriteRawValue("0"u8, skipInputValidation: true);
        writer.Flush();
        // Anything but the byte alone (a separator written with it, say) would misplace the content: a fault to see at once.
        if (writer.BytesCommitted - at != 1)
            throw new InvalidOperationException("level content was not written in its own place");
        marks.Add(new ContentMark(at, piece));
    }
}

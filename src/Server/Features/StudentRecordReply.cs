using System.Buffers;
using System.Text.Json;
using Microsoft.Net.Http.Headers;
using Pimbarello.Protocol;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Features;

/// <summary>
/// The student record answer, written so that its largest part costs nothing per request. The JSON
/// is the one <see cref="Http.Answer{T}"/> writes, to the byte. To a client that takes gzip (the game
/// does) it goes as one gzip stream in which each level's content is its deflate blocks compressed
/// once (<see cref="CachedContentConverter.Deflated"/>) and the child's own parts, a few kilobytes,
/// travel as stored blocks; other clients get the JSON through the usual response compression.
/// </summary>
public sealed class StudentRecordReply : IResult
{
    private APIStudentDataResponse? _record;
    private readonly StudentStore? _students;
    private readonly StudentStore.Row? _row;
    private readonly RecordMemo? _memo;

    public StudentRecordReply(APIStudentDataResponse record) => _record = record;

    /// <summary>
    /// A profile's record as it is stored: to a gzip client, the answer kept for this very row when
    /// there is one; else the record is made from the row (and its gzip answer kept).
    /// </summary>
    public StudentRecordReply(StudentStore students, StudentStore.Row row, RecordMemo memo)
    {
        _students = students;
        _row = row;
        _memo = memo;
    }

    private const string JSON_TYPE = "application/json; charset=utf-8";
    private const int STORED_BLOCK_MAX = 65535;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = Http.Json.Encoder,
        Indented = Http.Json.WriteIndented,
        MaxDepth = Http.Json.MaxDepth,
    };

    public APIStudentDataResponse Record =>
        _record ??= new APIStudentDataResponse { code = ApiCodes.OK, message = "", student = _students!.RecordOf(_row!) };

    public async Task ExecuteAsync(HttpContext context)
    {
        bool takesGzip = TakesGzip(context.Request);
        if (takesGzip && _memo?.Find(_row!) is { } kept)
        {
            WriteGzipHeaders(context.Response, kept.Length);
            await context.Response.Body.WriteAsync(kept, context.RequestAborted);
            return;
        }
        var record = Record;
        record.code ??= ApiCodes.OK;
        // For gzip the content stays out of the bytes written here (a placeholder marks each), so only the
        // child's own few kilobytes are serialised, checksummed and copied.
        var json = new PooledBuffer(takesGzip ? 16 * 1024 : 128 * 1024);
        byte[]? gzip = null;
        try
        {
            var marks = takesGzip ? new List<CachedContentConverter.ContentMark>(48) : null;
            CachedContentConverter.Marks = marks;
            try
            {
                using var writer = new Utf8JsonWriter(json, WriterOptions);
                JsonSerializer.Serialize(writer, record, Http.Json);
            }
            finally
            {
                CachedContentConverter.Marks = null;
            }
            var response = context.Response;
            if (marks is null)
            {
                response.StatusCode = 200;
                response.ContentType = JSON_TYPE;
                await response.Body.WriteAsync(json.WrittenMemory, context.RequestAborted);
                return;
            }
            int length = Gzip(json.WrittenSpan, marks, out gzip);
            _memo?.Keep(_row!, gzip.AsSpan(0, length));
            WriteGzipHeaders(response, length);
            await response.Body.WriteAsync(gzip.AsMemory(0, length), context.RequestAborted);
        }
        finally
        {
            json.Dispose();
            if (gzip is not null)
                ArrayPool<byte>.Shared.Return(gzip);
        }
    }

    private static void WriteGzipHeaders(HttpResponse response, int length)
    {
        response.StatusCode = 200;
        response.ContentType = JSON_TYPE;
        response.Headers.ContentEncoding = "gzip";
        response.Headers.Append(HeaderNames.Vary, HeaderNames.AcceptEncoding);
        response.ContentLength = length;
    }

    /// <summary>Whether the request accepts gzip (by name, or by "*", and not with q=0).</summary>
    public static bool TakesGzip(HttpRequest request)
    {
        var header = request.Headers.AcceptEncoding;
        if (header.Count == 0 || !StringWithQualityHeaderValue.TryParseList(header, out var values))
            return false;
        bool? named = null, any = null;
        foreach (var v in values)
        {
            bool wanted = v.Quality is not 0;
            if (v.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase))
                named = wanted;
            else if (v.Value.Equals("*", StringComparison.Ordinal))
                any = wanted;
        }
        return named ?? any ?? false;
    }

    /// <summary>
    /// One gzip member (RFC 1952) around deflate blocks (RFC 1951): stored blocks for the record's own
    /// bytes, the content's cached blocks where each placeholder stands, an empty final block, then the
    /// CRC-32 and length of the whole JSON, the content's part of the CRC appended from its own.
    /// </summary>
    /// <param name="json">The record's bytes with one placeholder byte for each content object, as marked.</param>
    internal static int Gzip(ReadOnlySpan<byte> json, List<CachedContentConverter.ContentMark> marks, out byte[] output)
    {
        int size = 10 + 2 + 8;
        int from = 0;
        long textLength = json.Length;
        foreach (var mark in marks)
        {
            size += StoredSize((int)mark.At - from) + mark.Content.Deflated.Length;
            textLength += mark.Content.Bytes.Length - 1;
            from = (int)mark.At + 1;
        }
        size += StoredSize(json.Length - from);
        output = ArrayPool<byte>.Shared.Rent(size);
        var o = output.AsSpan();
        ReadOnlySpan<byte> header = [0x1F, 0x8B, 0x08, 0x00, 0, 0, 0, 0, 0x00, 0xFF];
        header.CopyTo(o);
        int at = header.Length;
        uint crc = 0;
        from = 0;
        foreach (var mark in marks)
        {
            if (json[(int)mark.At] != CachedContentConverter.PLACEHOLDER)
                throw new InvalidOperationException("a content mark does not stand on its placeholder");
            var own = json[from..(int)mark.At];
            crc = Crc32Pieces.Append(crc, own);
            at += Stored(own, o[at..]);
            var piece = mark.Content;
            crc = Crc32Pieces.Combine(crc, piece.Crc, piece.Shift);
            piece.Deflated.CopyTo(o[at..]);
            at += piece.Deflated.Length;
            from = (int)mark.At + 1;
        }
        crc = Crc32Pieces.Append(crc, json[from..]);
        at += Stored(json[from..], o[at..]);
        o[at++] = 0x03;
        o[at++] = 0x00;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(o[at..], crc);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(o[(at + 4)..], (uint)textLength);
        return at + 8;
    }

    private static int StoredSize(int length) => length + 5 * ((length + STORED_BLOCK_MAX - 1) / STORED_BLOCK_MAX);

    private static int Stored(ReadOnlySpan<byte> data, Span<byte> o)
    {
        int at = 0;
        while (data.Length > 0)
        {
            int n = Math.Min(data.Length, STORED_BLOCK_MAX);
            o[at] = 0x00;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(o[(at + 1)..], (ushort)n);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(o[(at + 3)..], (ushort)~n);
            data[..n].CopyTo(o[(at + 5)..]);
            at += 5 + n;
            data = data[n..];
        }
        return at;
    }

    /// <summary>A growing buffer on rented arrays.</summary>
    private sealed class PooledBuffer(int initial) : IBufferWriter<byte>, IDisposable
    {
        private byte[] _array = ArrayPool<byte>.Shared.Rent(initial);
        private int _written;

        public ReadOnlySpan<byte> WrittenSpan => _array.AsSpan(0, _written);
        public ReadOnlyMemory<byte> WrittenMemory => _array.AsMemory(0, _written);

        public void Advance(int count) => _written += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return _array.AsMemory(_written);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return _array.AsSpan(_written);
        }

        private void Ensure(int sizeHint)
        {
            int need = Math.Max(sizeHint, 1);
            if (_array.Length - _written >= need)
                return;
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_array.Length * 2, _written + need));
            _array.AsSpan(0, _written).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_array);
            _array = bigger;
        }

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(_array);
            _array = [];
        }
    }
}

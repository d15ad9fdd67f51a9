using System.Buffers;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Pimbarello.Server.Features;

/// <summary>
/// Reads the plain url-encoded forms the game sends (a few fields, their values percent-encoded UTF-8)
/// straight from the body's bytes. The framework's form reader costs more than the rules and the
/// answer of a results post together; this one gives the same fields for such forms and declines
/// anything else (raw non-ASCII bytes, a stray '%', a NUL, a repeated or encoded name, an empty pair,
/// too many fields), which then goes through the framework's reader exactly as before.
/// </summary>
internal static class UrlEncodedForm
{
    /// <summary>The framework's limit, set in <see cref="ServerApp"/>: past it, its reader refuses the form.</summary>
    public const int MAX_FIELDS = 64;

    private const int MAX_NAME = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The fields of <paramref name="body"/>; false when the form is not one this reader takes on.</summary>
    public static bool TryParse(ReadOnlySpan<byte> body, out Dictionary<string, StringValues> fields)
    {
        // Names compare as the framework's form collection does.
        fields = new Dictionary<string, StringValues>(4, StringComparer.OrdinalIgnoreCase);
        if (body.IsEmpty)
            return false;
        byte[]? rented = null;
        try
        {
            while (true)
            {
                int end = body.IndexOf((byte)'&');
                var pair = end < 0 ? body : body[..end];
                int equals = pair.IndexOf((byte)'=');
                if (equals <= 0 || equals > MAX_NAME || fields.Count == MAX_FIELDS)
                    return false;
                var name = pair[..equals];
                foreach (byte b in name)
                    if (!(char.IsAsciiLetterOrDigit((char)b) || b is (byte)'_' or (byte)'.' or (byte)'-'))
                        return false;
                var encoded = pair[(equals + 1)..];
                if (rented is null || rented.Length < encoded.Length)
                {
                    if (rented is not null)
                        ArrayPool<byte>.Shared.Return(rented);
                    rented = ArrayPool<byte>.Shared.Rent(Math.Max(encoded.Length, 256));
                }
                if (!TryDecode(encoded, rented, out int length))
                    return false;
                string value;
                try
                {
                    value = StrictUtf8.GetString(rented, 0, length);
                }
                catch (DecoderFallbackException)
                {
                    return false;
                }
                if (!fields.TryAdd(Encoding.ASCII.GetString(name), value))
                    return false;
                if (end < 0)
                    return true;
                body = body[(end + 1)..];
            }
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // '+' is a space, %XX a byte; raw bytes past ASCII, NULs and any '%' not followed by two hex digits are declined.
    private static bool TryDecode(ReadOnlySpan<byte> encoded, Span<byte> output, out int length)
    {
        length = 0;
        for (int i = 0; i < encoded.Length; i++)
        {
            byte b = encoded[i];
            if (b == (byte)'%')
            {
                if (i + 2 >= encoded.Length)
                    return false;
                int high = HexValue(encoded[i + 1]), low = HexValue(encoded[i + 2]);
                if (high < 0 || low < 0)
                    return false;
                b = (byte)(high << 4 | low);
                i += 2;
            }
            else if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b >= 0x80)
            {
                return false;
            }
            if (b == 0)
                return false;
            output[length++] = b;
        }
        return true;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}

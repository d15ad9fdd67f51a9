using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Features;

/// <summary>
/// Level content is the same for every child and never changes while the server runs, yet it is
/// most of every student record. Each content object is serialised once and its bytes reused.
/// </summary>
public sealed class CachedContentConverter : JsonConverter<PhonemeData>
{
    private static readonly JsonSerializerOptions Plain = new()
    {
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    private readonly ConditionalWeakTable<PhonemeData, byte[]> _bytes = new();

    public override PhonemeData? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<PhonemeData>(ref reader, Plain);

    public override void Write(Utf8JsonWriter writer, PhonemeData value, JsonSerializerOptions options) =>
        writer.WriteRawValue(_bytes.GetValue(value, v => JsonSerializer.SerializeToUtf8Bytes(v, Plain)), skipInputValidation: true);
}

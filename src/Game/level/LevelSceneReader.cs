/*
 * Converts level scene JSON to and from LevelSceneFile. Both directions share Options, whose
 * converter handles positions, so the array form stays the same. Malformed text surfaces as
 * InvalidDataException, which LevelScenes.Open turns into an on-screen message.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pimbarello.Game.Levels;

/// <summary>Reads a level scene file; positions are written as arrays of three numbers.</summary>
public static class LevelSceneReader
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Converters = { new Vector3ArrayConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static LevelSceneFile Read(string json, string where)
    {
        try
        {
            // The JSON text null deserializes to null; its exception is no JsonException, so it
            // passes the catch below unchanged.
            return JsonSerializer.Deserialize<LevelSceneFile>(json, Options) ?? throw new InvalidDataException(where + " holds no level scene");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(where + " is not a level scene: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Works on a copy because Options is locked once the serializer has used it; setting
    /// WriteIndented there would throw.
    /// </summary>
    public static string Write(LevelSceneFile file) => JsonSerializer.Serialize(file, new JsonSerializerOptions(Options) { WriteIndented = true });
}

public sealed class Vector3ArrayConverter : JsonConverter<Vector3>
{
    /// <summary>
    /// Starts on the opening bracket and must finish on the closing one, as the serializer
    /// requires.
    /// </summary>
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a position is an array of three numbers");
        var v = new float[3];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before storing, so a fourth number throws JsonException instead of
            // overrunning v.
            if (reader.TokenType != JsonTokenType.Number || n >= 3) throw new JsonException("a position is an array of three numbers");
            v[n++] = reader.GetSingle();
        }
        // [1, 2] leaves n at 2 and is refused, not padded with zero.
        if (n != 3) throw new JsonException("a position is an array of three numbers");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        // Same x, y, z order as Read expects.
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

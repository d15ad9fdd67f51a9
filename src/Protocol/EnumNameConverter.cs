using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pimbarello.Protocol;

/// <summary>
/// Reads and writes an enumeration by its exact name. A name the program does not know reads as the
/// first value, so one odd member never makes a whole account answer unreadable; readers that must
/// log it subscribe to <see cref="EnumNames.UnknownName"/>.
/// </summary>
public sealed class EnumNameConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            string text = reader.GetString() ?? "";
            if (Enum.TryParse(text, ignoreCase: false, out T value) && Enum.IsDefined(value) && !IsNumber(text))
                return value;
            EnumNames.UnknownName?.Invoke(typeof(T), text);
            return default;
        }
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number) && Enum.IsDefined(typeof(T), number))
            return (T)Enum.ToObject(typeof(T), number);
        EnumNames.UnknownName?.Invoke(typeof(T), reader.TokenType.ToString());
        reader.Skip();
        return default;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());

    private static bool IsNumber(string text) => text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-');
}

public static class EnumNames
{
    /// <summary>Raised with the enumeration type and the text when a name is not one of its values.</summary>
    public static Action<Type, string>? UnknownName { get; set; }
}

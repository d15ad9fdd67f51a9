using System.Reflection;
using System.Text.Json;
using Pimbarello.Engine;

namespace Pimbarello.Game.Writing;

/// <summary>How the keys and the slots show letters: print capitals, print small letters, or joined-up script.</summary>
public enum KeyboardMode { UpperCase = 0, LowerCase = 1, Script = 2 }

/// <summary>Which set of keys is offered; the value indexes <see cref="KeyboardLayoutCollection.Layouts"/>.</summary>
public enum KeyboardLayout { Evaluation = 0, Activity = 1 }

/// <summary>One key as authored: its letter and the colour the letter is drawn in.</summary>
public sealed record KeyboardLetterAsset(string Letter, Color Color);

/// <summary>The keys of one keyboard, in the order they are created.</summary>
public sealed record KeyboardLayoutAsset(IReadOnlyList<KeyboardLetterAsset> Letters);

/// <summary>
/// The layouts indexed by <see cref="KeyboardLayout"/>. They are content files ("content/keyboard/evaluation.json"
/// and "activity.json") built into the game, so a teacher's change to a key or a colour needs no code.
/// </summary>
public sealed class KeyboardLayoutCollection
{
    public KeyboardLayoutCollection(IReadOnlyList<KeyboardLayoutAsset> layouts) => Layouts = layouts;

    public IReadOnlyList<KeyboardLayoutAsset> Layouts { get; }

    public KeyboardLayoutAsset GetLayout(KeyboardLayout layout) => Layouts[(int)layout];

    private static KeyboardLayoutCollection? _shipped;

    /// <summary>The two layouts shipped with the game, read once.</summary>
    public static KeyboardLayoutCollection Shipped => _shipped ??= new KeyboardLayoutCollection(new[]
    {
        ReadResource("keyboard/evaluation.json"),
        ReadResource("keyboard/activity.json"),
    });

    private static KeyboardLayoutAsset ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("The keyboard layout " + name + " is not built into the game.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), name);
    }

    /// <summary>Reads a layout file: <c>{"Letters": [{"Letter": "A", "Color": "#D62839"}, …]}</c>.</summary>
    /// <exception cref="InvalidDataException">The text is not such a layout; the message says what is wrong.</exception>
    public static KeyboardLayoutAsset Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("Letters", out var letters) || letters.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException(source + " has no \"Letters\" list");
            var keys = new List<KeyboardLetterAsset>();
            foreach (var item in letters.EnumerateArray())
            {
                var letter = item.TryGetProperty("Letter", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
                var colour = item.TryGetProperty("Color", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                if (string.IsNullOrEmpty(letter)) throw new InvalidDataException(source + ": key " + (keys.Count + 1) + " has no letter");
                if (colour == null || !IsHexColour(colour))
                    throw new InvalidDataException(source + ": the key " + letter + " needs a colour written #RRGGBB or #RRGGBBAA");
                keys.Add(new KeyboardLetterAsset(letter, Color.Hex(colour)));
            }
            if (keys.Count == 0) throw new InvalidDataException(source + " has no keys");
            return new KeyboardLayoutAsset(keys);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(source + " is not a keyboard layout: " + ex.Message, ex);
        }
    }

    private static bool IsHexColour(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        return hex.Length is 6 or 8 && hex.All(Uri.IsHexDigit);
    }
}

/// <summary>The font of each <see cref="KeyboardMode"/>; keys and word slots each hold one.</summary>
public sealed class KeyboardFont
{
    public KeyboardFont(params string[] fonts) => KeyboardModeFonts = fonts;

    public string[] KeyboardModeFonts { get; }

    public string GetFont(KeyboardMode mode) => KeyboardModeFonts[(int)mode];

    /// <summary>Andika for both print modes, the school cursive for script.</summary>
    public static KeyboardFont Default { get; } = new(Fonts.PRINT, Fonts.PRINT, Fonts.CURSIVE);
}

public static class EnumExtension
{
    /// <summary>The value declared after this one, or the first after the last.</summary>
    /// <exception cref="ArgumentException">The type is not an enumeration.</exception>
    public static T Next<T>(this T value) where T : struct
    {
        if (!typeof(T).IsEnum) throw new ArgumentException(string.Format("Argument {0} is not an Enum", typeof(T).FullName));
        // The fields in metadata order are the declaration order; Enum.GetValues would sort by value.
        var values = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (T)f.GetValue(null)!).ToArray();
        var i = Array.IndexOf(values, value) + 1;
        return i >= values.Length ? values[0] : values[i];
    }
}

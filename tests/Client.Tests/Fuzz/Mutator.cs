using System.Text;
using System.Text.Json.Nodes;

namespace Pimbarello.Client.Tests.Fuzz;

/// <summary>
/// Mutations of valid inputs from a fixed seed, so a finding can always be made again. Half the mutations
/// are structural (a JSON member replaced by null, a wrong type, an extreme number, a duplicated or emptied
/// list) because those reach past the parser into the code that uses the record; the rest are byte-level
/// (flips, cuts, insertions) and exercise the parsers themselves.
/// </summary>
public sealed class Mutator(int seed)
{
    private readonly Random _random = new(seed);

    private static readonly string[] Tokens =
    [
        "null", "[null]", "{}", "[]", "\"\"", "-1", "0", "2147483648", "-2147483649", "1e999", "NaN", "-0.0",
        "\"\\u0000\"", "\"\\ud800\"", "true", "\"9\"", "[[[[[[[[", "}}}}", ",", ":", "\"", "\\", "\u00e9", "\uFEFF",
    ];

    public byte[] Mutate(byte[] input)
    {
        var rounds = 1 + _random.Next(3);
        var bytes = input;
        for (var i = 0; i < rounds; i++)
            bytes = _random.Next(2) == 0 && TryJson(bytes) is { } node && TryMutateJson(node) is { } text ? Encoding.UTF8.GetBytes(text) : MutateBytes(bytes);
        return bytes;
    }

    private static JsonNode? TryJson(byte[] bytes)
    {
        try { return JsonNode.Parse(bytes); }
        catch (Exception) { return null; }
    }

    // Bytes that are not UTF-8, or a member written twice, parse lazily but cannot be walked or written back as
    // a tree; such inputs are left to the byte mutations.
    private string? TryMutateJson(JsonNode root)
    {
        try { return MutateJson(root); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return null; }
    }

    private string MutateJson(JsonNode root)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[_random.Next(nodes.Count)];
        JsonNode? replacement = _random.Next(9) switch
        {
            0 => (JsonNode?)null,
            1 => JsonValue.Create(-1),
            2 => JsonValue.Create(int.MaxValue),
            3 => JsonValue.Create(""),
            4 => new JsonArray(),
            5 => new JsonObject(),
            6 => new JsonArray((JsonNode?)null),
            7 => JsonValue.Create("x" + _random.Next(1000)),
            _ => target.DeepClone() is JsonArray a && a.Count > 0 ? Shrunk(a) : JsonValue.Create(true),
        };
        if (target.Parent is JsonObject obj)
        {
            var name = obj.First(kv => ReferenceEquals(kv.Value, target)).Key;
            if (_random.Next(8) == 0) obj.Remove(name);
            else obj[name] = replacement;
        }
        else if (target.Parent is JsonArray array)
        {
            var index = array.IndexOf(target);
            if (_random.Next(6) == 0) array.Add(target.DeepClone());
            else array[index] = replacement;
        }
        else return replacement?.ToJsonString() ?? "null";
        return root.ToJsonString();
    }

    private JsonArray Shrunk(JsonArray a)
    {
        a.RemoveAt(_random.Next(a.Count));
        return a;
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node == null) return;
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (node is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    private byte[] MutateBytes(byte[] input)
    {
        var b = new List<byte>(input);
        switch (_random.Next(7))
        {
            case 0 when b.Count > 0: // flip a bit
                var i = _random.Next(b.Count);
                b[i] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when b.Count > 0: // a random byte
                b[_random.Next(b.Count)] = (byte)_random.Next(256);
                break;
            case 2 when b.Count > 0: // cut short
                return input[.._random.Next(input.Length)];
            case 3 when b.Count > 1: // delete a range
                var at = _random.Next(b.Count);
                b.RemoveRange(at, Math.Min(b.Count - at, 1 + _random.Next(16)));
                break;
            case 4 when b.Count > 1: // duplicate a range
                var from = _random.Next(b.Count);
                var len = Math.Min(b.Count - from, 1 + _random.Next(64));
                b.InsertRange(_random.Next(b.Count), b.GetRange(from, len));
                break;
            case 5: // a token that parsers trip on
                b.InsertRange(b.Count == 0 ? 0 : _random.Next(b.Count), Encoding.UTF8.GetBytes(Tokens[_random.Next(Tokens.Length)]));
                break;
            default: // an interesting 32-bit value over four bytes (lengths and offsets of binary formats)
                if (b.Count < 4) goto case 5;
                var p = _random.Next(b.Count - 3);
                var v = _random.Next(4) switch { 0 => 0u, 1 => 0xFFFFFFFFu, 2 => 0x7FFFFFFFu, _ => (uint)_random.Next() };
                for (var k = 0; k < 4; k++) b[p + k] = (byte)(v >> (8 * k));
                break;
        }
        return b.ToArray();
    }
}

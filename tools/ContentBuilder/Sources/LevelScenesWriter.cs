using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>
/// Writes the 37 level scenes (content/levels/Level_WL.json) and the phoneme introductions (phoneme_sounds.json).
/// Every level has two screens of its world's scenery; the child walks in, searches a few objects for the potion of
/// exercise 1, walks on and searches for exercise 2, then the view fades to the second screen for exercises 3 and 4.
/// Decorations, object pictures and places change from level to level (seeded by the level), so no two levels of a
/// world look the same. In the sky and in space the first screen is a long open strip instead: a scrolling
/// environment of layers laid in depth, with props scattered in the distance and a character crossing the far sky,
/// through which the follow camera keeps the avatar in view. The level check then reads every file.
/// </summary>
public static class LevelScenesWriter
{
    private static readonly string[] Worlds = ["Forest", "Ocean", "Cavern", "Volcano", "Sky", "Space"];
    private static readonly string[] Keys = ["forest", "ocean", "cavern", "volcano", "sky", "space"];
    private static readonly Dictionary<string, (string, string)> Screens = new()
    {
        ["forest"] = ("clairiere", "sous-bois"), ["ocean"] = ("recif", "epave"), ["cavern"] = ("entree", "galerie"),
        ["volcano"] = ("pied-du-volcan", "cratere"), ["sky"] = ("nuages", "iles-volantes"), ["space"] = ("lune", "base-lunaire"),
    };
    private static readonly Dictionary<string, string> Avatar = new()
    {
        ["forest"] = "Normal", ["ocean"] = "Water", ["cavern"] = "Normal", ["volcano"] = "Normal", ["sky"] = "Fly", ["space"] = "SpaceChar",
    };
    private static readonly Dictionary<string, string> WobblyDeco = new() { ["ocean"] = "ocean_deco2", ["sky"] = "sky_deco1", ["space"] = "space_deco2" };
    private static readonly int[] LevelsPerWorld = [6, 6, 6, 6, 6, 7];
    private const int SPACING = 25;          // screens are stacked this far apart (the level manager's rule)
    private const double GROUND_Y = -2.6;    // where the avatar's middle is when it stands on the ground
    private const double FLY_Y = -1.2;       // where the ship hovers
    private const double ITEM_Y = -3.3;
    // Places for the objects of a search, around where the avatar stops, all inside a 4:3 view.
    private static readonly double[] NearStart = [-7.2, -4.6, 1.0, 3.6];
    private static readonly double[] NearMiddle = [12.4, 15.0, 21.0, 23.6];
    // The worlds whose first screen is a scrolling environment: the follow camera keeps between x = -50 and 55,
    // so the walk there runs from one end to the other.
    private static readonly HashSet<string> StripWorlds = ["sky", "space"];
    private const int STRIP_X0 = -160;       // where the strip's first repetition stands (its layers reach past both camera limits)
    private static readonly double[] StripStops = [-40.0, 2.0];
    private static readonly double[][] StripNear = StripStops.Select(x => new[] { -5.4, -2.8, 2.8, 5.4 }.Select(d => x + d).ToArray()).ToArray();

    /// <summary>A number as the files write it: a whole number stays one, a decimal keeps its point.</summary>
    private readonly record struct Num(double Value, bool IsInt)
    {
        public static implicit operator Num(int v) => new(v, true);
        public static implicit operator Num(double v) => new(v, false);
    }

    private sealed class Obj : List<(string Key, object? Value)>
    {
        public object? this[string key] { set => Add((key, value)); }
    }

    /// <summary>Rounds to two decimals half to even on the number's exact value, as the files were first rounded.</summary>
    private static Num Round2(Num n)
    {
        if (n.IsInt) return n;
        long bits = BitConverter.DoubleToInt64Bits(n.Value);
        bool negative = bits < 0;
        int exponent = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0) exponent++; else mantissa |= 1L << 52;
        exponent -= 1075;
        BigInteger num = new BigInteger(mantissa) * 100, den = BigInteger.One;
        if (exponent >= 0) num <<= exponent; else den <<= -exponent;
        var q = BigInteger.DivRem(num, den, out var r);
        var twice = r * 2;
        if (twice > den || (twice == den && !q.IsEven)) q += 1;
        var value = double.Parse(q.ToString(CultureInfo.InvariantCulture) + "e-2", CultureInfo.InvariantCulture);
        return new Num(negative ? -value : value, false);
    }

    private static List<object?> Vec(Num x, Num y, Num? z = null) => [Round2(x), Round2(y), Round2(z ?? 0.0)];

    private static Obj Environment(string world, int seed)
    {
        var rng = new PyRandom(seed * 13);
        double rising = world == "sky" ? -2.25 : -8.55;
        Obj Config(string name, Num mountainsOffset, Num backStretch, Num opacity)
        {
            var deco1 = new Obj { ["Sprite"] = world + "_deco1", ["Height"] = (Num)rising, ["Offset"] = Round2(rng.Uniform(-6, 6)) };
            var deco2 = new Obj { ["Sprite"] = world + "_deco2", ["Height"] = (Num)rising, ["Offset"] = Round2(rng.Uniform(-6, 6)) };
            return new Obj
            {
                ["PlanetName"] = name,
                ["Background"] = new Obj { ["Sprite"] = world + "_sky", ["Height"] = (Num)18.2 },
                ["Clouds"] = new Obj(),
                ["Mountains"] = new List<object?> { new Obj { ["Sprite"] = world + "_far", ["Height"] = (Num)(-8.4), ["Offset"] = mountainsOffset, ["Opacity"] = opacity } },
                ["BackLayers"] = new List<object?> { new Obj { ["Sprite"] = world + "_mid", ["Height"] = (Num)(-10.7), ["Stretch"] = backStretch } },
                ["FrontLayers"] = new List<object?> { new Obj { ["Sprite"] = world + "_ground", ["Height"] = (Num)(-4.2) } },
                ["Details"] = new List<object?> { deco1, deco2 },
            };
        }
        var names = world == "sky" ? ("Ciel du matin", "Ciel du soir") : ("Face visible", "Face cachée");
        var first = Config(names.Item1, 0, 0, 0);
        var second = Config(names.Item2, 30, 1.2, 0.85);
        var character = world == "sky"
            ? new Obj { ["picture"] = "sky_deco1", ["from"] = Vec(-75, 12, 50), ["to"] = Vec(-35, 17, 50), ["seconds"] = (Num)14, ["scale"] = (Num)0.9 }
            : new Obj { ["picture"] = "avatar_ship", ["from"] = Vec(-95, 20, 40), ["to"] = Vec(-25, 13, 40), ["seconds"] = (Num)12, ["scale"] = (Num)1.4 };
        return new Obj
        {
            ["screen"] = Screens[world].Item1,
            ["position"] = Vec(STRIP_X0, 0),
            ["configurations"] = new List<object?> { first, second },
            ["characters"] = new List<object?> { character },
            ["parallax"] = new Obj { ["x"] = (Num)(-51.5), ["y"] = (Num)(-0.4), ["width"] = (Num)(-48.5), ["height"] = (Num)0.4 },
            ["spawner"] = new Obj
            {
                ["Max"] = (Num)90, ["numberOfItems"] = (Num)10, ["Items"] = new List<object?>
                {
                    new Obj { ["picture"] = world + "_deco1", ["MaxAmount"] = (Num)4, ["scale"] = (Num)0.5 },
                    new Obj { ["picture"] = world + "_deco2", ["MaxAmount"] = (Num)4, ["scale"] = (Num)0.45 },
                },
            },
        };
    }

    private static Obj Screen(string world, int index, int levelSeed, (int Group, double[] Places)[] groups, bool strip = false)
    {
        var rng = new PyRandom(levelSeed * 7 + index);
        var name = index == 0 ? Screens[world].Item1 : Screens[world].Item2;
        var sid = world + "-" + index;
        if (strip)
        {
            // The environment draws this screen's scenery; the screen keeps its objects and the camera's area.
            return new Obj
            {
                ["id"] = sid, ["order"] = (Num)index, ["name"] = name,
                ["bounds"] = new Obj { ["x"] = (Num)(-60), ["y"] = (Num)(index * SPACING - 5), ["width"] = (Num)125, ["height"] = (Num)10 },
                ["defaultInteractableSprite"] = world + "_item1",
                ["layers"] = new List<object?>(), ["interactables"] = Objects(world, sid, rng, groups),
            };
        }
        // The far and middle layers are a little wider than the screen, so the shift that varies them from level to
        // level never opens a gap at an edge.
        var layers = new List<object?>
        {
            new Obj { ["id"] = sid + "-sky", ["order"] = (Num)20, ["background"] = world + "_sky", ["position"] = Vec(10, 0), ["scale"] = (Num)2 },
            new Obj { ["id"] = sid + "-far", ["order"] = (Num)15, ["background"] = world + "_far", ["position"] = Vec(10 + rng.Uniform(-0.5, 0.5), -0.5), ["scale"] = (Num)2.06 },
            new Obj { ["id"] = sid + "-mid", ["order"] = (Num)10, ["background"] = world + "_mid", ["position"] = Vec(10 + rng.Uniform(-0.8, 0.8), -1.6), ["scale"] = (Num)2.1 },
            new Obj { ["id"] = sid + "-ground", ["order"] = (Num)5, ["background"] = world + "_ground", ["position"] = Vec(10, -3.8), ["scale"] = (Num)2 },
        };
        // Decorations behind the path, away from the objects, and one in front at an edge of the screen.
        var places = rng.Sample(new[] { -1.5, 6.5, 8.5, 10.5, 26.5, 28.0 }, 3).Order().ToList();
        for (int i = 0; i < places.Count; i++)
        {
            var deco = rng.Choice(new[] { world + "_deco1", world + "_deco2" });
            var s = Round2(rng.Uniform(0.8, 1.15));
            var wobble = WobblyDeco.TryGetValue(world, out var w) && deco == w;
            double y = !wobble ? -2.5 + (2 - 2 * s.Value) : rng.Uniform(0.5, 2.2);
            layers.Add(new Obj { ["id"] = $"{sid}-deco{i}", ["order"] = (Num)3, ["background"] = deco, ["position"] = Vec(places[i], y, 5), ["scale"] = s, ["wobble"] = wobble });
        }
        var front = rng.Choice(new[] { world + "_deco1", world + "_deco2" });
        layers.Add(new Obj { ["id"] = sid + "-front", ["order"] = (Num)(-30), ["background"] = front, ["position"] = Vec(rng.Choice(new[] { -9.8, 29.8 }), -3.2, -5), ["scale"] = (Num)1.2 });
        return new Obj
        {
            ["id"] = sid, ["order"] = (Num)index, ["name"] = name,
            ["bounds"] = new Obj { ["x"] = (Num)(-10), ["y"] = (Num)(index * SPACING - 5), ["width"] = (Num)40, ["height"] = (Num)10 },
            ["defaultInteractableSprite"] = world + "_item1",
            ["layers"] = layers, ["interactables"] = Objects(world, sid, rng, groups),
        };
    }

    private static List<object?> Objects(string world, string sid, PyRandom rng, (int Group, double[] Places)[] groups)
    {
        var interactables = new List<object?>();
        foreach (var (group, places) in groups)
        {
            var pictures = new List<string> { world + "_item1", world + "_item2", world + "_item3" };
            rng.Shuffle(pictures);
            var chosen = rng.Sample(places, 3).Order().ToList();
            for (int j = 0; j < chosen.Count; j++)
            {
                var x = chosen[j] + rng.Uniform(-0.3, 0.3);
                var y = ITEM_Y + rng.Uniform(-0.15, 0.15);
                interactables.Add(new Obj
                {
                    ["id"] = $"{sid}-g{group}-{j}", ["order"] = (Num)0, ["background"] = pictures[j % 3], ["position"] = Vec(x, y),
                    ["scale"] = Round2(rng.Uniform(0.9, 1.1)), ["group"] = "Exo" + group,
                });
            }
        }
        return interactables;
    }

    private static Obj Key(string name, string type, params (string Key, object? Value)[] more)
    {
        var key = new Obj { ["name"] = name, ["type"] = type };
        key.AddRange(more);
        return key;
    }

    private static Obj LevelFile(int w, int l)
    {
        var world = Keys[w];
        int seed = w * 10 + l;
        var rng = new PyRandom(seed);
        var fly = Avatar[world] == "Fly";
        Num stand = fly ? FLY_Y : GROUND_Y;
        var names = Screens[world];
        var strip = StripWorlds.Contains(world);
        var firstGroups = strip ? new[] { (1, StripNear[0]), (2, StripNear[1]) } : new[] { (1, NearStart), (2, NearMiddle) };
        var scenes = new List<object?> { Screen(world, 0, seed, firstGroups, strip), Screen(world, 1, seed, [(3, NearStart), (4, NearMiddle)]) };
        Num firstStop = -1.8 + rng.Uniform(-0.3, 0.3), secondStop = 18.0 + rng.Uniform(-0.4, 0.4);
        Num y1 = SPACING + stand.Value;
        var scenario = new List<object?>();
        if (strip)
        {
            var a = Round2(StripStops[0] + rng.Uniform(-0.3, 0.3));
            var b = Round2(StripStops[1] + rng.Uniform(-0.3, 0.3));
            scenario.AddRange([
                Key("arrivée", "AvatarMove", ("from", Vec(-62, stand)), ("to", Vec(a, stand)), ("TTL", (Num)3.5)),
                Key("potion de l'exercice 1", "PickItem", ("group", (Num)1), ("from", Vec(a, stand))),
                Key("en route", "AvatarMove", ("from", Vec(0, 0)), ("to", Vec(b, stand)), ("TTL", (Num)8)),
                Key("potion de l'exercice 2", "PickItem", ("group", (Num)2), ("from", Vec(b, stand))),
                Key("sortie", "AvatarMove", ("from", Vec(0, 0)), ("to", Vec(66, stand)), ("TTL", (Num)9)),
            ]);
        }
        else
        {
            scenario.AddRange([
                Key("arrivée", "AvatarMove", ("from", Vec(-12.5, stand)), ("to", Vec(firstStop, stand)), ("TTL", (Num)3.5)),
                Key("potion de l'exercice 1", "PickItem", ("group", (Num)1), ("from", Vec(firstStop, stand))),
                Key("en route", "AvatarMove", ("from", Vec(0, 0)), ("to", Vec(secondStop, stand)), ("TTL", (Num)5)),
                Key("potion de l'exercice 2", "PickItem", ("group", (Num)2), ("from", Vec(secondStop, stand))),
                Key("sortie", "AvatarMove", ("from", Vec(0, 0)), ("to", Vec(33, stand)), ("TTL", (Num)3)),
            ]);
        }
        scenario.AddRange([
            Key("vers " + names.Item2, "SceneChange", ("scene", names.Item2), ("to", Vec(0, SPACING))),
            Key("arrivée 2", "AvatarMove", ("from", Vec(-12.5, y1)), ("to", Vec(firstStop, y1)), ("TTL", (Num)3.5)),
            Key("potion de l'exercice 3", "PickItem", ("group", (Num)3), ("from", Vec(firstStop, y1))),
            Key("en route 2", "AvatarMove", ("from", Vec(0, 0)), ("to", Vec(secondStop, y1)), ("TTL", (Num)5)),
            Key("potion de l'exercice 4", "PickItem", ("group", (Num)4), ("from", Vec(secondStop, y1))),
            Key("fin", "End"),
        ]);
        var level = new Obj { ["World"] = Worlds[w], ["LevelNumber"] = (Num)l, ["avatarType"] = Avatar[world], ["scenes"] = scenes, ["scenario"] = scenario };
        if (strip) level["environment"] = Environment(world, seed);
        return level;
    }

    // The special cases of several spellings, as the game's sound naming has them.
    private static readonly Dictionary<string, string> Special = new()
    {
        ["(c|qu)"] = "son_k", ["(s|z)"] = "son_z", ["(ai)"] = "son_è", ["(er|ez|et)"] = "son_é", ["(eu|œu)"] = "son_e",
        ["(ge|gi|gé|gè|gê|gî)"] = "son_j", ["(ill|ie|hi|ay|io|ail|y)"] = "son_yeu",
    };

    /// <summary>Every file this writer makes, by name, with its text.</summary>
    public static IEnumerable<(string File, string Text)> Files(string curriculumJson)
    {
        for (int w = 0; w < LevelsPerWorld.Length; w++)
            for (int l = 0; l < LevelsPerWorld[w]; l++)
                yield return ($"Level_{w}{l}.json", Write(LevelFile(w, l)) + "\n");
        using var doc = JsonDocument.Parse(curriculumJson);
        var phonemes = new List<object?>();
        foreach (var world in doc.RootElement.GetProperty("worlds").EnumerateArray())
            foreach (var lv in world.GetProperty("levels").EnumerateArray())
            {
                var phoneme = lv.GetProperty("phoneme").GetString()!;
                phonemes.Add(new Obj
                {
                    ["id"] = (Num)lv.GetProperty("id").GetInt32(),
                    ["pre_activite"] = new List<object?> { "vo_intro_son", Special.GetValueOrDefault(phoneme, "son_" + phoneme), "vo_intro_go" },
                });
            }
        yield return ("phoneme_sounds.json", Write(new Obj { ["phonemes"] = phonemes }) + "\n");
    }

    /// <summary>Writes every file into the levels folder; gives the names of those whose text changed.</summary>
    public static List<string> WriteAll(string levelsFolder, string curriculumFile)
    {
        var changed = new List<string>();
        foreach (var (file, text) in Files(File.ReadAllText(curriculumFile)))
        {
            var path = Path.Combine(levelsFolder, file);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            File.WriteAllText(path, text, new UTF8Encoding(false));
            changed.Add(file);
        }
        return changed;
    }

    // ---- JSON written one space per level of nesting, numbers as written above ----

    private static string Write(object? value)
    {
        var sb = new StringBuilder();
        WriteValue(sb, value, 0);
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: WriteString(sb, s); break;
            case Num n: sb.Append(Number(n)); break;
            case Obj o:
                if (o.Count == 0) { sb.Append("{}"); break; }
                sb.Append('{');
                for (int i = 0; i < o.Count; i++)
                {
                    sb.Append(i == 0 ? "\n" : ",\n").Append(' ', depth + 1);
                    WriteString(sb, o[i].Key);
                    sb.Append(": ");
                    WriteValue(sb, o[i].Value, depth + 1);
                }
                sb.Append('\n').Append(' ', depth).Append('}');
                break;
            case List<object?> list:
                if (list.Count == 0) { sb.Append("[]"); break; }
                sb.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    sb.Append(i == 0 ? "\n" : ",\n").Append(' ', depth + 1);
                    WriteValue(sb, list[i], depth + 1);
                }
                sb.Append('\n').Append(' ', depth).Append(']');
                break;
            default: throw new ArgumentException("cannot write " + value.GetType().Name);
        }
    }

    private static string Number(Num n)
    {
        if (n.IsInt) return ((long)n.Value).ToString(CultureInfo.InvariantCulture);
        var text = n.Value.ToString("R", CultureInfo.InvariantCulture);
        if (text.Contains('E')) throw new ArgumentException("number out of the files' range: " + text);
        return text.Contains('.') ? text : text + ".0";
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}

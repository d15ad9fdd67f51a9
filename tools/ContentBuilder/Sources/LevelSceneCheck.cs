/*
 * Reads a level scene file as the game would play it and refuses it at the first problem, with a
 * ContentException; a level that passes gives no result. The public Check takes the world and
 * level from the file name and parses the file, and the private Check does the rest. It goes
 * through the screens first, collecting ids, names and object counts, because the scenario is then
 * followed key by key against them. The optional environment comes after that, and last the rules
 * that need the whole scenario. Text, Position and Bounds read single values and throw by
 * themselves.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>
/// Checks a level scene file (content/levels/Level_WL.json) before it goes into the bundles: a level that the
/// game could not play (a scene change to no screen, a search with nothing to find, a missing picture, a
/// level that does not play its four exercises in order) is refused, naming the file and the key.
/// </summary>
internal static partial class LevelSceneCheck
{
    /// <summary>
    /// The place in this array is the world digit of the file name, so the order matters:
    /// Level_24.json is world 2, "Cavern", level 4.
    /// </summary>
    public static readonly string[] Worlds = ["Forest", "Ocean", "Cavern", "Volcano", "Sky", "Space"];
    public static readonly string[] AvatarTypes = ["Normal", "SpaceChar", "Water", "Fly"];
    /// <summary>
    /// Used here for the error message; the switch over the scenario keys decides what is accepted,
    /// so the two must change together.
    /// </summary>
    public static readonly string[] KeyTypes = ["AvatarMove", "PickItem", "SceneChange", "End", "WaitForAnim"];
    /// <summary>
    /// The place in this array is the group number a search uses: "Exo1" is 1. "NotSet" is 0, which
    /// no search may name.
    /// </summary>
    public static readonly string[] Groups = ["NotSet", "Exo1", "Exo2", "Exo3", "Exo4"];

    /// <summary>
    /// The world is exactly one digit and the digits after it are the level, so Level_310.json
    /// reads as world 3, level 10.
    /// </summary>
    [GeneratedRegex(@"^Level_(\d)(\d+)\.json$")]
    private static partial Regex FileName();

    /// <summary>Throws <see cref="ContentException"/> naming the file and the key when the level cannot be played.</summary>
    /// <param name="pictureExists">Whether a picture name of the content is built.</param>
    public static void Check(string path, Func<string, bool> pictureExists)
    {
        string file = Path.GetFileName(path);
        string where = "content/levels/" + file;
        var m = FileName().Match(file);
        if (!m.Success) throw new ContentException($"{where}: a level scene file is named Level_ + world + level + .json (Level_24.json)");
        int world = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int level = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"{where}: not JSON: {e.Message}"); }
        // The document stays open until the check is over, since its elements are read from it
        // throughout.
        using (doc) Check(doc.RootElement, where, world, level, pictureExists);
    }

    private static void Check(JsonElement root, string where, int world, int level, Func<string, bool> pictureExists)
    {
        // It always throws, but the compiler does not know that, which is why values are still
        // given fallbacks after a call to it.
        void Fail(string key, string message) => throw new ContentException($"{where}: {key}: {message}");

        // Has to come first: looking up a property on something that is not an object throws an
        // error of its own, which would not name the file.
        if (root.ValueKind != JsonValueKind.Object) Fail("(file)", "a level scene is a JSON object");
        string worldName = Text(root, "World", where) ?? "";
        // A missing world gives "", which is found at -1 and matches no digit. A digit above 5 is
        // never matched either, and the message tests for it before using it as an index.
        if (Array.IndexOf(Worlds, worldName) != world) Fail("World", $"\"{worldName}\" does not match the file name, which asks for {(world < Worlds.Length ? Worlds[world] : "world " + world)}");
        if (!root.TryGetProperty("LevelNumber", out var number) || !number.TryGetInt32(out int n) || n != level)
            Fail("LevelNumber", $"must be {level}, the level of the file name");
        // The avatar type may be left out and then counts as "Normal"; a world may not.
        string avatar = Text(root, "avatarType", where) ?? "Normal";
        if (!AvatarTypes.Contains(avatar)) Fail("avatarType", $"\"{avatar}\" is not one of {string.Join(", ", AvatarTypes)}");

        if (!root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array || scenes.GetArrayLength() == 0)
            Fail("scenes", "a level needs at least one screen");
        // One set for the whole file, so a piece may not reuse the id of a piece on another
        // screen.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // Keyed by name because scene changes name their target. Groups maps a group number to how
        // many objects of it the screen holds.
        var screens = new Dictionary<string, (int Index, Dictionary<int, int> Groups, (float X, float Y, float W, float H) Bounds)>(StringComparer.Ordinal);
        // Keeps the order of the file, which a dictionary does not promise; the first name is
        // needed as the starting screen.
        var screenList = new List<string>();
        int si = 0;
        foreach (var scene in scenes.EnumerateArray())
        {
            string key = $"scenes[{si}]";
            string id = Text(scene, "id", where, key) ?? "";
            string name = Text(scene, "name", where, key) ?? "";
            if (id.Length == 0) Fail(key + ".id", "every screen needs an id");
            if (name.Length == 0) Fail(key + ".name", "every screen needs a name (scene changes name it)");
            if (!ids.Add(id)) Fail(key + ".id", $"\"{id}\" is used twice");
            if (screens.ContainsKey(name)) Fail(key + ".name", $"two screens are named \"{name}\"");
            var bounds = Bounds(scene, where, key);
            var groups = new Dictionary<int, int>();
            if (scene.TryGetProperty("defaultInteractableSprite", out var def) && def.ValueKind == JsonValueKind.String && !pictureExists(def.GetString()!))
                Fail(key + ".defaultInteractableSprite", $"no picture is named \"{def.GetString()}\"");
            // Layers and interactables go through the same checks; the flag adds the rules on
            // group and picture that apply to objects alone.
            foreach (var (list, isItem) in new[] { ("layers", false), ("interactables", true) })
            {
                // A screen may leave out either list.
                if (!scene.TryGetProperty(list, out var elements)) continue;
                if (elements.ValueKind != JsonValueKind.Array) Fail($"{key}.{list}", "must be a list");
                int ei = 0;
                foreach (var e in elements.EnumerateArray())
                {
                    string ekey = $"{key}.{list}[{ei}]";
                    string eid = Text(e, "id", where, ekey) ?? "";
                    if (eid.Length == 0) Fail(ekey + ".id", "every piece needs an id");
                    if (!ids.Add(eid)) Fail(ekey + ".id", $"\"{eid}\" is used twice (screens, pieces and objects share one id map)");
                    Position(e, "position", where, ekey, required: true);
                    if (e.TryGetProperty("scale", out var s) && (!s.TryGetSingle(out float sv) || sv <= 0)) Fail(ekey + ".scale", "must be a number above 0");
                    // Null when the value is missing or not text. A layer may go without a
                    // picture, while an object then depends on its screen's default.
                    string? picture = e.TryGetProperty("background", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                    if (picture != null && !pictureExists(picture)) Fail(ekey + ".background", $"no picture is named \"{picture}\"");
                    if (isItem)
                    {
                        // An object without a group falls into group 0 and can never satisfy a
                        // search.
                        string group = Text(e, "group", where, ekey) ?? "NotSet";
                        int g = Array.IndexOf(Groups, group);
                        if (g < 0) Fail(ekey + ".group", $"\"{group}\" is not one of {string.Join(", ", Groups)}");
                        if (picture == null && !scene.TryGetProperty("defaultInteractableSprite", out _)) Fail(ekey + ".background", "an object needs a picture (or its screen a defaultInteractableSprite)");
                        // Counts the objects per group: two "Exo1" objects give group 1 the value
                        // 2. An unknown group has already thrown, so the key is never -1.
                        groups[g] = groups.GetValueOrDefault(g) + 1;
                    }
                    ei++;
                }
            }
            // Stored after both lists have been read, when the counts are complete.
            screens[name] = (si, groups, bounds);
            screenList.Add(name);
            si++;
        }

        if (!root.TryGetProperty("scenario", out var scenario) || scenario.ValueKind != JsonValueKind.Array || scenario.GetArrayLength() == 0)
            Fail("scenario", "a level needs a scenario");
        // Play starts on the first screen in the file. The list cannot be empty here, as a level
        // without screens was refused above.
        string current = screenList[0];
        // Holds the searched groups in the order met, for the test of the exercise order after the
        // loop.
        var picked = new List<int>();
        int ki = 0, count = scenario.GetArrayLength();
        foreach (var k in scenario.EnumerateArray())
        {
            // Adds the key's own name to error messages when it has one, since an index alone is
            // hard to find in a long scenario.
            string label = k.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? $" (\"{nm.GetString()}\")" : "";
            string key = $"scenario[{ki}]{label}";
            string type = Text(k, "type", where, key) ?? "";
            switch (type)
            {
                case "AvatarMove":
                    // The goal of a move must be given; its start may be left out.
                    Position(k, "to", where, key, required: true);
                    Position(k, "from", where, key, required: false);
                    if (!k.TryGetProperty("TTL", out var ttl) || !ttl.TryGetSingle(out float t) || t <= 0) Fail(key + ".TTL", "a move needs a duration above 0 seconds");
                    break;
                case "PickItem":
                {
                    if (!k.TryGetProperty("group", out var gr) || !gr.TryGetInt32(out int g) || g < 1 || g > 4) Fail(key + ".group", "a search names a group from 1 to 4");
                    // Read a second time because the compiler cannot tell that Fail throws, and so
                    // does not count the variable in the test above as assigned.
                    int group = k.GetProperty("group").GetInt32();
                    Position(k, "from", where, key, required: true);
                    // Judged against the screen shown at this point of the scenario. If group 2
                    // has objects on the second screen alone, a search for it before the scene
                    // change is refused.
                    if (screens[current].Groups.GetValueOrDefault(group) == 0)
                        Fail(key + ".group", $"the screen \"{current}\" where this search runs has no object of group {group}");
                    // The order test at the end would refuse a repeat as well, but here the error
                    // can name the key that repeats.
                    if (picked.Contains(group)) Fail(key + ".group", $"group {group} is searched twice");
                    picked.Add(group);
                    break;
                }
                case "SceneChange":
                {
                    string target = Text(k, "scene", where, key) ?? "";
                    if (!screens.ContainsKey(target)) Fail(key + ".scene", $"no screen is named \"{target}\" (screens: {string.Join(", ", screenList)})");
                    Position(k, "to", where, key, required: true);
                    // Follows the change so that later searches are tested on the new screen. The
                    // name was checked just above, so the lookup by name in the search case cannot
                    // miss.
                    current = target;
                    break;
                }
                case "End":
                    // Refuses an End that comes too early; the test after the loop refuses a
                    // scenario that lacks one. Together they leave exactly one End, in last place.
                    if (ki != count - 1) Fail(key + ".type", "the End key must be the last one; keys after it never run");
                    break;
                case "WaitForAnim":
                    // A level scene file carries no animation, so nothing would ever end the wait.
                    Fail(key + ".type", "WaitForAnim waits for a level animation, and level scene files have none");
                    break;
                default:
                    Fail(key + ".type", $"\"{type}\" is not one of {string.Join(", ", KeyTypes)}");
                    break;
            }
            ki++;
        }
        // The environment is optional and may refer only to screens collected above.
        if (root.TryGetProperty("environment", out var env)) CheckEnvironment(env, screens.Keys, where, pictureExists);
        // Tests completeness and order at once: 1, 2, 3 is refused for the missing group, and 1,
        // 3, 2, 4 for its order.
        if (!picked.SequenceEqual([1, 2, 3, 4])) Fail("scenario", $"the searches must lead to the four exercises in order (groups 1, 2, 3, 4), not {string.Join(", ", picked)}");
        if (Text(scenario[count - 1], "type", where, "scenario") != "End") Fail($"scenario[{count - 1}]", "the last key must be End, which closes the level");
    }

    /// <summary>A scrolling environment: behind a screen that exists, with at least one configuration whose pictures all exist.</summary>
    private static void CheckEnvironment(JsonElement env, IEnumerable<string> screens, string where, Func<string, bool> pictureExists)
    {
        // Adds "environment" itself, so the keys given to it start with a dot. Text and Position
        // add nothing, so they are given the full key.
        void Fail(string key, string message) => throw new ContentException($"{where}: environment{key}: {message}");
        if (env.ValueKind != JsonValueKind.Object) Fail("", "an environment is a JSON object");
        string screen = Text(env, "screen", where, "environment") ?? "";
        if (!screens.Contains(screen)) Fail(".screen", $"no screen is named \"{screen}\" (screens: {string.Join(", ", screens)})");
        Position(env, "position", where, "environment", required: false);
        if (!env.TryGetProperty("configurations", out var configs) || configs.ValueKind != JsonValueKind.Array || configs.GetArrayLength() == 0)
            Fail(".configurations", "an environment needs at least one configuration");
        int ci = 0;
        foreach (var c in configs.EnumerateArray())
        {
            string ckey = $".configurations[{ci}]";
            // A layer may leave its Sprite out or empty; a name that is given must be that of a
            // built picture.
            void Picture(JsonElement layer, string lkey)
            {
                if (layer.ValueKind != JsonValueKind.Object) Fail(lkey, "a layer is a JSON object");
                if (Text(layer, "Sprite", where, "environment" + lkey) is { Length: > 0 } name && !pictureExists(name))
                    Fail(lkey + ".Sprite", $"no picture is named \"{name}\"");
            }
            // These two hold a single layer each and the four names below hold lists; any of them
            // may be absent.
            foreach (var single in new[] { "Background", "Clouds" })
                if (c.TryGetProperty(single, out var layer)) Picture(layer, $"{ckey}.{single}");
            foreach (var list in new[] { "Mountains", "BackLayers", "FrontLayers", "Details" })
            {
                if (!c.TryGetProperty(list, out var layers)) continue;
                if (layers.ValueKind != JsonValueKind.Array) Fail($"{ckey}.{list}", "must be a list");
                int li = 0;
                foreach (var layer in layers.EnumerateArray()) Picture(layer, $"{ckey}.{list}[{li++}]");
            }
            ci++;
        }
        // Characters that are missing or not a list are passed over.
        if (env.TryGetProperty("characters", out var characters) && characters.ValueKind == JsonValueKind.Array)
        {
            int hi = 0;
            foreach (var who in characters.EnumerateArray())
            {
                string hkey = $"environment.characters[{hi}]";
                // Unlike a layer, a character must have a picture: a missing, empty or unknown
                // name is refused.
                if (Text(who, "picture", where, hkey) is not { Length: > 0 } name || !pictureExists(name))
                    Fail($".characters[{hi}].picture", "no picture is named \"" + (who.TryGetProperty("picture", out var p) ? p.ToString() : "") + "\"");
                Position(who, "from", where, hkey, required: true);
                Position(who, "to", where, hkey, required: true);
                if (!who.TryGetProperty("seconds", out var sec) || !sec.TryGetSingle(out float sv) || sv <= 0) Fail($".characters[{hi}].seconds", "a crossing needs a duration above 0 seconds");
                hi++;
            }
        }
        // Spawner items are optional too, but an item that is listed needs a picture that exists,
        // as a character does.
        if (env.TryGetProperty("spawner", out var spawner) && spawner.TryGetProperty("Items", out var items) && items.ValueKind == JsonValueKind.Array)
        {
            int ii = 0;
            foreach (var item in items.EnumerateArray())
            {
                if (Text(item, "picture", where, $"environment.spawner.Items[{ii}]") is not { Length: > 0 } name || !pictureExists(name))
                    Fail($".spawner.Items[{ii}].picture", "no picture is named \"" + (item.TryGetProperty("picture", out var p) ? p.ToString() : "") + "\"");
                ii++;
            }
        }
    }

    /// <summary>
    /// Gives null when the property is missing, so the caller chooses between a default and an
    /// error. A value of another kind, JSON null included, throws here.
    /// </summary>
    private static string? Text(JsonElement e, string name, string where, string key = "")
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: {(key.Length > 0 ? key + "." : "")}{name}: must be a text");
        return v.GetString();
    }

    /// <summary>
    /// Checks that there are exactly three numbers and sets no limit on their values. An optional
    /// position may be absent, but one that is present must still be well formed.
    /// </summary>
    private static void Position(JsonElement e, string name, string where, string key, bool required)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            if (required) throw new ContentException($"{where}: {key}.{name}: missing (three numbers x, y, z)");
            return;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new ContentException($"{where}: {key}.{name}: must be three numbers x, y, z");
    }

    /// <summary>
    /// All four numbers are required. Only the width and height must be above 0; x and y may be
    /// negative.
    /// </summary>
    private static (float, float, float, float) Bounds(JsonElement scene, string where, string key)
    {
        if (!scene.TryGetProperty("bounds", out var b) || b.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{where}: {key}.bounds: missing (x, y, width, height)");
        float Get(string n) => b.TryGetProperty(n, out var v) && v.TryGetSingle(out float f) ? f
            : throw new ContentException($"{where}: {key}.bounds.{n}: must be a number");
        float w = Get("width"), h = Get("height");
        if (w <= 0 || h <= 0) throw new ContentException($"{where}: {key}.bounds: width and height must be above 0");
        return (Get("x"), Get("y"), w, h);
    }
}

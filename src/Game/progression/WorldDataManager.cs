using Pimbarello.Game.App;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>One world's display name (shown above the map) and the name of its ambiance sound.</summary>
public sealed class WorldStaticData
{
    public string name { get; set; } = "";
    public string ambiance { get; set; } = "";
}

/// <summary>The worlds' static data in <see cref="WorldType"/> order.</summary>
public sealed class WorldStaticDataCollection
{
    public WorldStaticData[] worlds { get; set; } = [];

    /// <summary>The six worlds as the game ships them.</summary>
    public static WorldStaticDataCollection Default() => new()
    {
        worlds =
        [
            new() { name = "La forêt", ambiance = "amb_forest" },
            new() { name = "L’océan", ambiance = "amb_ocean" },
            new() { name = "La caverne", ambiance = "amb_cavern" },
            new() { name = "Le volcan", ambiance = "amb_volcano" },
            new() { name = "Le ciel", ambiance = "amb_sky" },
            new() { name = "L’espace", ambiance = "amb_space" },
        ],
    };
}

/// <summary>
/// The worlds' names and ambiances. A long-lived service; the lookups are static so that the map, the menus and
/// the orchestrator can ask before the service exists (they then read the shipped table).
/// </summary>
public sealed class WorldDataManager : ComponentSingleton<WorldDataManager>
{
    private static readonly WorldStaticDataCollection Shipped = WorldStaticDataCollection.Default();

    public WorldStaticDataCollection worldInfos { get; set; } = WorldStaticDataCollection.Default();

    public override void Start() => DontDestroyOnLoad();

    private static WorldStaticData[] Worlds => (HasRuntime() ? InstanceOrNull?.worldInfos : null)?.worlds ?? Shipped.worlds;

    private static bool HasRuntime() => Engine.Runtime.CurrentOrNull != null;

    public static int WorldCount => Worlds.Length;

    /// <summary>The world's display name; empty for an index outside the table.</summary>
    public static string GetWorldName(int worldIndex) => At(worldIndex)?.name ?? "";

    public static string GetWorldName(WorldType world) => GetWorldName((int)world);

    /// <summary>The world's ambiance sound name; empty for an index outside the table.</summary>
    public static string GetWorldAmbiance(int worldIndex) => At(worldIndex)?.ambiance ?? "";

    private static WorldStaticData? At(int worldIndex)
    {
        var worlds = Worlds;
        return worldIndex >= 0 && worldIndex < worlds.Length ? worlds[worldIndex] : null;
    }
}

namespace Pimbarello.Game.Progression;

/// <summary>The worlds' display names and ambiance sounds, in world order.</summary>
public static class WorldDataManager
{
    private static readonly (string Name, string Ambiance)[] Worlds =
    {
        ("La forêt", "amb_forest"),
        ("L'océan", "amb_ocean"),
        ("La caverne", "amb_cavern"),
        ("Le volcan", "amb_volcano"),
        ("Le ciel", "amb_sky"),
        ("L'espace", "amb_space"),
    };

    public static int WorldCount => Worlds.Length;

    public static string GetWorldName(int worldIndex) => worldIndex >= 0 && worldIndex < Worlds.Length ? Worlds[worldIndex].Name : "";

    public static string GetWorldAmbiance(int worldIndex) => worldIndex >= 0 && worldIndex < Worlds.Length ? Worlds[worldIndex].Ambiance : "";
}

using System.Numerics;
using System.Text.Json.Serialization;
using Pimbarello.Engine;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Levels;

/// <summary>The exercise the objects of a group lead to.</summary>
public enum InteractableGroup
{
    NotSet = 0,
    Exo1 = 1,
    Exo2 = 2,
    Exo3 = 3,
    Exo4 = 4,
}

public enum ScenarioKeyType
{
    AvatarMove = 0,
    PickItem = 1,
    SceneChange = 2,
    End = 3,
    WaitForAnim = 4,
}

/// <summary>A rectangle in world units: its lower-left corner and its size.</summary>
public struct LevelRect
{
    public float x { get; set; }
    public float y { get; set; }
    public float width { get; set; }
    public float height { get; set; }

    public LevelRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    [JsonIgnore] public readonly Vector2 center => new(x + width / 2, y + height / 2);
    [JsonIgnore] public readonly Vector2 min => new(x, y);
    [JsonIgnore] public readonly Vector2 max => new(x + width, y + height);
}

/// <summary>One scenery piece of a screen.</summary>
public class SceneElement
{
    public string id { get; set; } = "";
    /// <summary>The piece is drawn at sorting order −order: higher orders lie further back.</summary>
    public int order { get; set; }
    /// <summary>The picture's name in the bundles; none keeps the template's picture.</summary>
    public string? background { get; set; }
    public Vector3 position { get; set; }
    public float scale { get; set; } = 1;
    public bool wobble { get; set; }
}

/// <summary>A searchable object of a screen, shown when the picking of its group runs.</summary>
public sealed class InteractableSceneElement : SceneElement
{
    [JsonConverter(typeof(EnumNameConverter<InteractableGroup>))]
    public InteractableGroup group { get; set; }

    /// <summary>Raised by nothing in code; scenes may bind to it.</summary>
    [JsonIgnore] public Action? onClick { get; set; }
}

/// <summary>One screen of a level: scenery, searchable objects and the area the camera keeps to.</summary>
public sealed class LevelScene
{
    public string id { get; set; } = "";
    public int order { get; set; }
    public string name { get; set; } = "";
    public LevelRect bounds { get; set; }
    /// <summary>Authoring only.</summary>
    public bool selected { get; set; }
    public string? defaultInteractableSprite { get; set; }
    public List<SceneElement> layers { get; set; } = new();
    public List<InteractableSceneElement> interactables { get; set; } = new();
}

/// <summary>One step of a level's scenario.</summary>
public sealed class LevelScenarioKey
{
    public string name { get; set; } = "";
    [JsonConverter(typeof(EnumNameConverter<ScenarioKeyType>))]
    public ScenarioKeyType type { get; set; }
    public Vector3 from { get; set; }
    public Vector3 to { get; set; }
    public float TTL { get; set; }
    [JsonIgnore] public float currentTime { get; set; }
    public int group { get; set; }
    public string scene { get; set; } = "";
    [JsonIgnore] public bool init { get; set; }
    [JsonIgnore] public bool done { get; set; }

    /// <summary>Adds the frame time to the time spent and gives how far through the move the key is.</summary>
    public float GetDelta()
    {
        currentTime += Time.deltaTime;
        return currentTime / TTL;
    }

    /// <summary>A fresh copy for a new run of the scenario (run-time flags cleared).</summary>
    public LevelScenarioKey Clone() => new() { name = name, type = type, from = from, to = to, TTL = TTL, group = group, scene = scene };
}

/// <summary>A level scene as authored in content/levels: its identity, screens and scenario.</summary>
public sealed class LevelSceneFile
{
    [JsonConverter(typeof(EnumNameConverter<WorldType>))]
    public WorldType World { get; set; }
    public int LevelNumber { get; set; } = 1;
    [JsonConverter(typeof(EnumNameConverter<AvatarType>))]
    public AvatarType avatarType { get; set; }
    public List<LevelScene> scenes { get; set; } = new();
    public List<LevelScenarioKey> scenario { get; set; } = new();
    /// <summary>A scrolling backdrop laid behind one screen instead of its authored scenery; none in most levels.</summary>
    public LevelEnvironment? environment { get; set; }
}

/// <summary>One picture of an environment configuration as a file names it.</summary>
public sealed class LayerData
{
    public string? Sprite { get; set; }
    public float Height { get; set; }
    public float Offset { get; set; }
    public float Opacity { get; set; }
    public float Stretch { get; set; }
}

/// <summary>An environment configuration as a file holds it: pictures by name.</summary>
public sealed class EnvDataFile
{
    public string PlanetName { get; set; } = "";
    public LayerData Background { get; set; } = new();
    public LayerData Clouds { get; set; } = new();
    public List<LayerData> Mountains { get; set; } = new();
    public List<LayerData> BackLayers { get; set; } = new();
    public List<LayerData> FrontLayers { get; set; } = new();
    public List<LayerData> Details { get; set; } = new();
}

/// <summary>A character of the environment: its picture, its way (depths included) and how long it takes.</summary>
public sealed class SceneCharacterData
{
    public string picture { get; set; } = "";
    public Vector3 from { get; set; }
    public Vector3 to { get; set; }
    public float seconds { get; set; } = 10;
    public float scale { get; set; } = 1;
}

/// <summary>Randomly scattered props of an environment screen: which pictures, how many of each, over what length.</summary>
public sealed class SpawnerData
{
    public float Max { get; set; } = 90;
    public int numberOfItems { get; set; } = 10;
    public List<SpawnedItemData> Items { get; set; } = new();
}

public sealed class SpawnedItemData
{
    public string picture { get; set; } = "";
    public int MaxAmount { get; set; }
    public float scale { get; set; } = 1;
}

/// <summary>
/// The scrolling environment of a level: the screen it stands behind (by name), where the strip begins, its
/// configurations (one is drawn at random), the props scattered on it, and whether it slides by itself.
/// On that screen the camera follows the avatar between the follow camera's limits.
/// </summary>
public sealed class LevelEnvironment
{
    public string screen { get; set; } = "";
    public Vector3 position { get; set; }
    public List<EnvDataFile> configurations { get; set; } = new();
    public SpawnerData? spawner { get; set; }
    /// <summary>Characters that cross the strip's sky once, then hold still.</summary>
    public List<SceneCharacterData> characters { get; set; } = new();
    /// <summary>The camera's drift with the pointer before the start (x from, y from, x to, y to); none: it stays.</summary>
    public LevelRect? parallax { get; set; }
    public bool moving { get; set; }
    public float speed { get; set; } = 1;
    public float direction { get; set; } = -1;
}

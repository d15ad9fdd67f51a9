using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Levels;

/// <summary>One picture of a scrolling environment and how it is laid.</summary>
public readonly record struct Layer(Sprite? Sprite, float Height, float Offset, float Opacity, float Stretch);

/// <summary>One environment configuration: a planet's sky, clouds, mountains, layers and details.</summary>
public sealed class EnvDataObject
{
    public string PlanetName { get; set; } = "";
    public Layer Background { get; set; }
    public Layer Clouds { get; set; }
    public List<Layer> Mountains { get; set; } = new();
    public List<Layer> BackLayers { get; set; } = new();
    public List<Layer> FrontLayers { get; set; } = new();
    public List<Layer> Details { get; set; } = new();
}

/// <summary>
/// A generated backdrop: a strip of parallax layers repeated ten times side by side, from one configuration
/// chosen at random, with the sorting order of the avatar's plane worked out while it is laid.
/// </summary>
public sealed class Environment : Component
{
    public const string TAG = "Environment";
    public const int NumberOfLoops = 10;
    public const float PanelUnitWidth = 26.75f;

    public int PlayerOrder { get; private set; }
    public bool Pause { get; set; }
    public EnvDataObject? CurrentConfig { get; private set; }
    public List<EnvDataObject> environments { get; set; } = new();
    public Template? pictureTemplate { get; set; }
    public Template? itemTemplate { get; set; }

    public float frontLayerZ { get; set; } = 0;
    public float backLayerZ { get; set; } = 35;
    public float mountainsLayerZ { get; set; } = 70;
    public float cloudsLayerZ { get; set; } = 90;
    public float bgLayerZ { get; set; } = 100;

    /// <summary>
    /// Makes every layer picture (the details excepted) one <see cref="PanelUnitWidth"/> wide before its scale, so
    /// that pictures of any size tile the strip's steps edge to edge.
    /// </summary>
    public bool fitLayersToPanel { get; set; }

    /// <summary>
    /// With <see cref="fitLayersToPanel"/>: every other repetition of a layer is drawn mirrored, so neighbouring copies
    /// meet on the same edge of the picture and the strip shows no seam, whatever the picture.
    /// </summary>
    public bool mirrorAlternateLoops { get; set; }

    /// <summary>False only in an authoring view, where the strip is rebuilt every frame unless paused.</summary>
    public bool running { get; set; } = true;

    public override void Start() => BuildEnvironment();

    public override void Update()
    {
        if (!running && !Pause) BuildEnvironment();
    }

    public void BuildEnvironment()
    {
        foreach (var child in gameObject.Children.ToArray())
        {
            if (running) GameObject.Destroy(child);
            else GameObject.DestroyImmediate(child);
        }
        if (environments.Count == 0) return;
        var config = CurrentConfig = environments[Engine.Random.Range(0, environments.Count)];
        for (var loop = 0; loop < NumberOfLoops; loop++)
        {
            Spawn(config.Background, new Vector3(loop * 10 * PanelUnitWidth, config.Background.Height, bgLayerZ), 10, 0, loop: loop);
            var clouds = Spawn(config.Clouds, new Vector3(loop * 8 * PanelUnitWidth, config.Clouds.Height, cloudsLayerZ), 8, 1, loop: loop);
            clouds?.AddComponent<Wobble>();

            var order = 2;
            SpawnSpriteList(config.Mountains, 5, mountainsLayerZ, loop, ref order);
            SpawnSpriteList(config.BackLayers, 2.75f, backLayerZ, loop, ref order);

            if (config.Details.Count > 0)
            {
                var detail = config.Details[Engine.Random.Range(0, config.Details.Count)];
                var s = config.BackLayers.Count > 0 && config.BackLayers[0].Stretch != 0 ? config.BackLayers[0].Stretch : 1;
                var x = detail.Offset + s * 2.75f * PanelUnitWidth * (loop + 0.5f);
                Spawn(detail, new Vector3(x, detail.Height, backLayerZ), detail.Stretch != 0 ? 2.75f * detail.Stretch : 2.75f, order, fit: false);
            }
            PlayerOrder = order + 2;
            order += 3;
            SpawnSpriteList(config.FrontLayers, 1, frontLayerZ, loop, ref order);
        }
    }

    public void SpawnSpriteList(List<Layer> layers, float multiplier, float depth, int loop, ref int order)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var x = layer.Stretch != 0
                ? layer.Offset + multiplier * PanelUnitWidth * layer.Stretch * loop
                : multiplier * PanelUnitWidth * loop + layer.Offset;
            var go = Spawn(layer, new Vector3(x, layer.Height, depth + i * 10), layer.Stretch != 0 ? layer.Stretch * multiplier : multiplier, order + layers.Count - 1 - i, loop: loop);
            if (go?.GetComponent<SpriteRenderer>() is { } renderer && layer.Opacity != 0)
                renderer.color = renderer.color.WithAlpha(layer.Opacity);
        }
        order += layers.Count;
    }

    private GameObject? Spawn(Layer layer, Vector3 local, float scale, int sortingOrder, bool fit = true, int loop = 0)
    {
        if (pictureTemplate == null) return null;
        var go = pictureTemplate.Instantiate(gameObject);
        go.transform.localPosition = new Vector2(local.X, local.Y);
        Depth.Set(go, local.Z);
        go.transform.localScale *= scale;
        var renderer = go.GetComponent<SpriteRenderer>() ?? go.AddComponent<SpriteRenderer>();
        renderer.sprite = layer.Sprite;
        renderer.sortingOrder = sortingOrder;
        if (fit && fitLayersToPanel && layer.Sprite is { texture.width: > 0 } picture)
        {
            renderer.pixelsPerUnit = picture.texture.width / PanelUnitWidth;
            if (mirrorAlternateLoops) renderer.flipX = loop % 2 == 1;
        }
        return go;
    }

    /// <summary>A searchable object on the strip, drawn just in front of the avatar's plane.</summary>
    public GameObject? BuildObject(Vector3 position, bool isCorrect)
    {
        if (itemTemplate == null) return null;
        var go = itemTemplate.Instantiate(null);
        go.transform.position = new Vector2(position.X, position.Y);
        go.transform.localRotation = 0;
        Depth.Set(go, position.Z);
        var renderer = go.GetComponentInChildren<SpriteRenderer>(includeInactive: true) ?? go.AddComponent<SpriteRenderer>();
        if (CurrentConfig is { Details.Count: > 0 } config) renderer.sprite = config.Details[0].Sprite;
        renderer.sortingOrder = PlayerOrder + 1;
        if (go.GetComponent<Collider2D>() is { } collider) collider.size = renderer.size / go.transform.lossyScale;
        if (isCorrect) go.AddComponent<ItemTokem>();
        else if (go.Children.Count > 0) go.Children[0].SetActive(false);
        return go;
    }
}

/// <summary>Slides the environment sideways by a fixed step every frame.</summary>
public sealed class EnvironmentManager : Component
{
    public bool Moving { get; set; }
    public float Direction { get; set; } = -1;
    public float Speed { get; set; } = 1;
    public Environment? environment { get; set; }

    public override void Awake() => environment ??= GetComponent<Environment>();

    public override void LateUpdate()
    {
        if (!Moving || environment == null) return;
        // A step per frame, on purpose not scaled by the frame time.
        environment.transform.position += new Vector2(Direction * Speed, 0);
    }

    public GameObject? BuildObject(Vector3 position, bool isCorrect) => environment?.BuildObject(position, isCorrect);
}

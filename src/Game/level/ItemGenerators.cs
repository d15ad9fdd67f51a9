using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Levels;

/// <summary>A kind of object an <see cref="ItemSpawner"/> may place, with how many of it there may be.</summary>
public sealed class Item
{
    public const float MinZ = 20, MaxZ = 35, MinY = -10.65f, MaxY = -9.5f;

    public Template? template { get; set; }
    public int MaxAmount { get; set; }
    public int CurrentAmount { get; set; }
}

/// <summary>Scatters objects at random along the ground when the scene starts.</summary>
public sealed class ItemSpawner : Component
{
    public float Max { get; set; } = 90;
    public List<Item> Items { get; set; } = new();
    public int numberOfItems { get; set; } = 10;
    public const float GROUND_Y = -9.78f;

    public override void Start()
    {
        for (var i = 0; i < numberOfItems && Items.Count > 0; i++)
        {
            var item = Items[Engine.Random.Range(0, Items.Count)];
            if (item.CurrentAmount >= item.MaxAmount || item.template == null) continue;
            var go = item.template.Instantiate(gameObject);
            go.transform.position = new Vector2(Engine.Random.Range(0f, Max), GROUND_Y);
            Depth.Set(go, Engine.Random.Range(Item.MinZ, Item.MaxZ) - Depth.WorldZ(gameObject));
            item.CurrentAmount++;
        }
    }
}

/// <summary>Hides the potion under one of its first two children, chosen at random.</summary>
public sealed class ItemManager : Component
{
    public Template? potion { get; set; }
    public GameObject? holder { get; private set; }

    public override void Start()
    {
        if (gameObject.Children.Count < 2) return;
        holder = gameObject.Children[Engine.Random.Range(0, 2)];
        holder.AddComponent<ItemTokem>();
        if (potion == null) return;
        var made = potion.Instantiate(holder);
        made.transform.localPosition = Vector2.Zero;
    }
}

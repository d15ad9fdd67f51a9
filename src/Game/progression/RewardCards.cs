using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// A level's reward card: its picture and its sound, named by their bundle keys and loaded when asked for, so
/// the table can be built before the bundles are there.
/// </summary>
public readonly record struct RewardCard(string name, string pictureKey, string soundKey)
{
    public Sprite? visual => AssetBundleManager.Instance.LoadAsset<Sprite>(pictureKey);
    public AudioClip? sfx => AssetBundleManager.Instance.LoadAsset<AudioClip>(soundKey);
}

/// <summary>The reward cards, one list per world; entry i of a list is the card of level i of that world.</summary>
public sealed class CardCollectionAsset
{
    public List<RewardCard> Forest { get; set; } = new();
    public List<RewardCard> Ocean { get; set; } = new();
    public List<RewardCard> Cavern { get; set; } = new();
    public List<RewardCard> Volcano { get; set; } = new();
    public List<RewardCard> Sky { get; set; } = new();
    public List<RewardCard> Space { get; set; } = new();

    /// <summary>Cards in a world: the last world has one level more than the others.</summary>
    public int GetCardCount(int world) => world == (int)WorldType.Space ? 7 : 6;

    public Sprite? GetCardSprite(int world, int level) => ListOf(world)[level].visual;

    public AudioClip? GetCardSfx(int world, int level) => ListOf(world)[level].sfx;

    public RewardCard GetCard(int world, int level) => ListOf(world)[level];

    /// <summary>The list of a world; any number that is not 1 to 5 reads as the first world.</summary>
    public List<RewardCard> ListOf(int world) => world switch
    {
        1 => Ocean,
        2 => Cavern,
        3 => Volcano,
        4 => Sky,
        5 => Space,
        _ => Forest,
    };

    /// <summary>
    /// The cards as the content builder makes them: picture "card_" + world + "_" + level and sound that name
    /// + "_sfx", world in lower case ("card_forest_0").
    /// </summary>
    public static CardCollectionAsset Shipped()
    {
        var names = CardNames.ByWorld;
        var asset = new CardCollectionAsset();
        for (var w = 0; w < names.Length; w++)
        {
            var list = asset.ListOf(w);
            for (var l = 0; l < names[w].Length; l++)
            {
                var key = PictureKey(w, l);
                list.Add(new RewardCard(names[w][l], key, key + SOUND_SUFFIX));
            }
        }
        return asset;
    }

    public const string PREFIX = "card_";
    public const string SOUND_SUFFIX = "_sfx";

    public static string PictureKey(int world, int level) => PREFIX + ((WorldType)world).ToString().ToLowerInvariant() + "_" + level;
}

/// <summary>A free-standing card picture, for decorations that show some card.</summary>
public sealed class CardAsset
{
    public string Name { get; set; } = "";
    public Sprite? Visual { get; set; }
}

/// <summary>Shows, when its picture is made, one of its cards chosen at random.</summary>
public sealed class CardPicker : Component
{
    public List<CardAsset> Cards { get; set; } = new();
    public Image? target { get; set; }

    /// <summary>The card shown; none until the picture is made or when there is no card.</summary>
    public CardAsset? chosen { get; private set; }

    public override void Start()
    {
        target ??= GetComponent<Image>();
        if (Cards.Count == 0) return;
        chosen = Cards[Engine.Random.Range(0, Cards.Count)];
        if (target != null) target.sprite = chosen.Visual;
    }

    /// <summary>Every shipped reward card as a free-standing picture, for pickers made in code.</summary>
    public static List<CardAsset> AllShipped()
    {
        var cards = new List<CardAsset>();
        var collection = CardCollectionAsset.Shipped();
        for (var w = 0; w < 6; w++)
            foreach (var card in collection.ListOf(w))
                cards.Add(new CardAsset { Name = card.name, Visual = card.visual });
        return cards;
    }
}

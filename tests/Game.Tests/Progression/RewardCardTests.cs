/*
 * Checks the shipped card collection, the lookup of card pictures and sounds in loaded asset
 * bundles, the agreement of the committed card table with the bundle manifest, and the choice made
 * by CardPicker. A TestGame is created and bound before each test body and disposed after it,
 * because the managers are reached through static instances. Its random source is fixed, which
 * makes the picker's choice predictable.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Progression;

public sealed class RewardCardTests : IDisposable
{
    private readonly TestGame _game = new(random: new FixedRandom(2));

    public RewardCardTests() => _game.Runtime.Bind();

    public void Dispose() => _game.Dispose();

    private sealed class FixedRandom(int value) : IRandomSource
    {
        /// <summary>
        /// The upper bound is exclusive, so Range(0, 4) gives 2 and Range(0, 2) gives 1. An empty
        /// range such as (0, 0) makes Math.Clamp throw, as its minimum would exceed its maximum.
        /// </summary>
        public int Range(int min, int max) => Math.Clamp(value, min, max - 1);
        public float Range(float min, float max) => min;
    }

    [Fact]
    public void The_space_world_has_seven_cards_and_every_other_number_reads_as_the_forest()
    {
        var cards = CardCollectionAsset.Shipped();
        Assert.Equal(7, cards.GetCardCount(5));
        Assert.Equal(6, cards.GetCardCount(0));
        Assert.Equal(new[] { 6, 6, 6, 6, 6, 7 }, Enumerable.Range(0, 6).Select(w => cards.ListOf(w).Count));
        // Worlds 9 and -1 lie outside 0 to 5 and fall back to world 0. A card index past the end
        // gets no such fallback and throws.
        Assert.Equal("card_forest_0", cards.GetCard(9, 0).pictureKey);
        Assert.Equal("card_forest_0", cards.GetCard(-1, 0).pictureKey);
        Assert.Equal("card_space_6_sfx", cards.GetCard(5, 6).soundKey);
        Assert.Equal("le satellite", cards.GetCard(5, 6).name);
        Assert.Throws<ArgumentOutOfRangeException>(() => cards.GetCard(0, 6));
    }

    [Fact]
    public void A_card_s_picture_and_sound_come_from_the_bundles_by_their_keys()
    {
        AssetBundleManager.Instance.AddLoadedBundle("cards", AssetBundle.LoadFromMemory(TestAssets.Zip(
            ("pictures/cards/card_forest_0_img.png", TestAssets.Png(4, 4)),
            ("sounds/cards/card_forest_0_sfx.wav", TestAssets.Wav(0.5))), "cards"));
        var cards = CardCollectionAsset.Shipped();
        // World 9 reads as the forest, so the sprite is found under that card's key plus "_img".
        // World 1 has no picture in this bundle and gives null instead of an exception.
        Assert.Equal("card_forest_0_img", cards.GetCardSprite(9, 0)?.name);
        Assert.Equal(0.5f, cards.GetCardSfx(0, 0)!.length, 3);
        Assert.Null(cards.GetCardSprite(1, 0));
    }

    [Fact]
    public void The_committed_bundles_hold_every_card_picture_and_sound_and_the_table_agrees_with_the_game()
    {
        var manifest = File.ReadAllText(RepoFiles.PathOf("assets", "bundles", "manifest.json"));
        var table = File.ReadAllLines(RepoFiles.PathOf("content", "cards.tsv")).Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split('\t')).ToList();
        // Five worlds of six cards and one of seven: 5 × 6 + 7 = 37.
        Assert.Equal(37, table.Count);
        var cards = CardCollectionAsset.Shipped();
        foreach (var row in table)
        {
            var world = Enum.Parse<Protocol.WorldType>(row[0], ignoreCase: true);
            var card = cards.GetCard((int)world, int.Parse(row[1]));
            Assert.Equal(row[2], card.name);
            // The picture key needs "_img" added, while the sound key already ends in "_sfx". The
            // quotes keep a key from matching inside a longer name.
            Assert.Contains("\"" + card.pictureKey + "_img\"", manifest);
            Assert.Contains("\"" + card.soundKey + "\"", manifest);
        }
    }

    [Fact]
    public void A_card_picker_shows_one_of_its_cards_chosen_at_random()
    {
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture2D("c" + i, 1, 1, new byte[4]))).ToList();
        var go = GameObject.CreateUI("Picker", null);
        var image = go.AddComponent<Image>();
        var picker = go.AddComponent<CardPicker>();
        picker.Cards = sprites.Select((s, i) => new CardAsset { Name = "c" + i, Visual = s }).ToList();
        _game.Host.Step();
        Assert.Same(sprites[2], image.sprite);
        Assert.Equal("c2", picker.chosen?.Name);

        var empty = GameObject.CreateUI("Empty", null).AddComponent<CardPicker>();
        _game.Host.Step();
        Assert.Null(empty.chosen);
    }
}

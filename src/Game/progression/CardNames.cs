namespace Pimbarello.Game.Progression;

/// <summary>The reward cards' French names, by world then level; content/cards.tsv lists the same cards with their pictures and sounds.</summary>
public static class CardNames
{
    public static readonly string[][] ByWorld =
    [
        ["l’écureuil", "le hibou", "le renard", "l’ours", "le hérisson", "le lapin"],
        ["le dauphin", "la baleine", "la pieuvre", "la tortue de mer", "le crabe", "le poisson"],
        ["la chauve-souris", "le diamant", "l’escargot", "le lézard", "le champignon", "le dragon"],
        ["le dinosaure", "le diplodocus", "le crocodile", "le camion de pompiers", "le perroquet", "le volcan"],
        ["l’avion", "l’hélicoptère", "le ballon", "l’arc-en-ciel", "l’aigle", "le cerf-volant"],
        ["la fusée", "l’astronaute", "la lune", "la planète", "la soucoupe volante", "l’étoile", "le satellite"],
    ];
}

using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>An object a child wins at the end of a trial: a picture and the sentence the robot says.</summary>
public sealed class CollectableObject
{
    public const string PICTURE_PREFIX = "objet_";
    public const string SOUND_PREFIX = "vo_objet_";

    /// <summary>Plain lower-case name; the picture and the sound are named after it.</summary>
    public string name { get; init; } = "";
    /// <summary>What an adult reads under the picture ("la boussole").</summary>
    public string label { get; init; } = "";

    /// <summary>The sound said when the object is won; empty for an object with none.</summary>
    public string sound { get; init; } = "";

    public string pictureName => PICTURE_PREFIX + name;

    /// <summary>The picture, from the content bundles; none while they are not loaded.</summary>
    public Sprite? sprite => AssetBundleManager.InstanceOrNull?.LoadAsset<Sprite>(pictureName);
}

/// <summary>The objects that can be won in one evaluation test.</summary>
public sealed class EvaluationCollection
{
    public CollectableObject[] objects { get; init; } = [];
}

/// <summary>
/// One collection per evaluation test, in test order, read from content/evaluation/objects.tsv (built into the
/// program; its pictures and sounds come in the "objects" bundle).
/// </summary>
public sealed class ObjectCollection
{
    public const string RESOURCE = "evaluation/objects.tsv";

    public EvaluationCollection[] evaluations { get; init; } = [];

    public static ObjectCollection Default => _default.Value;
    private static readonly Lazy<ObjectCollection> _default = new(() =>
    {
        using var stream = typeof(ObjectCollection).Assembly.GetManifestResourceStream(RESOURCE)
            ?? throw new InvalidDataException(RESOURCE + " is not built into the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    });

    /// <summary>Rows of test, name, emoji, label and sentence; the emoji and sentence are for the content builder.</summary>
    public static ObjectCollection Parse(string table)
    {
        var lists = Enum.GetValues<EvaluationId>().Select(_ => new List<CollectableObject>()).ToArray();
        var line = 0;
        foreach (var raw in table.Split('\n'))
        {
            line++;
            var text = raw.TrimEnd('\r');
            if (text.Trim().Length == 0 || text.TrimStart().StartsWith('#')) continue;
            var cells = text.Split('\t').Select(c => c.Trim()).ToArray();
            if (cells.Length != 5 || cells.Any(c => c.Length == 0))
                throw new InvalidDataException($"objects line {line}: five cells expected");
            if (!Enum.TryParse<EvaluationId>(cells[0], out var id) || !Enum.IsDefined(id))
                throw new InvalidDataException($"objects line {line}: \"{cells[0]}\" is not an evaluation");
            lists[(int)id].Add(new CollectableObject { name = cells[1], label = cells[3], sound = CollectableObject.SOUND_PREFIX + cells[1] });
        }
        return new ObjectCollection { evaluations = lists.Select(l => new EvaluationCollection { objects = l.ToArray() }).ToArray() };
    }
}

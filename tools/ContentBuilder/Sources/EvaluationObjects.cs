using Pimbarello.ContentBuilder.Pictures;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>One object a child can win in an evaluation test: its picture and the sentence the robot says when it is won.</summary>
internal sealed record EvaluationObject(string Where, string Evaluation, string Name, string Emoji, string Label, string Sentence)
{
    public const string PICTURE_PREFIX = "objet_";
    public const string SOUND_PREFIX = "vo_objet_";

    public string PictureName => PICTURE_PREFIX + Name;
    public string SoundName => SOUND_PREFIX + Name;
}

/// <summary>
/// The table content/evaluation/objects.tsv: test, name, emoji, label, sentence. Names become asset keys, so they
/// are plain lower-case letters; the drawings live beside the table in objects/, apart from the word pictures,
/// which the picture import prunes to what the word table uses.
/// </summary>
internal static class EvaluationObjects
{
    public static readonly string[] Evaluations = ["Eval1", "Eval2", "Eval3", "Eval4"];

    public static IReadOnlyList<EvaluationObject> Load(string table)
    {
        if (!File.Exists(table)) return [];
        var objects = new List<EvaluationObject>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in TsvFile.Read(table, 5, 5))
        {
            var c = row.Cells;
            if (!Evaluations.Contains(c[0])) throw new ContentException($"{row.Where}: \"{c[0]}\" is not one of {string.Join(", ", Evaluations)}");
            if (!c[1].All(ch => ch is >= 'a' and <= 'z')) throw new ContentException($"{row.Where}: the name \"{c[1]}\" must be plain letters a to z");
            if (!names.Add(c[1])) throw new ContentException($"{row.Where}: \"{c[1]}\" is listed twice");
            if (WordPictures.FileNames(c[2]).Count == 0) throw new ContentException($"{row.Where}: \"{c[2]}\" is not an emoji");
            objects.Add(new EvaluationObject(row.Where, c[0], c[1], c[2], c[3], c[4]));
        }
        return objects;
    }

    /// <summary>The drawing of an object's emoji in <paramref name="folder"/>.</summary>
    public static string DrawingFor(EvaluationObject o, string folder)
    {
        foreach (var name in WordPictures.FileNames(o.Emoji))
        {
            string path = Path.Combine(folder, name);
            if (File.Exists(path)) return path;
        }
        throw new ContentException($"{o.Where}: no drawing {WordPictures.FileNames(o.Emoji)[0]} in {folder}; copy it from the @twemoji/svg package");
    }
}

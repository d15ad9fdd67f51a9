namespace Pimbarello.ContentBuilder.Pipeline;

/// <summary>Where the sources live inside the repository, and where the built bundles go.</summary>
internal sealed record ContentPaths(string Root)
{
    public string Content => Path.Combine(Root, "content");
    public string VoiceLines => Path.Combine(Content, "voice", "lines.tsv");
    public string Letters => Path.Combine(Content, "voice", "letters.tsv");
    public string Pronunciation => Path.Combine(Content, "pronunciation.tsv");
    public string CurriculumTable => Path.Combine(Content, "curriculum", Sources.CurriculumTable.FILE_NAME);
    public string CurriculumJson => Path.Combine(Content, "curriculum", Sources.CurriculumTable.JSON_NAME);
    public string Cards => Path.Combine(Content, "cards.tsv");
    public string PictureTable => Path.Combine(Content, "pictures", "words.tsv");
    public string Drawings => Path.Combine(Content, "pictures", "twemoji");
    public string Scenery => Path.Combine(Content, "pictures", "scenery");

    /// <summary>The level scenes (Level_WL.json) and the introductions of every phoneme.</summary>
    public string Levels => Path.Combine(Content, "levels");

    /// <summary>Level content: the curriculum and the fixture student records, whose words need sounds too.</summary>
    public IReadOnlyList<string> LevelContentFolders => [Path.Combine(Content, "curriculum"), Path.Combine(Content, "fixtures")];

    /// <summary>Evaluation trials, whose instructions, items and dictated words need sounds.</summary>
    public string EvaluationFolder => Path.Combine(Content, "evaluation");

    /// <summary>The objects won in the evaluation tests, and their drawings.</summary>
    public string EvaluationObjects => Path.Combine(EvaluationFolder, "objects.tsv");
    public string EvaluationObjectDrawings => Path.Combine(EvaluationFolder, "objects");

    public string Bundles => Path.Combine(Root, "assets", "bundles");

    /// <summary>Walks up from <paramref name="start"/> to the folder holding the solution file.</summary>
    public static ContentPaths FindFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln"))) return new ContentPaths(dir.FullName);
        throw new DirectoryNotFoundException($"no Pimbarello.sln above {start}; pass --root");
    }
}

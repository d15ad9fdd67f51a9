/*
 * Runs the content builder from the command line. Main reads the command and its options, finds
 * the repository's paths and passes control to one method per command, whose return value becomes
 * the exit code: 0 for success, 1 for failure, with 2 kept for a call without arguments. Commands
 * that use the speech engine work in a temporary folder of their own and delete it in a finally
 * block, so they share no state. Content and tool errors travel up as exceptions, and Main prints
 * them as a single error line.
 */
using Pimbarello.ContentBuilder.Audio;
using Pimbarello.ContentBuilder.Bundles;
using Pimbarello.ContentBuilder.Pictures;
using Pimbarello.ContentBuilder.Pipeline;
using Pimbarello.ContentBuilder.Sources;
using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder;

internal static class Program
{
    /// <summary>
    /// The compiler strips the indentation of the closing quotes from each line, so no text may
    /// start to the left of them. A new command needs a line here as well as an arm in Main's
    /// switch.
    /// </summary>
    private const string USAGE = """
        usage: Pimbarello.ContentBuilder build  [--root <repo>] [--out <folder>]
               Pimbarello.ContentBuilder verify [--root <repo>]

          build   makes every bundle from content/ into assets/bundles (or --out), with manifest.json
          verify  builds into a temporary folder and checks it is byte-identical to assets/bundles
          curriculum
                  checks content/curriculum/levels.tsv (by ear, with espeak-ng) and writes curriculum.json from it
          levels  writes the 37 level scenes and phoneme_sounds.json into content/levels (the same seeds give the same files)
          scenery [--out <folder>]
                  writes the level scenery drawings (the worlds' layers, props, potions, avatars) into content/pictures/scenery
          measure [--from <bundle folder>]
                  decodes every sound and reports the voice's speed, the held sounds' lengths and each family's loudness
          parts   lists every word part clip with the phonemes it says, to check them by eye
          gestures --out <folder>
                  writes every hand-gesture drawing (SVG and its PNG) into a folder, to look at them
          import-pictures --from <folder>
                  copies the Twemoji drawings content/pictures/words.tsv needs from an unpacked @twemoji/svg
                  package (npm install @twemoji/svg into a temporary folder) into content/pictures/twemoji
        Needs espeak-ng, oggenc and rsvg-convert (apt-get install -y espeak-ng vorbis-tools librsvg2-bin).
        """;

    public static int Main(string[] args)
    {
        // A call without arguments prints the same help but returns 2, so a script that forgot the
        // command sees a failure. Help is recognised only as the first argument; "build --help"
        // ends in the option loop as an unknown argument.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }
        string command = args[0];
        // Null means the option was not given, which lets each command choose its own default or
        // refuse to run.
        string? root = null, output = null, from = null;
        for (int i = 1; i < args.Length; i++)
        {
            // The bound check comes before the index moves on to the value. With "build --out", i
            // is 1 and i + 1 equals the length 2, so the option falls through to the unknown
            // argument error. A repeated option keeps its last value.
            if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i] == "--from" && i + 1 < args.Length) from = args[++i];
            else return Fail($"unknown argument \"{args[i]}\"\n{USAGE}");
        }
        try
        {
            // Without --root the search climbs from the program's own folder, not the current one.
            // A given root is taken relative to the current folder and is not searched for the
            // solution file. This runs inside the try so that a failed search becomes an ordinary
            // error line, and it runs for gestures too, which uses no paths.
            var paths = root is null ? ContentPaths.FindFrom(AppContext.BaseDirectory) : new ContentPaths(Path.GetFullPath(root));
            // An arm with a "when" does not match if its option is missing, so "gestures" without
            // --out reaches the last arm and prints the usage.
            return command switch
            {
                "build" => Build(paths, output ?? paths.Bundles),
                "verify" => Verify(paths),
                "parts" => Parts(paths),
                "gestures" when output is not null => WriteGestures(output),
                "curriculum" => WriteCurriculum(paths),
                "levels" => WriteLevels(paths),
                "scenery" => WriteScenery(output ?? paths.Scenery),
                "measure" => Measure(paths, from ?? paths.Bundles),
                "import-pictures" when from is not null => ImportPictures(paths, from),
                _ => Fail($"unknown command \"{command}\"\n{USAGE}"),
            };
        }
        catch (Exception e) when (Unwrap(e) is ContentException or DuplicateKeyException or ToolMissingException or DirectoryNotFoundException)
        {
            // Only the four kinds named in the filter are reported this way; anything else stays
            // unhandled and keeps its stack trace. Both uses of Unwrap matter, because parallel
            // queries wrap the real error in an AggregateException whose message is less direct.
            return Fail(Unwrap(e).Message);
        }
    }

    private static int Build(ContentPaths paths, string output)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var work = Directory.CreateTempSubdirectory("pimbarello-content-");
        try
        {
            // The whole set is built before the output folder is touched, so an exception here
            // leaves the previous bundles in place.
            var set = new ContentBuild(new EspeakEngine(work.FullName), new OggEncoder(work.FullName).EncodeAndMeasure, new RsvgRenderer(work.FullName), Console.Out).Build(paths);
            // Old bundles are removed first so that a bundle dropped from the sources does not linger.
            if (Directory.Exists(output))
                foreach (var old in Directory.GetFiles(output, "*.bundle")) File.Delete(old);
            var files = set.WriteTo(output);
            foreach (var file in files)
                Console.WriteLine($"{Path.GetFileName(file),-18} {new FileInfo(file).Length / 1024.0,9:F1} KiB");
            long total = files.Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"{set.Assets.Count} assets, {total / 1024.0 / 1024.0:F2} MiB, {started.Elapsed.TotalSeconds:F1} s");
            return 0;
        }
        finally
        {
            work.Delete(true);
        }
    }

    /// <summary>
    /// Builds into a temporary folder and only reads the committed bundles, so a failed check
    /// changes nothing in the repository.
    /// </summary>
    private static int Verify(ContentPaths paths)
    {
        var fresh = Directory.CreateTempSubdirectory("pimbarello-verify-");
        try
        {
            int code = Build(paths, fresh.FullName);
            if (code != 0) return code;
            var differences = BundleComparison.Compare(paths.Bundles, fresh.FullName);
            // Loudness is measured on the committed bundles in addition to the comparison, because
            // identical bytes only prove that the sources give the same result, not that each
            // sound is at its family's level.
            var levels = ClipMeasure.Folder(paths.Bundles).Where(c => c.LevelProblem is not null).ToList();
            foreach (var c in levels) Console.Error.WriteLine($"verify: {c.Bundle}:{c.Path} {c.LevelProblem}");
            if (differences.Count == 0 && levels.Count == 0)
            {
                Console.WriteLine("verify: the committed bundles are exactly what the sources build, every sound at its family's loudness");
                return 0;
            }
            // Reached when the bytes match but some loudness is off. If bundles differ as well,
            // the out-of-date message below is given instead, after the loudness lines already
            // printed.
            if (differences.Count == 0) return Fail($"{levels.Count} sounds are off their family's loudness");
            foreach (var d in differences) Console.Error.WriteLine("verify: " + d);
            Console.Error.WriteLine("verify: the committed bundles are out of date; run the build command and commit assets/bundles");
            return 1;
        }
        finally
        {
            fresh.Delete(true);
        }
    }

    /// <summary>
    /// Works from curriculum.json, which the curriculum command writes from levels.tsv, so that
    /// command has to run first after the table is edited.
    /// </summary>
    private static int WriteLevels(ContentPaths paths)
    {
        var changed = LevelScenesWriter.WriteAll(paths.Levels, paths.CurriculumJson);
        Console.WriteLine(changed.Count == 0 ? "levels: every file was already up to date" : "levels: wrote " + string.Join(", ", changed));
        return 0;
    }

    private static int WriteScenery(string folder)
    {
        var changed = SceneryDrawings.WriteAll(folder);
        Console.WriteLine(changed.Count == 0 ? $"scenery: every drawing in {folder} was already up to date" : $"scenery: wrote {changed.Count} drawings in {folder}: " + string.Join(", ", changed));
        return 0;
    }

    private static int ImportPictures(ContentPaths paths, string from)
    {
        var drawings = WordPictures.Load(paths.PictureTable, paths.Drawings);
        // Card emojis must be added before ImportFrom runs, or their drawings would not be among
        // those asked for. A missing cards.tsv is accepted, but one that exists must pass all of
        // CardTable's checks.
        if (File.Exists(paths.Cards)) drawings.ExtraEmojis.AddRange(CardTable.Load(paths.Cards).Select(c => c.Emoji));
        var kept = drawings.ImportFrom(Path.GetFullPath(from));
        Console.WriteLine($"{kept.Count} drawings in {paths.Drawings}");
        return 0;
    }

    /// <summary>
    /// Only reports: clips off their level are counted and printed, yet the exit code stays 0.
    /// Verify is the command that fails on them.
    /// </summary>
    private static int Measure(ContentPaths paths, string folder)
    {
        var clips = ClipMeasure.Folder(Path.GetFullPath(folder));
        // Keys must be unique across the folder's bundles, since ToDictionary throws on a repeated
        // one.
        var byKey = clips.ToDictionary(c => c.Key, StringComparer.Ordinal);
        Console.WriteLine($"{clips.Count} sounds in {folder}");
        foreach (var family in Enum.GetValues<SoundFamily>())
        {
            var f = clips.Where(c => c.Family == family).ToList();
            // An empty family has to be skipped, because rms[0] and Max below would throw on it.
            if (f.Count == 0) continue;
            // Sorting makes the first entry the minimum and the last the maximum. The median is
            // the entry at Count / 2, the upper of the middle two for an even count: with 4 clips
            // it is rms[2].
            var rms = f.Select(c => c.RmsDb).Order().ToList();
            Console.WriteLine($"  {family,-9} {f.Count,5} clips  RMS {rms[0],6:F1} / {rms[rms.Count / 2],6:F1} / {rms[^1],6:F1} dB (min / median / max)  " +
                $"peaks at 0 dBFS: {f.Count(c => c.PeakDb > -0.1)}  highest peak {f.Max(c => c.PeakDb):F2} dBFS  target {Loudness.Target(family)} dB");
        }
        var wrong = clips.Where(c => c.LevelProblem is not null).ToList();
        Console.WriteLine($"  clips off their family's level: {wrong.Count}" + (wrong.Count > 0 ? " (e.g. " + string.Join("; ", wrong.Take(3).Select(c => c.Key + " " + c.LevelProblem)) + ")" : ""));

        var work = Directory.CreateTempSubdirectory("pimbarello-measure-");
        try
        {
            var speech = new EspeakEngine(work.FullName);
            // Keeps lines without explicit phonemes that have a clip in the folder and at least 12
            // letters; spaces, digits and punctuation do not count. The rate is syllables over the
            // clip's seconds, so 24 syllables in 6 seconds give 4. The parallel query yields
            // results in no fixed order, and the final sort is what makes the minimum, median and
            // maximum below correct.
            var rates = VoiceLines.Load(paths.VoiceLines)
                .Where(l => l.Phonemes is null && byKey.ContainsKey(l.Name) && l.Text.Count(char.IsLetter) >= 12)
                .AsParallel()
                .Select(l => (l.Name, Rate: SpeechRate.Syllables(speech.RawTranscription(l.Text)) / byKey[l.Name].Seconds))
                .OrderBy(r => r.Rate).ToList();
            if (rates.Count > 0)
                Console.WriteLine($"  instructions: {rates.Count} sentences, {rates[0].Rate:F2} / {rates[rates.Count / 2].Rate:F2} / {rates[^1].Rate:F2} syllables a second (min / median / max)");
        }
        finally
        {
            work.Delete(true);
        }
        // Cuts four characters, the length of "son_", from each name, so the lists below must hold
        // only names with that prefix. Sounds absent from the folder are left out.
        string Lengths(IEnumerable<string> names) => string.Join("  ", names.Where(byKey.ContainsKey).Select(n => $"{n[4..]} {byKey[n].Seconds:F2}"));
        Console.WriteLine("  vowels (s):      " + Lengths(["son_a", "son_i", "son_o", "son_u", "son_é", "son_è", "son_e", "son_ou", "son_on", "son_an", "son_in", "son_oi"]));
        Console.WriteLine("  continuants (s): " + Lengths(["son_m", "son_n", "son_l", "son_r", "son_s", "son_f", "son_v", "son_z", "son_ch", "son_j", "son_gn"]));
        Console.WriteLine("  stops (s):       " + Lengths(["son_p", "son_b", "son_t", "son_d", "son_k", "son_g"]));
        return 0;
    }

    private static int WriteGestures(string output)
    {
        Directory.CreateDirectory(output);
        // The renderer is given the output folder itself, so this command has no temporary folder
        // to clean up.
        var renderer = new RsvgRenderer(output);
        foreach (var name in GestureDrawings.Names)
        {
            string svg = Path.Combine(output, name + ".svg");
            // The SVG must be on disk before Render, which is given its path.
            File.WriteAllText(svg, GestureDrawings.SvgOfGesture(name));
            File.WriteAllBytes(Path.Combine(output, name + ".png"), renderer.Render(svg));
        }
        Console.WriteLine($"{GestureDrawings.Names.Count()} gestures in {output}");
        return 0;
    }

    private static int WriteCurriculum(ContentPaths paths)
    {
        var levels = CurriculumTable.Load(paths.CurriculumTable);
        var work = Directory.CreateTempSubdirectory("pimbarello-curriculum-");
        try
        {
            var ear = new CurriculumEarCheck(new EspeakEngine(work.FullName), PronunciationTable.Load(paths.Pronunciation));
            // AsOrdered keeps the problems in the table's order although the levels are checked in
            // parallel.
            var problems = levels.AsParallel().AsOrdered().SelectMany(l => ear.Problems(l).ToList()).ToList();
            foreach (var p in problems) Console.Error.WriteLine("curriculum: " + p);
            if (problems.Count > 0) return Fail($"{problems.Count} words to fix in {paths.CurriculumTable}; curriculum.json is left as it was");
        }
        finally
        {
            work.Delete(true);
        }
        // Reached only when no word has a problem, so a failed check leaves the earlier JSON
        // untouched.
        AtomicWrite(paths.CurriculumJson, CurriculumTable.ToJson(levels));
        Console.WriteLine($"{paths.CurriculumJson}: {levels.Count} levels, {levels.Sum(l => l.Words.Count)} words");
        return 0;
    }

    /// <summary>
    /// Writes beside the target and then renames over it, so an interrupted write leaves the old
    /// file whole. The temporary file stays in the same folder because a move to another volume
    /// would be a copy.
    /// </summary>
    private static void AtomicWrite(string path, byte[] bytes)
    {
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static int Parts(ContentPaths paths)
    {
        var work = Directory.CreateTempSubdirectory("pimbarello-parts-");
        try
        {
            var speech = new EspeakEngine(work.FullName);
            var table = PronunciationTable.Load(paths.Pronunciation);
            var plan = WordPlan.FromContent(paths);
            var speaker = new WordSpeaker(speech, table, note => Console.WriteLine("  note: " + note));
            // Whole words have null positions and are left out. An evaluation's standalone answers
            // carry all their positions, so they are listed too.
            foreach (var clip in plan.Clips.Values.Where(c => c.Positions is not null))
                Console.WriteLine($"{clip.Key,-24} [{speaker.PartPhonemes(clip).ToEspeak()}]  from {clip.Word} [{speech.Transcribe(clip.Word).ToEspeak()}]");
            return 0;
        }
        finally
        {
            work.Delete(true);
        }
    }

    /// <summary>
    /// Follows the first inner exception down through nested aggregates, so only one of several
    /// parallel failures is reported. An aggregate with nothing inside is returned as it is.
    /// </summary>
    private static Exception Unwrap(Exception e) => e is AggregateException a && a.InnerExceptions.Count > 0 ? Unwrap(a.InnerExceptions[0]) : e;

    /// <summary>
    /// Returns 1 so that a caller can report and leave in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + message);
        return 1;
    }
}

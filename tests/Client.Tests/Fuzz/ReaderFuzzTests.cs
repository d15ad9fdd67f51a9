using System.Globalization;
using Pimbarello.Engine;

namespace Pimbarello.Client.Tests.Fuzz;

/// <summary>
/// The client's readers of outside data against the checked-in corpus (one folder per reader, each file a
/// case that once broke something or stands for a kind of damage) and against fresh mutations of valid
/// inputs from a fixed seed. "scripts/fuzz-client.sh" runs the mutations at length through the same test.
/// </summary>
public sealed class ReaderFuzzTests : IDisposable
{
    /// <summary>Total number of mutated inputs over all readers; the long run sets it.</summary>
    public const string INPUTS_ENV = "PIMBARELLO_FUZZ_INPUTS";
    public const string SEED_ENV = "PIMBARELLO_FUZZ_SEED";

    private readonly FuzzTargets _targets = new();

    public void Dispose() => _targets.Dispose();

    private static string CorpusFolder => Path.Combine(AppContext.BaseDirectory, "Fuzz", "corpus");

    public static TheoryData<string> Readers() => new(FuzzTargets.Names);

    [Theory]
    [MemberData(nameof(Readers))]
    public void Every_corpus_entry_is_accepted_or_refused_with_a_log_and_nothing_stored_is_lost(string reader)
    {
        var folder = Path.Combine(CorpusFolder, reader);
        Assert.True(Directory.Exists(folder), "no corpus for " + reader);
        var files = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.NotEmpty(files);
        var faults = new List<string>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            try
            {
                var outcome = Check(reader, File.ReadAllBytes(file));
                // "ok-" entries are valid inputs and must be read; "bad-" entries must be refused.
                if (name.StartsWith("ok-", StringComparison.Ordinal) && outcome != Outcome.Accepted) faults.Add(name + ": a valid input was refused");
                if (name.StartsWith("bad-", StringComparison.Ordinal) && outcome != Outcome.Refused) faults.Add(name + ": a damaged input was accepted");
            }
            catch (Exception ex) { faults.Add(name + ": " + ex.GetType().Name + " " + ex.Message); }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Mutations_of_valid_inputs_never_escape_the_reader(string reader)
    {
        var total = int.TryParse(Environment.GetEnvironmentVariable(INPUTS_ENV), CultureInfo.InvariantCulture, out var t) ? t : 200 * FuzzTargets.Names.Length;
        var seed = int.TryParse(Environment.GetEnvironmentVariable(SEED_ENV), CultureInfo.InvariantCulture, out var s) ? s : 18;
        var count = Math.Max(1, (total + FuzzTargets.Names.Length - 1) / FuzzTargets.Names.Length);
        var mutator = new Mutator(seed * 31 + Array.IndexOf(FuzzTargets.Names, reader));
        var valid = FuzzTargets.Seed(reader);
        Assert.Equal(Outcome.Accepted, Check(reader, valid));

        var refused = 0;
        var faults = new List<string>();
        for (var i = 0; i < count && faults.Count < 10; i++)
        {
            var input = mutator.Mutate(valid);
            try { if (Check(reader, input) == Outcome.Refused) refused++; }
            catch (Exception ex)
            {
                var kept = Keep(reader, i, input);
                faults.Add(ex.GetType().Name + " " + ex.Message.Split('\n')[0] + " (input kept as " + kept + ")");
            }
        }
        Console.WriteLine("fuzz " + reader + ": " + count + " inputs, " + refused + " refused, " + (count - refused - faults.Count) + " accepted, " + faults.Count + " faults");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Runs one input and checks that a refusal was logged where the reader has a log to write to.</summary>
    private Outcome Check(string reader, byte[] input)
    {
        var logs = _targets.Logs;
        logs.Clear();
        var outcome = _targets.Run(reader, input);
        // The settings file is read before any game exists and reports on the error stream instead.
        // A picture without a code is the normal case of a camera feed and is not logged.
        if (outcome == Outcome.Refused && reader is not ("settings" or "qrpicture") && input.Length > 0 &&
            !logs.Entries.Any(e => e.Level is LogLevel.Warning or LogLevel.Error))
            throw new InvalidOperationException("refused without a word in the log");
        return outcome;
    }

    private static string Keep(string reader, int index, byte[] input)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pimbarello-fuzz-findings");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, reader + "-" + index.ToString(CultureInfo.InvariantCulture) + ".bin");
        File.WriteAllBytes(path, input);
        return path;
    }
}

/*
 * Tests the phoneme catalogue that PhonemeManager builds from the current student's progression.
 * The student must be set on ProgressionManager before InitPhonemes, which goes through worlds and
 * then levels and records the id, display form and stored text of each phoneme. Later lookups by
 * PhonemeData read that catalogue, so a changed student shows up only after another InitPhonemes.
 */
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;
using static Pimbarello.Game.Tests.Session.ContentFixtures;

namespace Pimbarello.Game.Tests.Session;

public sealed class PhonemeManagerTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_catalogue_follows_world_then_level_order_with_the_special_display_forms()
    {
        var qu = Phoneme(2, "(c|qu)");
        ProgressionManager.Instance.currentStudentData = Student(
            new[] { Phoneme(1, "a"), qu },
            new[] { Phoneme(3, "(s|z)"), Phoneme(4, "(ai)"), Phoneme(5, "(ill|ie|hi|ay|io|ail|y)") });

        var manager = PhonemeManager.Instance;
        manager.InitPhonemes();

        // Each entry is id, display form, stored text. "(c|qu)" and "(s|z)" show their second
        // spelling, the other groups their first. QuestionManager differs here: it shows "c" and
        // "s" for the same two.
        Assert.Equal(new[]
        {
            new PhonemeDataStruct(1, "a", "a"),
            new PhonemeDataStruct(2, "qu", "(c|qu)"),
            new PhonemeDataStruct(3, "z", "(s|z)"),
            new PhonemeDataStruct(4, "ai", "(ai)"),
            new PhonemeDataStruct(5, "ill", "(ill|ie|hi|ay|io|ail|y)"),
        }, manager.Phonemes);
        Assert.Equal(new PhonemeDataStruct(2, "qu", "(c|qu)"), manager.GetPhonemeDataStruct(qu));
        Assert.True(_game.Logs.Contains("[PhonemeManager] Loading phonemes..."));
    }

    [Fact]
    public void Rebuilding_replaces_the_catalogue_and_an_empty_progression_leaves_it_empty()
    {
        ProgressionManager.Instance.currentStudentData = Student(new[] { Phoneme(1, "a") });
        var manager = PhonemeManager.Instance;
        manager.InitPhonemes();
        // The second call on the same student must clear the first result, otherwise phoneme 1
        // would be listed twice or clash as a key.
        manager.InitPhonemes();
        Assert.Single(manager.Phonemes);

        ProgressionManager.Instance.currentStudentData = Student();
        manager.InitPhonemes();
        Assert.Empty(manager.Phonemes);
        Assert.Empty(manager.PhonemesDictionary);
    }

    [Fact]
    public void A_level_without_content_keeps_the_entries_before_it_and_is_logged()
    {
        var broken = new LevelData { phoneme = null };
        var student = Student(new[] { Phoneme(1, "a"), Phoneme(2, "o") });
        // Placed between the two good levels. Reading stops there, so "a" stays in the catalogue
        // and "o" is never reached.
        student.progression!.worlds[0].levels.Insert(1, broken);
        ProgressionManager.Instance.currentStudentData = student;

        PhonemeManager.Instance.InitPhonemes();

        Assert.Equal(new[] { 1 }, PhonemeManager.Instance.Phonemes.Select(p => p.id));
        Assert.Contains(_game.Logs.Messages, m => m.StartsWith("PhonemeManager Data is probably corrupted : "));
        // A phoneme outside the catalogue throws instead of returning an empty entry.
        Assert.Throws<KeyNotFoundException>(() => PhonemeManager.Instance.GetPhonemeDataStruct(new PhonemeData()));
    }
}

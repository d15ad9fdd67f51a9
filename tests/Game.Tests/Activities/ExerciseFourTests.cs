/*
 * Plays the dictation exercise through real drags from the on-screen keyboard to the letter slots.
 * A word goes through three phases: it is spoken while the activity is not interactable, then
 * written, then judged by a tap on next, which comes back for a second tap to move on.
 * UntilWritable, Write and Answer cover those phases, and the tests read the help level, the
 * slots, the audio and the recorded answers between them. The activity exists only while the
 * exercise needs it, so it is fetched afresh from the action through Activity.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Writing;
using Pimbarello.Protocol;
using Level = Pimbarello.Game.Writing.EncodingActivity.HelpLevel;

namespace Pimbarello.Game.Tests.Activities;

public class ExerciseFourTests
{
    /// <summary>
    /// Each entry is one word cut into its parts, and its index plus 400 is the task id. No word
    /// contains a "z", which Write relies on for its wrong letter.
    /// </summary>
    private static readonly string[][] Words =
    {
        new[] { "lou", "p" }, new[] { "hi", "bou" }, new[] { "sou", "ris" }, new[] { "pou", "le" }, new[] { "mou", "ton" },
        new[] { "bou", "che" }, new[] { "rou", "e" }, new[] { "cou" }, new[] { "nous" }, new[] { "tou", "pie" },
    };

    /// <summary>
    /// The same array serves as the written parts and as their sounds. Take caps the count at the
    /// ten words listed.
    /// </summary>
    private static IEnumerable<Tasks4> Dictation(int count, int[]? fixedChars = null) =>
        Words.Take(count).Select((w, i) => new Tasks4 { id = 400 + i, word = w, sounds = w, fixedchar = fixedChars ?? Array.Empty<int>() });

    private static ExerciseStage Stage(int count = 10, int[]? fixedChars = null) =>
        new(ExerciseStage.Content(ex4: Dictation(count, fixedChars)), ExerciseId.Exercise4);

    private static EncodingActivity Activity(ExerciseStage s) => s.Action.activity4!;

    /// <summary>
    /// The activity is null until a word is set up, and not interactable while that word is spoken,
    /// so both are checked.
    /// </summary>
    private static void UntilWritable(ExerciseStage s) =>
        Assert.True(s.Host.RunUntil(() => s.Action.playing && s.Action.activity4 is { Interactable: true }, 30), "the word never became writable");

    /// <summary>Drags, for every slot not written already, the key of the right letter or (wrong) of a letter the word lacks.</summary>
    private static void Write(ExerciseStage s, bool right)
    {
        // Only the first open slot gets the wrong letter: "loup" is written "zoup", or "lzup" when
        // slot 0 is fixed.
        var a = Activity(s);
        var expected = a.ExpectedWord;
        var first = true;
        for (var i = 0; i < expected.Length; i++)
        {
            if (a.FixedChars != null && a.FixedChars.Contains(i)) continue;
            var letter = !right && first ? "z" : expected[i].ToString();
            first = false;
            // The keys may show capitals while the expected word is in small letters, so case is
            // ignored.
            var key = a.keyboard.letters.First(k => string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase));
            s.Host.Drag(key.rectTransform.worldRect.center, a.findWord.findWordSlots[i].rectTransform.worldRect.center);
        }
    }

    private static void Answer(ExerciseStage s, bool right)
    {
        UntilWritable(s);
        Write(s, right);
        Assert.True(s.O.next!.interactable);
        s.Tap(s.O.next!);
        Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 20), "next never came back");
        s.Tap(s.O.next!);
    }

    [Fact]
    public void The_help_goes_down_after_a_right_answer_and_up_after_a_wrong_one_within_its_bounds()
    {
        using var s = Stage();
        var shown = new List<Level>();
        // Help starts at level 3 and moves by one. Wrong keeps it at the upper bound of 3, two
        // right answers give 2 then 1, wrong gives 2, and three right answers give 1, 0 and 0
        // again at the lower bound.
        var path = new[] { false, true, true, false, true, true, true };
        foreach (var right in path)
        {
            UntilWritable(s);
            shown.Add(Activity(s).HelpState);
            Answer(s, right);
        }
        // The level is noted before each answer, so one more reading is needed to see the effect
        // of the last one. It has no recorded answer, which is why the comparison with the results
        // leaves it out.
        UntilWritable(s);
        shown.Add(Activity(s).HelpState);
        Assert.Equal(new[] { Level.ThirdLevel, Level.ThirdLevel, Level.SecondLevel, Level.FirstLevel, Level.SecondLevel, Level.FirstLevel, Level.None, Level.None }, shown);
        Assert.Equal(shown.Take(path.Length).Select(l => (int)l), s.Results.Exo4Answers.Select(a => a.helpLevel));
    }

    [Fact]
    public void A_word_written_in_capitals_is_right_and_recorded_in_small_letters()
    {
        using var s = Stage(4, fixedChars: new[] { 0 });
        UntilWritable(s);
        Assert.Equal(KeyboardMode.UpperCase, Activity(s).keyboard.keyboardMode);
        var expected = Activity(s).ExpectedWord;
        Write(s, right: true);
        // The filled word includes the fixed first letter, and it is in capitals here although the
        // record below is not.
        Assert.Equal(expected.ToUpperInvariant(), Activity(s).FilledWord);
        s.Tap(s.O.next!);

        var answer = Assert.Single(s.Results.Exo4Answers);
        Assert.Equal(expected, answer.expected);
        Assert.Equal(expected, answer.answered);
        Assert.Equal(new[] { 0 }, answer.fixedChars);
        // The stage decides which word is asked, so the id is found from the word itself: "hibou"
        // is at index 1 and gives 401.
        Assert.Equal(400 + Array.FindIndex(Words, w => string.Concat(w) == expected), answer.taskId);
        Assert.Equal(1, s.O.scoreExo4);
        Assert.Equal(1f, s.Results.exercice4Good);
        Assert.Equal("Super ! Tu as trouvé !", s.O.instructions!.text);
    }

    [Fact]
    public void After_a_wrong_answer_next_waits_for_the_whole_revealed_word_and_the_same_word_comes_back()
    {
        using var s = Stage(4);
        UntilWritable(s);
        var word = Activity(s).ExpectedWord;
        Write(s, right: false);
        s.Tap(s.O.next!);
        Assert.Equal("Raté ! Ce n'est pas grave, il te reste 1 essai", s.O.instructions!.text);
        Assert.False(Activity(s).Interactable);

        var slots = Activity(s).findWord.findWordSlots;
        // The first slot held a capital "Z", so seeing the small first letter of the word means
        // that the reveal has begun.
        Assert.True(s.Host.RunUntil(() => slots[0].GetText() == word[..1], 10), "the answer was never revealed");
        // Every letter of a word written in capitals differs from the small letters expected: all are revealed.
        while (!s.O.next!.interactable)
        {
            // Bounds the loop, so a next button that never returns fails the test instead of
            // hanging it.
            Assert.True(s.Now < 60);
            s.Host.Step();
        }
        Assert.Equal(word, string.Concat(slots.Select(x => x.GetText())));
        s.Tap(s.O.next!);
        UntilWritable(s);
        Assert.Equal(word, Activity(s).ExpectedWord);
        Assert.All(Activity(s).findWord.findWordSlots, x => Assert.Equal("", x.GetText()));
        Assert.Equal(Level.ThirdLevel, Activity(s).HelpState);
    }

    [Fact]
    public void The_word_is_spoken_before_writing_and_a_tap_on_its_picture_says_it_again_alone()
    {
        using var s = Stage(4);
        // Stops as soon as the activity exists, which is before the word has been spoken and
        // writing is allowed.
        Assert.True(s.Host.RunUntil(() => s.Action.activity4 != null, 10));
        Assert.False(Activity(s).Interactable);
        UntilWritable(s);
        var word = Activity(s).ExpectedWord;
        Assert.Equal(new[] { "vo_a4_1", word }, s.Audio.Voice);

        s.Audio.Clear();
        // The picture says the word without the instruction clip, whereas repeat further down
        // plays both. Either one locks the writing until it is done and adds one to listenAgain.
        s.Host.Click(Activity(s).findWord.wordImage!);
        Assert.False(Activity(s).Interactable);
        Assert.Equal(1, s.Action.listenAgain);
        UntilWritable(s);
        Assert.Equal(new[] { word }, s.Audio.Voice);

        s.Audio.Clear();
        s.Host.Step();
        Assert.True(s.O.repeat!.interactable);
        s.Tap(s.O.repeat!);
        UntilWritable(s);
        Assert.Equal(new[] { "vo_a4_1", word }, s.Audio.Voice);
        Assert.Equal(2, s.Action.listenAgain);
    }

    [Fact]
    public void The_writing_goes_when_the_exercise_ends()
    {
        using var s = Stage(1);
        Answer(s, right: true);
        Assert.True(s.Action.finished);
        // The action lets go of the activity at once, but the scene is searched only after a step,
        // when the object is gone as well.
        Assert.Null(s.Action.activity4);
        s.Host.Step();
        Assert.Empty(GameObject.FindObjectsOfType<EncodingActivity>());
        Assert.True(s.Results.exo4Done);
    }
}

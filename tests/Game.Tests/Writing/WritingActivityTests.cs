/*
 * Checks the writing activity from the layout of a word's slots to the reveal of its answer. Each
 * test sets a word as a list of parts on a WritingStage, fills slots by drags or directly through
 * FillLetter, and reads the slots, the completion mask, the reported words and the voice. Slots
 * are numbered from 0 across the whole word, whatever the parts: in "la" + "pin", slot 3 is the
 * "i". The timed tests start ShowAnswer as a coroutine and advance the host by the word's own
 * delay.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Writing;

namespace Pimbarello.Game.Tests.Writing;

public class WritingActivityTests
{
    /// <summary>
    /// Both edges come from rect, the same coordinates as the row's own rect, so slots can be
    /// compared with each other and with the row.
    /// </summary>
    private static float Left(FindWordSlot s) => s.rectTransform.rect.x;
    private static float Right(FindWordSlot s) => s.rectTransform.rect.xMax;

    [Fact]
    public void Two_parts_of_two_letters_make_four_centred_slots_with_one_gap_between_the_parts()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "pa", "pi" });
        var slots = s.Word.findWordSlots;
        Assert.Equal(4, slots.Count);
        var width = WritingScreen.SLOT.X;
        Assert.All(slots, slot => Assert.Equal(width, slot.rectTransform.rect.width, 3));
        Assert.Equal(0, Left(slots[1]) - Right(slots[0]), 3);
        // Slot 1 ends "pa" and slot 2 starts "pi", so the gap belongs here and nowhere else in the
        // row.
        Assert.Equal(FindWord.PART_GAP, Left(slots[2]) - Right(slots[1]), 3);
        Assert.Equal(0, Left(slots[3]) - Right(slots[2]), 3);
        var row = s.Word.dropSlotParent.rect;
        Assert.Equal(row.center.X, (Left(slots[0]) + Right(slots[3])) / 2, 3);

        // The same four letters as one part: without a boundary there is no gap.
        s.SetWord(new[] { "papi" });
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(0, Left(s.Slot(i)) - Right(s.Slot(i - 1)), 3));
    }

    [Fact]
    public void A_row_wider_than_its_place_shrinks_slot_width_and_gap_by_one_factor_and_keeps_the_height()
    {
        using var s = new WritingStage();
        var parts = new[] { "cham", "pi", "gnon", "ssss" };
        s.SetWord(parts);
        var room = s.Word.dropSlotParent.rect.width;
        // The parts have 4 + 2 + 4 + 4 = 14 letters, and four parts have three gaps between them.
        var natural = WritingScreen.SLOT.X * 14 + FindWord.PART_GAP * 3;
        // Makes sure the word really is too wide; otherwise the factor would be 1 or more and
        // nothing would have to shrink.
        Assert.True(natural > room);
        var scale = room / natural;
        Assert.All(s.Word.findWordSlots, slot =>
        {
            Assert.Equal(WritingScreen.SLOT.X * scale, slot.rectTransform.rect.width, 2);
            Assert.Equal(WritingScreen.SLOT.Y, slot.rectTransform.rect.height, 2);
        });
        // Slot 3 is the last of "cham" and slot 4 the first of "pi".
        Assert.Equal(FindWord.PART_GAP * scale, Left(s.Slot(4)) - Right(s.Slot(3)), 2);
        Assert.Equal(room, Right(s.Slot(13)) - Left(s.Slot(0)), 1);
    }

    [Fact]
    public void A_fixed_letter_shows_from_the_start_counts_as_filled_and_refuses_drops()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "la", "pin" }, fixedChars: new[] { 0 });
        Assert.Equal("L", s.Slot(0).GetText());
        Assert.Equal(WritingScreen.FixedInk, s.Slot(0).text.color);
        Assert.True(s.Word.completionMask[0]);
        Assert.Equal(new[] { 0 }, s.Activity.FixedChars);

        s.DragTo("m", 0);
        Assert.Equal("L", s.Slot(0).GetText());
        Assert.Empty(s.Filled);

        // Slots 1 to 3 are filled while slot 4 is empty, so nothing is reported yet. The "n"
        // completes the word, and the report includes the fixed "L" that was never dropped.
        foreach (var (letter, i) in new[] { ("a", 1), ("p", 2), ("i", 3) }) s.DragTo(letter, i);
        Assert.Empty(s.Filled);
        s.DragTo("n", 4);
        Assert.Equal(new[] { "LAPIN" }, s.Filled);
    }

    [Fact]
    public void The_filled_word_is_reported_once_at_completion_then_after_every_later_drop()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "pa", "pi" });
        s.DragTo("p", 0);
        s.DragTo("a", 1);
        s.DragTo("p", 2);
        Assert.Empty(s.Filled);
        s.DragTo("i", 3);
        Assert.Equal(new[] { "PAPI" }, s.Filled);
        s.DragTo("o", 3);
        Assert.Equal(new[] { "PAPI", "PAPO" }, s.Filled);
        // Dropping the same letter again leaves the word as it was but still makes a third report:
        // each drop on a full word reports, not each change.
        s.DragTo("o", 3);
        Assert.Equal(3, s.Filled.Count);
        Assert.Equal("PAPO", s.Activity.FilledWord);

        // A new word forgets the last one.
        s.SetWord(new[] { "pa" });
        Assert.Equal("", s.Activity.FilledWord);
        Assert.All(s.Word.completionMask, Assert.False);
    }

    /// <summary>
    /// Case is ignored but accents are not: "ÉLAN" is right for "élan", while "elan" and "èlan" are
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData("lapin", "LAPIN", true)]
    [InlineData("lapin", "LaPiN", true)]
    [InlineData("élan", "ÉLAN", true)]
    [InlineData("élan", "elan", false)]
    [InlineData("élan", "èlan", false)]
    [InlineData("lapin", "lapis", false)]
    public void The_word_is_right_when_it_matches_but_for_letter_case(string expected, string written, bool right)
    {
        using var s = new WritingStage();
        s.SetWord(new[] { expected });
        s.PressModeButton();
        for (var i = 0; i < written.Length; i++)
        {
            // Writes straight into the slot, which allows mixed case such as "LaPiN" that a
            // keyboard in one mode could not give.
            s.Word.FillLetter(written[i].ToString(), i, Fonts.PRINT, Color.white, false);
        }
        // The last letter by a real drop, so the word is reported as the child would make it.
        var last = written[^1].ToString().ToLowerInvariant();
        // The last slot is already filled by the loop; this drop replaces its letter, in small
        // letters as the keyboard now shows them.
        s.DragTo(last, written.Length - 1);
        Assert.Equal(right, s.Activity.IsCorrect());
    }

    [Fact]
    public void Taps_on_keys_and_slots_speak_by_help_level_and_never_with_the_evaluation_layout()
    {
        using (var s = new WritingStage())
        {
            s.SetWord(new[] { "la", "pin" });
            foreach (var level in Enum.GetValues<EncodingActivity.HelpLevel>())
            {
                s.Activity.HelpState = level;
                // One stage serves all the levels, so the record is emptied to judge each level by
                // its own two taps.
                s.Audio.Clear();
                s.Host.Click(s.Slot(3));
                s.Host.RunFor(1.6f);
                s.Host.Click(s.Key("a"));
                s.Host.RunFor(1.6f);
                // Without help both taps are silent, the first level speaks keys only, and from
                // the second level a slot speaks its whole part: slot 3 is the "i" and gives
                // "pin".
                var expected = level switch
                {
                    EncodingActivity.HelpLevel.None => Array.Empty<string>(),
                    EncodingActivity.HelpLevel.FirstLevel => new[] { "lettre_a" },
                    _ => new[] { "pin", "lettre_a" },
                };
                Assert.Equal(expected, s.Audio.Voice);
                // The slot was tapped 3.2 seconds of game time ago, longer than a bounce lasts, so
                // the three letters of "pin" still listed in bouncingLetters count as well as the
                // flag.
                Assert.Equal(level == EncodingActivity.HelpLevel.ThirdLevel, s.Key("p").animator.GetBool(KeyboardLetter.BOUNCE) || s.Keyboard.bouncingLetters.Count == 3);
                // The slots' own help picture shows from the second level on.
                Assert.Equal(level >= EncodingActivity.HelpLevel.SecondLevel, s.Slot(0).helpImage!.gameObject.activeSelf);
                Assert.Equal(level != EncodingActivity.HelpLevel.None, s.Keyboard.helpImage!.gameObject.activeSelf);
            }
        }
        // Even the highest help level stays silent here, and tapping a slot bounces no key.
        using (var s = new WritingStage(KeyboardLayout.Evaluation))
        {
            s.SetWord(new[] { "la", "pin" });
            s.Activity.HelpState = EncodingActivity.HelpLevel.ThirdLevel;
            s.Host.Click(s.Slot(3));
            s.Host.Click(s.Key("a"));
            s.Host.RunFor(2);
            Assert.Empty(s.Audio.Voice);
            Assert.Empty(s.Keyboard.bouncingLetters);
        }
    }

    [Fact]
    public void The_sound_of_a_part_given_as_the_bare_prefix_is_empty()
    {
        // "son_" is a prefix with no name after it and becomes an empty sound; "pin" has no prefix
        // and is kept as it is.
        using var s = new WritingStage();
        s.SetWord(new[] { "la", "pin" }, sounds: new[] { "son_", "pin" });
        Assert.Equal(new[] { "", "pin" }, s.Activity.splitSounds);
    }

    [Fact]
    public void The_word_picture_is_loaded_by_name_and_a_missing_one_leaves_the_frame_empty()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "la", "pin" });
        Assert.NotNull(s.Word.wordImage!.sprite);
        s.SetWord(new[] { "pa", "pi" });
        // The picture of the previous word must not stay behind. The slots are still made, and the
        // empty frame still answers clicks.
        Assert.Null(s.Word.wordImage.sprite);
        Assert.Equal(4, s.Word.findWordSlots.Count);
        var clicks = 0;
        s.Activity.OnImageClic += () => clicks++;
        s.Host.Click(s.Word.wordImage);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Showing_the_answer_changes_exactly_the_differing_letters_one_delay_apart()
    {
        using var s = new WritingStage();
        // ShowAnswer compares letters with their case, so the keyboard is put in small letters for
        // "lapin" to match exactly.
        s.PressModeButton();
        s.SetWord(new[] { "la", "pin" });
        s.Write("lapin");
        var start = s.Host.Runtime.Time.timeAsDouble;
        var done = false;
        s.Host.Runtime.Bind();
        s.Activity.StartCoroutine(Wrap(s.Activity.ShowAnswer(), () => done = true));
        // With nothing to change the coroutine ends inside StartCoroutine: no frame has run and
        // the clock has not moved.
        Assert.True(done);
        Assert.Equal(start, s.Host.Runtime.Time.timeAsDouble);

        s.Word.FillLetter("b", 0, Fonts.PRINT, Color.white, false);
        s.Word.FillLetter("o", 3, Fonts.PRINT, Color.white, false);
        done = false;
        s.Activity.StartCoroutine(Wrap(s.Activity.ShowAnswer(), () => done = true));
        // The slots now read "bapon". The first wrong letter is put right at once, the second only
        // after a delay; the matching letters between them cost no time.
        Assert.Equal("l", s.Slot(0).GetText());
        Assert.Equal("o", s.Slot(3).GetText());
        Assert.True(s.Slot(0).animator.GetBool(FindWordSlot.BOUNCE));
        var delay = s.Word.ShowAnswerCharacterDelay;
        s.Host.RunFor(delay + 0.02f);
        Assert.Equal("i", s.Slot(3).GetText());
        // A delay also follows the last change, so two changes take two delays before the
        // coroutine ends.
        Assert.False(done);
        s.Host.RunFor(delay);
        Assert.True(done);
        Assert.Equal(new[] { "l", "a", "p", "i", "n" }, s.Word.findWordSlots.Select(x => x.GetText()));
    }

    [Fact]
    public void In_capitals_a_word_expected_in_small_letters_is_revealed_whole_in_small_letters()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "pa", "pi" });
        s.Write("papi");
        Assert.Equal("PAPI", s.Activity.FilledWord);
        s.Host.Runtime.Bind();
        s.Activity.StartCoroutine(s.Activity.ShowAnswer());
        // "PAPI" differs from "papi" in the case of all four letters, so there are four changes
        // and four delays, plus a small margin.
        s.Host.RunFor(s.Word.ShowAnswerCharacterDelay * 4 + 0.1f);
        Assert.Equal(new[] { "p", "a", "p", "i" }, s.Word.findWordSlots.Select(x => x.GetText()));
    }

    /// <summary>
    /// Yields the inner routine and calls done only once that has finished, which lets a test see
    /// whether the coroutine has ended.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }
}

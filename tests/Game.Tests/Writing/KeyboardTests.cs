/*
 * Checks the writing keyboard from two sides. KeyboardTests plays taps, drags and mode presses on
 * a WritingStage of its own per test, steps the host so that frames pass, then reads keys, slots,
 * events and voice; two of its tests need no stage and call Next and the layout parser directly.
 * KeyboardContentTests starts no game: it compares the shipped layouts with the sound manifest and
 * the dictated words in the repository, so a change to content alone can fail it.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Writing;

namespace Pimbarello.Game.Tests.Writing;

public class KeyboardTests
{
    /// <summary>
    /// The three presses go from capitals to small letters, to cursive and back to capitals. The
    /// changes list grows by one per press, which shows that the event is raised neither twice nor
    /// for the starting mode.
    /// </summary>
    [Fact]
    public void The_mode_button_cycles_the_three_modes_re_casing_every_key_and_slot_once_per_press()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "la", "pin" });
        s.DragTo("l", 0);
        var changes = new List<KeyboardMode>();
        s.Keyboard.OnKeyboardModeChange += changes.Add;
        Assert.Equal(KeyboardMode.UpperCase, s.Keyboard.keyboardMode);
        Assert.Equal("A", s.Keyboard.letters[0].GetText());
        Assert.Equal("L", s.Slot(0).GetText());

        s.PressModeButton();
        Assert.Equal(new[] { KeyboardMode.LowerCase }, changes);
        Assert.All(s.Keyboard.letters, k => Assert.Equal(k.GetText().ToLowerInvariant(), k.GetText()));
        Assert.All(s.Keyboard.letters, k => Assert.Equal(Fonts.PRINT, k.GetFont()));
        Assert.Equal("l", s.Slot(0).GetText());
        // The labels in keyboardModeTexts are in mode order: 0 capitals, 1 small letters, 2
        // cursive. Only the current mode's label may be bold.
        Assert.True(s.Keyboard.keyboardModeTexts[1].bold);
        Assert.False(s.Keyboard.keyboardModeTexts[0].bold);

        s.PressModeButton();
        Assert.Equal(new[] { KeyboardMode.LowerCase, KeyboardMode.Script }, changes);
        // Authored as a capital, the key shows the small letter in the school cursive.
        Assert.Equal("É", s.Keyboard.KeyboardLayouts.GetLayout(KeyboardLayout.Activity).Letters.First(l => l.Letter == "É").Letter);
        // The same key object is kept until the end of the test, where it must read "É" again: a
        // mode change re-cases the existing keys.
        var e = s.Key("é");
        Assert.Equal("é", e.GetText());
        Assert.Equal(Fonts.CURSIVE, e.GetFont());
        Assert.Equal(Fonts.CURSIVE, s.Slot(0).text.font);
        // Only slot 0 holds a letter. Slot 3 is still empty and must take the cursive font too, so
        // that a letter dropped there later matches the rest.
        Assert.Equal(Fonts.CURSIVE, s.Slot(3).text.font);
        Assert.Equal(s.Keyboard.keyboardModeSelectedColor, s.Keyboard.keyboardModeTexts[2].color);

        s.PressModeButton();
        Assert.Equal(3, changes.Count);
        Assert.Equal(KeyboardMode.UpperCase, s.Keyboard.keyboardMode);
        Assert.Equal("L", s.Slot(0).GetText());
        Assert.Equal(Fonts.PRINT, s.Slot(0).text.font);
        Assert.Equal("É", e.GetText());
    }

    /// <summary>
    /// In cursive a short letter on a key is drawn larger than one with a loop above or below (at one size the "a"
    /// was a fifth of the key); the word's slots keep one size for all, as a written word does.
    /// </summary>
    [Fact]
    public void Cursive_short_letters_are_drawn_larger_on_the_keys_but_not_in_the_word()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "sou", "ris" });
        // Letters need not be the expected ones to be dropped. This leaves a short "o" in slot 1
        // and a tall "f" in slot 2, side by side for the size comparison below.
        s.DragTo("o", 1);
        s.DragTo("f", 2);
        s.PressModeButton();
        s.PressModeButton();
        s.Host.Step();
        Assert.Equal(KeyboardMode.Script, s.Keyboard.keyboardMode);
        // Reads the key's size at the moment of the call, so the same helper measures cursive now
        // and print after the next press.
        float Size(string letter) => s.Key(letter).text.fontSize;
        foreach (var tall in new[] { "b", "f", "g", "l", "j" })
            Assert.Equal(Size("f"), Size(tall));
        foreach (var small in new[] { "a", "o", "m", "œ" })
            Assert.True(Size(small) >= 1.5f * Size("f"), $"\"{small}\" at {Size(small)} against \"f\" at {Size("f")}");
        // An accented short letter is a middle case: with the accent above it, "é" must be larger
        // than "f" yet smaller than a plain "a".
        Assert.True(Size("é") > Size("f") && Size("é") < Size("a"));
        Assert.Equal(s.Slot(1).text.fontSize, s.Slot(2).text.fontSize);

        // Print letters keep one size on every key.
        s.PressModeButton();
        s.Host.Step();
        Assert.Equal(Size("f"), Size("a"));
    }

    /// <summary>
    /// Compares the keys with the layout file, then measures everything a child can touch or look
    /// at while writing. Vowels share one colour and consonants another, accents and cedilla
    /// included: "é" goes with "a", "ç" with "b".
    /// </summary>
    [Fact]
    public void Keys_follow_the_layout_in_order_with_vowels_and_consonants_in_two_colours_and_are_big_enough()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "la", "pin" });
        // The keyboard's help picture is active from the first help level on, so this level puts
        // it on screen for the measurements.
        s.Activity.HelpState = EncodingActivity.HelpLevel.FirstLevel;
        var layout = s.Keyboard.KeyboardLayouts.GetLayout(KeyboardLayout.Activity).Letters;
        Assert.Equal(layout.Select(l => l.Letter), s.Keyboard.letters.Select(k => k.GetText()));
        Assert.Contains("Ç", layout.Select(l => l.Letter));
        Assert.Equal(s.Key("a").GetColor(), s.Key("é").GetColor());
        Assert.Equal(s.Key("b").GetColor(), s.Key("ç").GetColor());
        Assert.NotEqual(s.Key("a").GetColor(), s.Key("b").GetColor());
        // The order matters when reading a failure: the keys come first, then the mode button, the
        // help picture, the slots and the word picture. The overlap message gives indexes into
        // this list, so a number past the last key is one of the others.
        var rects = s.Keyboard.letters.Select(k => k.rectTransform.worldRect)
            .Append(s.Keyboard.modeButton!.rectTransform.worldRect).Append(s.Keyboard.helpImage!.rectTransform.worldRect)
            .Concat(s.Word.findWordSlots.Select(x => x.rectTransform.worldRect)).Append(s.Word.wordImage!.rectTransform.worldRect).ToList();
        Assert.All(rects, r => Assert.True(r.width >= 88 && r.height >= 88, "a key is smaller than a finger"));
        // Everything stays inside the activity's area.
        var area = s.Area.rectTransform!.worldRect;
        Assert.All(rects, r => Assert.True(r.x >= area.x && r.xMax <= area.xMax && r.y >= area.y && r.yMax <= area.yMax, "a key leaves the writing area"));
        // Compares each pair once. The comparisons are strict, so rectangles that share only an
        // edge pass; the slots of one part need this, since they stand with no gap between them.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].x < rects[j].xMax && rects[j].x < rects[i].xMax && rects[i].y < rects[j].yMax && rects[j].y < rects[i].yMax,
                    "keys " + i + " and " + j + " overlap");
    }

    /// <summary>
    /// The part is matched whatever its case: "pi" is asked for while the keys show capitals, and
    /// "LA" once they show small letters.
    /// </summary>
    [Fact]
    public void Bouncing_a_part_bounces_the_first_key_of_each_letter_and_stops_the_previous_bounces()
    {
        using var s = new WritingStage();
        s.Keyboard.BounceLetters("pi");
        Assert.True(s.Key("p").animator.GetBool(KeyboardLetter.BOUNCE));
        Assert.True(s.Key("i").animator.GetBool(KeyboardLetter.BOUNCE));
        Assert.Equal(2, s.Keyboard.bouncingLetters.Count);

        s.PressModeButton();
        s.Keyboard.BounceLetters("LA");
        Assert.False(s.Key("p").animator.GetBool(KeyboardLetter.BOUNCE));
        Assert.False(s.Key("i").animator.GetBool(KeyboardLetter.BOUNCE));
        Assert.True(s.Key("l").animator.GetBool(KeyboardLetter.BOUNCE));
        Assert.True(s.Key("a").animator.GetBool(KeyboardLetter.BOUNCE));
        // Counts over the whole keyboard, so a bounce left on a key not named above would be
        // caught as well.
        Assert.Equal(2, s.Keyboard.letters.Count(k => k.animator.GetBool(KeyboardLetter.BOUNCE)));

        // The stopped routines do not switch the new bounces off; each lasts two seconds.
        s.Host.RunFor(1.5f);
        Assert.True(s.Key("l").animator.GetBool(KeyboardLetter.BOUNCE));
        // 1.5 and 0.6 seconds make 2.1, just past the two seconds a bounce lasts.
        s.Host.RunFor(0.6f);
        Assert.False(s.Key("l").animator.GetBool(KeyboardLetter.BOUNCE));
    }

    /// <summary>
    /// Follows one drag frame by frame, with a step after each pointer event so that the game
    /// handles it before the next.
    /// </summary>
    [Fact]
    public void A_drag_shows_a_floating_copy_above_the_screen_and_one_that_ends_outside_a_slot_leaves_nothing()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "pa", "pi" });
        var key = s.Key("p");
        var from = WritingStage.Centre(key);
        var outside = from + new System.Numerics.Vector2(0, 300);
        s.Host.PointerDown(from);
        s.Host.Step();
        s.Host.PointerMove(from + new System.Numerics.Vector2(40, -40));
        s.Host.Step();
        var copy = Assert.Single(GameObject.FindObjectsOfType<KeyboardDraggingLetter>());
        Assert.Equal("P", copy.text.text);
        Assert.Equal(key.GetColor(), copy.text.color);
        // Above the screen is checked as being the last child of its parent; a sibling added after
        // the copy would break this.
        Assert.Same(copy.gameObject, copy.gameObject.Parent!.Children[^1]);
        // The key was taken by its centre, so the centre of the copy must be exactly where the
        // pointer is: the start plus (40, -40).
        Assert.Equal(from + new System.Numerics.Vector2(40, -40), copy.rectTransform.worldRect.center);

        s.Host.PointerMove(outside);
        s.Host.Step();
        s.Host.PointerUp(outside);
        s.Host.Step();
        // The release is given two frames before the copy is looked for, so its removal need not
        // be immediate.
        s.Host.Step();
        Assert.Empty(GameObject.FindObjectsOfType<KeyboardDraggingLetter>());
        Assert.All(s.Word.findWordSlots, slot => Assert.Equal("", slot.GetText()));
        Assert.All(s.Word.completionMask, Assert.False);
        Assert.Empty(s.Filled);
    }

    /// <summary>
    /// The event carries the letter as shown ("P"), while the sound is asked for by its small
    /// letter ("lettre_p"). Writing takes a drag, so slot 0 stays empty.
    /// </summary>
    [Fact]
    public void A_tap_on_a_key_speaks_its_letter_in_the_shown_case_but_never_writes_it()
    {
        using var s = new WritingStage();
        s.SetWord(new[] { "pa" });
        // With no help level a tapped key is silent, so the first level is needed to hear the
        // letter.
        s.Activity.HelpState = EncodingActivity.HelpLevel.FirstLevel;
        var letters = new List<string>();
        s.Keyboard.OnKeyboardLetterClic += letters.Add;
        s.Host.Click(s.Key("p"));
        s.Host.RunFor(0.2f);
        Assert.Equal(new[] { "P" }, letters);
        Assert.Equal(new[] { "lettre_p" }, s.Audio.Voice);
        Assert.Equal("", s.Slot(0).GetText());
    }

    [Fact]
    public void Next_cycles_any_enumeration_in_declaration_order_and_refuses_other_types()
    {
        // The first two checks cover a plain step and the wrap from the last mode to the first.
        Assert.Equal(KeyboardMode.LowerCase, KeyboardMode.UpperCase.Next());
        Assert.Equal(KeyboardMode.UpperCase, KeyboardMode.Script.Next());
        // In order of value (C 0, B 2, A 5) the one after C would be B, and A would wrap to C.
        // Following the declarations gives A after C and B after A.
        Assert.Equal(Shuffled.A, Shuffled.C.Next());
        Assert.Equal(Shuffled.B, Shuffled.A.Next());
        // An int is accepted by the compiler, so the refusal comes only when the call runs.
        var ex = Assert.Throws<ArgumentException>(() => 3.Next());
        Assert.Equal("Argument System.Int32 is not an Enum", ex.Message);
    }

    /// <summary>Values not in declaration order: Next follows the declarations.</summary>
    private enum Shuffled { C = 0, A = 5, B = 2 }

    /// <summary>
    /// Each case breaks one rule of the layout file. Keys without a letter are named by position,
    /// counted from 1, and a colour word such as "red" does not count as a colour.
    /// </summary>
    [Theory]
    [InlineData("{\"Letters\": []}", "has no keys")]
    [InlineData("{\"Keys\": []}", "has no \"Letters\" list")]
    [InlineData("{\"Letters\": [{\"Letter\": \"A\", \"Color\": \"red\"}]}", "the key A needs a colour")]
    [InlineData("{\"Letters\": [{\"Color\": \"#FFFFFF\"}]}", "key 1 has no letter")]
    [InlineData("{\"Letters\": [", "is not a keyboard layout")]
    public void A_layout_file_that_cannot_be_used_is_refused_with_its_reason(string json, string reason)
    {
        // Throws accepts this exact exception type only, so malformed JSON must also arrive as
        // InvalidDataException and not as the JSON reader's own exception.
        var ex = Assert.Throws<InvalidDataException>(() => KeyboardLayoutCollection.Parse(json, "test.json"));
        Assert.Contains(reason, ex.Message);
    }
}

/// <summary>
/// Guards the content that ships with the game: adding a key means adding its sound, and adding a
/// word means its letters must be on the keyboard.
/// </summary>
public class KeyboardContentTests
{
    [Fact]
    public void Every_key_of_both_layouts_has_its_spoken_name_in_the_committed_bundles()
    {
        var root = Support.RepoFiles.Root;
        using var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "bundles", "manifest.json")));
        var assets = manifest.RootElement.GetProperty("assets");
        foreach (var layout in KeyboardLayoutCollection.Shipped.Layouts)
        {
            Assert.True(layout.Letters.Count >= 26);
            foreach (var key in layout.Letters)
            {
                // A tap speaks the key as shown: in capitals or small letters, the name is looked up in small letters.
                Assert.True(assets.TryGetProperty("lettre_" + key.Letter.ToLowerInvariant(), out _), "no sound for the key " + key.Letter);
                // A string is checked here as a sequence of chars, so an accented letter must be
                // one composed character, not a letter followed by a combining accent.
                Assert.Single(key.Letter);
            }
            Assert.Equal(layout.Letters.Count, layout.Letters.Select(l => l.Letter).Distinct().Count());
        }
    }

    [Fact]
    public void The_dictation_keyboard_has_every_letter_the_words_it_dictates_use()
    {
        // The keys are put in small letters but the words are taken as spelled, so a capital
        // inside a word is reported as missing.
        var keys = KeyboardLayoutCollection.Shipped.GetLayout(KeyboardLayout.Activity).Letters.Select(l => l.Letter.ToLowerInvariant()).ToHashSet();
        var files = new[] { Path.Combine(Support.RepoFiles.Root, "content", "curriculum", "curriculum.json"), Path.Combine(Support.RepoFiles.Root, "content", "fixtures", "student-lea.json") };
        // Gathers every missing letter with its word before the check, sorted and without repeats,
        // so one run shows the whole list.
        var missing = new SortedSet<string>();
        foreach (var file in files)
        {
            // Tasks4Words is lazy and reads from this document, so its results have to be used up
            // before the document is disposed at the end of the loop body.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var word in Tasks4Words(doc.RootElement))
                foreach (var c in word) if (!keys.Contains(c.ToString())) missing.Add(c + " in " + word);
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Walks the whole JSON tree, so the word lists are found at any depth. Plain values give
    /// nothing. For {"tasks_4": [{"word": ["la", "pin"]}]} it gives the one word "lapin".
    /// </summary>
    private static IEnumerable<string> Tasks4Words(System.Text.Json.JsonElement e)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) foreach (var w in Tasks4Words(item)) yield return w;
        }
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // A tasks_4 list is read as words and not searched further; a tasks_4 that is not
                // a list is searched like any other property.
                if (p.Name == "tasks_4" && p.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                {
                    // Every entry must have a "word" array: GetProperty throws when it is absent,
                    // which fails the test instead of skipping the entry.
                    foreach (var t in p.Value.EnumerateArray())
                        yield return string.Concat(t.GetProperty("word").EnumerateArray().Select(x => x.GetString()));
                }
                else foreach (var w in Tasks4Words(p.Value)) yield return w;
            }
        }
    }
}

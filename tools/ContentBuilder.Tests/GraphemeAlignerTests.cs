using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder.Tests;

public class GraphemeAlignerTests
{
    // word, its reading, the letters cut out, what those letters say, what the rest says
    public static TheoryData<string, string, int[], string, string> Cuts => new()
    {
        { "chat", "Sa", [0, 1], "S", "a" },
        { "maison", "mEzO~", [1, 2], "E", "m z O~" },
        { "montagne", "mO~tan^", [5, 6], "n^", "m O~ t a" },
        { "gâteau", "gato", [3, 4, 5], "o", "g a t" },
        // A part edge inside "ille": the cut keeps the i with "bi" rather than giving it to "ille".
        { "bille", "bij", [0, 1], "b i", "j" },
        { "oiseau", "wazo", [0, 1], "w a", "z o" },
        // Silent letters belong to the part but say nothing.
        { "lit", "li", [2], "", "l i" },
        { "phoque", "fok", [0, 1], "f", "o k" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_part_says_the_sounds_its_letters_make_in_the_word(string word, string reading, int[] part, string inside, string outside)
    {
        var graphemes = GraphemeAligner.Align(word, PhonemeString.Parse(reading), part.ToHashSet());

        Assert.NotNull(graphemes);
        Assert.Equal(word, string.Concat(graphemes.Select(g => g.Letters)));
        var (i, o) = GraphemeAligner.Split(graphemes, part.ToHashSet());
        Assert.Equal(inside, i.ToString());
        Assert.Equal(outside, o.ToString());
    }

    [Theory]
    [InlineData("chat", "Sak")]   // one sound more than the letters can make
    [InlineData("chat", "bo")]    // sounds these letters never make
    public void A_reading_the_letters_cannot_make_is_refused(string word, string reading) =>
        Assert.Null(GraphemeAligner.Align(word, PhonemeString.Parse(reading)));

    [Theory]
    [InlineData("do", "d o")]
    [InlineData("che", "S @")]
    [InlineData("chon", "S O~")]
    [InlineData("eau", "o")]
    [InlineData("gn", "n j")]
    public void Letters_alone_are_read_with_each_groups_usual_sound(string letters, string sounds) =>
        Assert.Equal(sounds, GraphemeAligner.ReadAloud(letters)?.ToString());
}

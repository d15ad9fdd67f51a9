/*
 * Checks the two ways of reading phonemes, the strict table notation and the looser engine output,
 * by comparing the units that ToString joins with spaces.
 */
using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder.Tests;

public class PhonemeStringTests
{
    [Theory]
    [InlineData("S:", "S:")]
    [InlineData("pimbarEl'o", "p i m b a r E l o")]
    [InlineData("mO~tan^", "m O~ t a n^")]
    [InlineData("wE~:", "w E~:")]
    public void Table_notation_keeps_sounds_and_held_marks_and_drops_stress(string text, string units) =>
        Assert.Equal(units, PhonemeString.Parse(text).ToString());

    [Fact]
    public void Engine_readings_lose_language_switches_pauses_and_lengths()
    {
        // Table notation keeps ":" as part of a unit, but engine output drops it, so "'o:" gives
        // plain "o".
        Assert.Equal("a", PhonemeString.ParseEspeakOutput("(en)'a(fr)").ToString());
        Assert.Equal("y i t", PhonemeString.ParseEspeakOutput("_|y'it\n").ToString());
        Assert.Equal("o", PhonemeString.ParseEspeakOutput("'o:").ToString());
    }

    /// <summary>
    /// "S#" has a symbol outside the notation, and ":a" has a held mark with no sound before it.
    /// The message must quote the whole text.
    /// </summary>
    [Theory]
    [InlineData("S#")]
    [InlineData(":a")]
    public void Unknown_symbols_are_refused_with_their_place(string text)
    {
        var e = Assert.Throws<FormatException>(() => PhonemeString.Parse(text));
        Assert.Contains(text, e.Message);
    }
}

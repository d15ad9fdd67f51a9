/*
 * Runs every synthesised effect, music loop and ambiance and checks the samples themselves.
 * Recipes feeds the names to the theory, and Recipe turns a name back into the function that
 * builds the clip. A recipe added to one of the three tables is therefore tested without any
 * change here.
 */
using Pimbarello.ContentBuilder.Synth;

namespace Pimbarello.ContentBuilder.Tests;

public class SynthTests
{
    public static TheoryData<string> Recipes()
    {
        var data = new TheoryData<string>();
        foreach (var name in EffectRecipes.All.Keys.Concat(LoopRecipes.Music.Keys).Concat(LoopRecipes.Ambiances.Keys)) data.Add(name);
        return data;
    }

    /// <summary>
    /// Effects are searched first, then music, then ambiances, so names must be unique across the
    /// three tables for each recipe to be reached. An unknown name throws.
    /// </summary>
    private static Func<Audio.PcmClip> Recipe(string name) =>
        EffectRecipes.All.TryGetValue(name, out var e) ? e : LoopRecipes.Music.TryGetValue(name, out var m) ? m : LoopRecipes.Ambiances[name];

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_recipe_is_audible_in_range_and_identical_each_time(string name)
    {
        // Each call synthesises the clip anew. The samples are compared exactly, so a recipe
        // drawing on unseeded randomness would fail.
        var first = Recipe(name)();
        var second = Recipe(name)();

        Assert.Equal(first.Samples, second.Samples);
        float peak = first.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.DoesNotContain(first.Samples, float.IsNaN);
        Assert.InRange(first.LengthSeconds, 0.05, 12);
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("amb_forest")]
    [InlineData("amb_ocean")]
    [InlineData("amb_space")]
    public void A_loop_has_no_click_where_its_end_meets_its_start(string name)
    {
        var s = Recipe(name)().Samples;
        // The jump across the seam should be no larger than the usual jump between neighbouring samples.
        double seam = Math.Abs(s[0] - s[^1]);
        // Sorts all neighbouring steps and takes the 99th percentile: with 1000 samples there are
        // 999 steps and index 990 is used. This scales the limit to the sound, as a noisy loop has
        // larger steps than a smooth one.
        double typical = Enumerable.Range(1, s.Length - 1).Select(i => (double)Math.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt((int)(s.Length * 0.99));
        Assert.True(seam <= typical, $"seam jump {seam:F4}, 99th percentile step {typical:F4}");
    }

    [Fact]
    public void Each_world_has_an_ambiance_props_sounds_and_a_card_sound()
    {
        // A new world needs all three of these recipes before this passes.
        foreach (var world in EffectRecipes.Worlds)
        {
            Assert.Contains($"amb_{world}", LoopRecipes.Ambiances.Keys);
            Assert.Contains($"sfx_card_{world}", EffectRecipes.All.Keys);
            Assert.Contains($"sfx_props_{world}_01", EffectRecipes.All.Keys);
        }
    }
}

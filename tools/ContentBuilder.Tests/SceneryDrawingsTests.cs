using System.Numerics;
using Pimbarello.ContentBuilder.Pictures;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Tests;

public class SceneryDrawingsTests
{
    private static string Committed => Path.Combine(RepoFiles.Root, "content", "pictures", "scenery");

    [Fact]
    public void The_scenery_command_remakes_every_committed_drawing_to_the_byte_and_no_other()
    {
        var fresh = Directory.CreateTempSubdirectory("pimbarello-scenery-");
        try
        {
            var written = SceneryDrawings.WriteAll(fresh.FullName);
            static List<string> Names(string folder) => Directory.GetFiles(folder, "*.svg").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(Names(Committed), Names(fresh.FullName));
            Assert.Equal(Names(fresh.FullName), written.Order(StringComparer.Ordinal));

            var different = Names(Committed).Where(n =>
                !File.ReadAllBytes(Path.Combine(Committed, n + ".svg")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fresh.FullName, n + ".svg")))).ToList();
            Assert.True(different.Count == 0, "these drawings are not what the scenery command writes: " + string.Join(", ", different)
                + "; run `dotnet run --project tools/ContentBuilder -- scenery` and rebuild the bundles");

            // A second run rewrites only the file that was spoiled in between.
            File.AppendAllText(Path.Combine(fresh.FullName, "sky_mid.svg"), " ");
            Assert.Equal(["sky_mid"], SceneryDrawings.WriteAll(fresh.FullName));
        }
        finally
        {
            fresh.Delete(true);
        }
    }

    [Fact]
    public void The_random_source_gives_what_python3_gives_for_text_and_integer_seeds()
    {
        // Printed once by python3 3.11: random.Random(seed) and the calls below, in this order, with repr() of each result.
        var forest = PyRandom.FromText("forest");
        Assert.Equal(0.0829839100496862, forest.Random());
        Assert.Equal(0.9531296786732841, forest.Uniform(0.3, 1.0));
        Assert.Equal("a", forest.Choice(["a", "b", "c"]));
        Assert.Equal(0, forest.Choice(Enumerable.Range(0, 10).ToList()));
        Assert.Equal(0.8125101305681597, forest.Random());

        var space = PyRandom.FromText("space");
        Assert.Equal([372.2237168714668, 544.7153911962577, 499.52731420913364], Enumerable.Range(0, 3).Select(_ => space.Uniform(0, 2000)));

        var three = new PyRandom(3);
        Assert.Equal(0.23796462709189137, three.Random());
        Assert.Equal(83.53833802367615, three.Uniform(40, 120));

        // A seed wider than 64 bits is cut into three 32-bit words.
        Assert.Equal(0.5120180983871961, new PyRandom(BigInteger.Parse("12345678901234567890")).Random());
    }

    // Expected texts printed once by python3 3.11 with format(value, f".{decimals}f") and repr(value).
    [Theory]
    [InlineData(0.25, 1, "0.2")]      // an exact tie goes to the even digit
    [InlineData(0.35, 1, "0.3")]      // 0.35 is a little under 0.35 in binary
    [InlineData(0.05, 1, "0.1")]      // and 0.05 a little over
    [InlineData(-0.04, 1, "-0.0")]    // a negative number keeps its sign when it rounds to nothing
    [InlineData(-0.0, 1, "-0.0")]
    [InlineData(2.5, 1, "2.5")]
    [InlineData(1650, 1, "1650.0")]
    [InlineData(2.5, 0, "2")]
    [InlineData(3.5, 0, "4")]
    [InlineData(-0.4, 0, "-0")]
    [InlineData(0.5, 0, "0")]
    [InlineData(0.125, 2, "0.12")]
    [InlineData(0.375, 2, "0.38")]
    [InlineData(0.999, 2, "1.00")]
    public void Fixed_decimals_round_the_exact_binary_value_half_to_even(double value, int decimals, string expected) =>
        Assert.Equal(expected, PyFormat.Fixed(value, decimals));

    [Theory]
    [InlineData(137.1, "137.1")]
    [InlineData(110.0 + 1.0 / 3, "110.33333333333333")]
    [InlineData(110.0, "110.0")]
    public void Shortest_text_reads_back_as_the_same_number(double value, string expected) =>
        Assert.Equal(expected, PyFormat.Shortest(value));
}

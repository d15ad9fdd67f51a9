namespace Pimbarello.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Without_options_the_window_opens_at_its_default_size_on_the_game_s_own_first_scene()
    {
        var o = LaunchOptions.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.Scene);
        Assert.False(o.TakesScreenshot);
        Assert.Empty(o.PngsToCheck);
    }

    [Fact]
    public void Reads_every_host_option_and_leaves_the_game_s_options_alone()
    {
        var o = LaunchOptions.Parse(new[] { "--exercise", "1", "--width", "1024", "--height", "768", "--scene", "Welcome", "--screenshot", "shots/a.png", "--frames", "30" });
        Assert.Equal((1024, 768), (o.Width, o.Height));
        Assert.Equal("Welcome", o.Scene);
        Assert.Equal(30, o.Frames);
        Assert.True(Path.IsPathRooted(o.ScreenshotPath));
        Assert.EndsWith(Path.Combine("shots", "a.png"), o.ScreenshotPath);
    }

    [Fact]
    public void Check_png_takes_every_file_up_to_the_next_option()
    {
        var o = LaunchOptions.Parse(new[] { "--check-png", "a.png", "b.png", "--width", "800" });
        Assert.Equal(new[] { "a.png", "b.png" }, o.PngsToCheck);
        Assert.Equal(800, o.Width);
    }

    [Theory]
    [InlineData("--width", "--width")]
    [InlineData("--width abc", "--width")]
    [InlineData("--width 10", "--width")]
    [InlineData("--height -5", "--height")]
    [InlineData("--scene", "--scene")]
    [InlineData("--screenshot --frames 3", "--screenshot")]
    [InlineData("--screenshot a.png --frames 0", "--frames")]
    [InlineData("--frames 3", "--frames")]
    [InlineData("--check-png", "--check-png")]
    public void Malformed_options_are_refused_with_a_message_naming_them(string line, string named)
    {
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Contains(named, ex.Message);
    }
}

using Pimbarello.Desktop.Rendering;

namespace Pimbarello.Desktop.Tests;

public sealed class MultisamplingTests
{
    // environment ("NAME=value;..."), whether /dev/dri exists, Linux or not, whether 4× multisampling is asked.
    [Theory]
    [InlineData("", true, true, true)]                                   // a Linux machine with a GPU
    [InlineData("", false, true, false)]                                 // no render node: Mesa can only draw in software
    [InlineData("", false, false, true)]                                 // elsewhere the folder means nothing
    [InlineData("LIBGL_ALWAYS_SOFTWARE=1", true, true, false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=true", true, false, false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=0", true, true, true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=false", true, true, true)]
    [InlineData("GALLIUM_DRIVER=llvmpipe", true, true, false)]
    [InlineData("GALLIUM_DRIVER= Softpipe ", true, true, false)]
    [InlineData("GALLIUM_DRIVER=radeonsi", true, true, true)]
    public void Multisampling_is_asked_for_unless_the_renderer_is_known_to_be_software(string environment, bool dri, bool linux, bool wanted)
    {
        var values = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(wanted, Multisampling.Wanted(name => values.GetValueOrDefault(name), _ => dri, linux));
    }
}

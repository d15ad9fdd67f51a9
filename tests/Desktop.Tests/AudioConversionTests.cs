using Pimbarello.Desktop.Audio;

namespace Pimbarello.Desktop.Tests;

public class AudioConversionTests
{
    [Fact]
    public void Samples_become_16_bit_levels_and_overloud_ones_are_clipped_not_wrapped()
    {
        var pcm = RaylibAudioBackend.ToPcm16(new[] { 0f, 1f, -1f, 0.5f, -0.25f, 1.7f, -3f, float.Epsilon });
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, -8192, 32767, -32767, 0 }, pcm);
    }
}

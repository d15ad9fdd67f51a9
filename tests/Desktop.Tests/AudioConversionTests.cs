using Pimbarello.Desktop.Audio;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class AudioConversionTests
{
    [Fact]
    public void Samples_become_16_bit_levels_and_overloud_ones_are_clipped_not_wrapped()
    {
        var pcm = RaylibAudioBackend.ToPcm16(new[] { 0f, 1f, -1f, 0.5f, -0.25f, 1.7f, -3f, float.Epsilon });
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, -8192, 32767, -32767, 0 }, pcm);
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void A_clip_written_as_a_wave_file_reads_back_the_same(int channels, int rate)
    {
        var samples = Enumerable.Range(0, 300 * channels).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();
        var clip = new AudioClip("tone", samples, rate, channels);

        var back = AudioClip.Decode("tone.wav", RaylibAudioBackend.ToWav(clip));

        Assert.Equal((rate, channels, 300), (back.frequency, back.channels, back.samples));
        // 16 bits keep a sample to within a few hundred-thousandths.
        for (var i = 0; i < samples.Length; i++) Assert.True(MathF.Abs(samples[i] - back.Samples[i]) < 2e-4f, $"sample {i}: {samples[i]} became {back.Samples[i]}");
    }
}

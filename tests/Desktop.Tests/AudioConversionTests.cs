using Pimbarello.Desktop.Audio;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class AudioConversionTests
{
    [Fact]
    public void Levels_become_the_16_bit_wave_file_the_device_was_always_given()
    {
        // The same levels and bytes the device got when clips were held as floats and converted on load.
        var clip = AudioClip.FromLevels("levels", new[] { 0f, 1f, -1f, 0.5f, -0.25f, 1.7f, -3f, float.Epsilon }, 22050, 1);
        var pcm = new short[] { 0, 32767, -32767, 16384, -8192, 32767, -32767, 0 };
        Assert.Equal(pcm, clip.Samples);

        var expected = new List<byte>();
        expected.AddRange("RIFF"u8.ToArray());
        expected.AddRange(BitConverter.GetBytes(36 + 16));
        expected.AddRange("WAVEfmt "u8.ToArray());
        expected.AddRange(new byte[] { 16, 0, 0, 0, 1, 0, 1, 0 });       // format size, PCM, one channel
        expected.AddRange(BitConverter.GetBytes(22050));
        expected.AddRange(BitConverter.GetBytes(22050 * 2));            // bytes per second
        expected.AddRange(new byte[] { 2, 0, 16, 0 });                  // bytes per frame, bits
        expected.AddRange("data"u8.ToArray());
        expected.AddRange(BitConverter.GetBytes(16));
        foreach (var sample in pcm) expected.AddRange(BitConverter.GetBytes(sample));
        Assert.Equal(expected.ToArray(), RaylibAudioBackend.ToWav(clip));
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void A_clip_written_as_a_wave_file_reads_back_sample_for_sample(int channels, int rate)
    {
        var levels = Enumerable.Range(0, 300 * channels).Select(i => MathF.Sin(i * 0.05f + i % channels) * 0.8f).ToArray();
        var clip = AudioClip.FromLevels("tone", levels, rate, channels);

        var back = AudioClip.Decode("tone.wav", RaylibAudioBackend.ToWav(clip));

        Assert.Equal((rate, channels, 300), (back.frequency, back.channels, back.samples));
        Assert.Equal(clip.Samples, back.Samples);
        // And those are the levels to within one 16-bit step.
        for (var i = 0; i < levels.Length; i++) Assert.InRange(back.Samples[i] - levels[i] * 32767f, -1f, 1f);
    }
}

using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Pimbarello.Engine;

/// <summary>
/// A decoded sound: interleaved 16-bit samples, their rate and channel count. Sixteen bits are what the files
/// hold and what the sound device is handed, and half the memory of floats: the effects and the robot's lines
/// stay decoded for the whole session.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int frequency, int channels)
    {
        if (frequency <= 0 || channels <= 0) throw new ArgumentException("A clip needs a positive rate and channel count.");
        this.name = name;
        Samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    public string name { get; }
    public short[] Samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples => Samples.Length / channels;
    public float length => (float)samples / frequency;
    public double lengthAsDouble => (double)samples / frequency;

    /// <summary>Host-side handle (a loaded device sound); the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>A clip of silence; useful where only the duration matters.</summary>
    public static AudioClip Silence(string name, float seconds, int frequency = 22050) =>
        new(name, new short[(int)MathF.Round(seconds * frequency)], frequency, 1);

    /// <summary>A clip of levels in [-1, 1] (a sound made in code); louder levels are clipped, not wrapped.</summary>
    public static AudioClip FromLevels(string name, ReadOnlySpan<float> levels, int frequency, int channels)
    {
        var samples = new short[levels.Length];
        ToSamples(levels, samples);
        return new AudioClip(name, samples, frequency, channels);
    }

    /// <summary>Levels in [-1, 1] as 16-bit samples, rounded to the nearest step; louder levels are clipped.</summary>
    public static void ToSamples(ReadOnlySpan<float> levels, Span<short> samples)
    {
        for (var i = 0; i < levels.Length; i++)
            samples[i] = (short)MathF.Round(Math.Clamp(levels[i], -1f, 1f) * short.MaxValue);
    }

    /// <summary>Decodes an Ogg Vorbis or RIFF WAVE file.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        try
        {
            if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F') return DecodeWav(name, data);
            if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return DecodeOgg(name, data);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"The sound {name} cannot be decoded: {ex.Message}", ex);
        }
        throw new InvalidDataException($"The sound {name} is neither Ogg Vorbis nor WAVE.");
    }

    private const int CHUNK_FRAMES = 4096;

    private static AudioClip DecodeOgg(string name, byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data), closeOnDispose: true);
        var channels = reader.Channels;
        // Decoded a chunk at a time into an array of the announced length: neither a growing list with its final
        // copy nor a whole clip of floats beside it (a minute of music is 10 MB of floats) is ever held.
        var samples = new short[Math.Clamp(reader.TotalSamples * channels, 0, 50_000_000)];
        var chunk = ArrayPool<float>.Shared.Rent(CHUNK_FRAMES * channels);
        try
        {
            var filled = 0;
            int read;
            while (filled < samples.Length && (read = reader.ReadSamples(chunk, 0, Math.Min(CHUNK_FRAMES * channels, samples.Length - filled))) > 0)
            {
                ToSamples(chunk.AsSpan(0, read), samples.AsSpan(filled));
                filled += read;
            }
            if (filled == samples.Length)
            {
                // The announced length is read from the file's last page; a damaged file may hold more.
                List<short>? more = null;
                var extra = new short[CHUNK_FRAMES * channels];
                while ((read = reader.ReadSamples(chunk, 0, CHUNK_FRAMES * channels)) > 0)
                {
                    ToSamples(chunk.AsSpan(0, read), extra);
                    (more ??= new List<short>()).AddRange(extra.AsSpan(0, read));
                }
                if (more != null) samples = [.. samples, .. more];
            }
            else Array.Resize(ref samples, filled);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(chunk);
        }
        return new AudioClip(name, samples, reader.SampleRate, channels);
    }

    private static AudioClip DecodeWav(string name, byte[] data)
    {
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BitConverter.ToInt32(data, pos + 4);
            var body = pos + 8;
            if (size < 0 || body + size > data.Length) throw new InvalidDataException($"The sound {name} is truncated.");
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels <= 0) throw new InvalidDataException($"The sound {name} is not 16-bit PCM.");
                var samples = new short[size / 2];
                data.AsSpan(body, samples.Length * 2).CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
                if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(samples, samples);
                return new AudioClip(name, samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"The sound {name} has no sample data.");
    }
}

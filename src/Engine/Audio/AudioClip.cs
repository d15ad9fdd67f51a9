namespace Pimbarello.Engine;

/// <summary>A decoded sound: interleaved float samples, their rate and channel count.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency, int channels)
    {
        if (frequency <= 0 || channels <= 0) throw new ArgumentException("A clip needs a positive rate and channel count.");
        this.name = name;
        Samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples => Samples.Length / channels;
    public float length => (float)samples / frequency;
    public double lengthAsDouble => (double)samples / frequency;

    /// <summary>Host-side handle (a loaded device sound); the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>A clip of silence; useful where only the duration matters.</summary>
    public static AudioClip Silence(string name, float seconds, int frequency = 22050) =>
        new(name, new float[(int)MathF.Round(seconds * frequency)], frequency, 1);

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

    private static AudioClip DecodeOgg(string name, byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data), closeOnDispose: true);
        // Decoded straight into an array of the announced length: a growing list and its final copy held every
        // clip twice at once (a minute of music is 20 MB of samples), which the process kept as peak memory.
        var samples = new float[Math.Clamp(reader.TotalSamples * reader.Channels, 0, 50_000_000)];
        var filled = 0;
        int read;
        while (filled < samples.Length && (read = reader.ReadSamples(samples, filled, Math.Min(4096 * reader.Channels, samples.Length - filled))) > 0)
            filled += read;
        if (filled == samples.Length)
        {
            // The announced length is read from the file's last page; a damaged file may hold more.
            var buffer = new float[4096 * reader.Channels];
            List<float>? more = null;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) (more ??= new List<float>()).AddRange(buffer.AsSpan(0, read));
            if (more != null) samples = [.. samples, .. more];
        }
        else Array.Resize(ref samples, filled);
        return new AudioClip(name, samples, reader.SampleRate, reader.Channels);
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
                var count = size / 2;
                var samples = new float[count];
                for (var i = 0; i < count; i++) samples[i] = BitConverter.ToInt16(data, body + i * 2) / 32768f;
                return new AudioClip(name, samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"The sound {name} has no sample data.");
    }
}

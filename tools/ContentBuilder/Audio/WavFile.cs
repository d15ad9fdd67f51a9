/*
 * Converts clips to and from WAV bytes held in memory, without touching the disk or keeping state.
 * Write puts a fixed 44-byte header before the samples, while Read walks the chunks one by one, so
 * it also takes files with other chunks around the two it needs. OggEncoder and SoundHold hand the
 * output of Write to their tools, and SoundHold passes sox's result back through Read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pimbarello.ContentBuilder.Audio;

/// <summary>16-bit PCM mono WAV, the only form exchanged with the speech engine and the encoder.</summary>
internal static class WavFile
{
    public static byte[] Write(PcmClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data: 100
        // samples give 200 data bytes and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Without the clamp a sample of 1.2 would scale to about 39320, which a short cannot
            // hold. Full scale maps to 32767 here but Read divides by 32768, so 1.0 comes back as
            // about 0.99997.
            float s = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Round(s * short.MaxValue));
        }
        return bytes;
    }

    public static PcmClip Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12;
        int rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
                if (format != 1 || channels != 1 || bits != 16)
                    throw new InvalidDataException($"expected 16-bit PCM mono, got format {format}, {channels} channels, {bits} bits");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The rate stays 0 until a fmt chunk has been read, and a clip cannot be built
                // without one.
                if (rate == 0) throw new InvalidDataException("data chunk before fmt chunk");
                // A streamed header may carry a placeholder size; the data then runs to the end of the file.
                int length = size < 0 || body + size > bytes.Length ? bytes.Length - body : size;
                // Integer division drops an odd last byte: 5 bytes give 2 samples.
                var samples = new float[length / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2 * i)..]) / 32768f;
                return new PcmClip(samples, rate);
            }
            // Chunks start on even offsets and the pad byte is not counted in the size: a 5-byte
            // body at 20 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}

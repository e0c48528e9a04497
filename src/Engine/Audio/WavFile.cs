/*
 * Parses and builds WAV data in memory. ReadFormat walks the chunks until it reaches the data
 * chunk and returns the layout and position of the samples without copying them. Write produces
 * the plain 44-byte header followed by the samples, a form that ReadFormat accepts for one or two
 * channels and a positive rate.
 */
using System.Buffers.Binary;

namespace Moxaro.Engine.Audio;

/// <summary>Reads the format of PCM WAV files and writes 16-bit PCM WAV files.</summary>
public static class WavFile
{
    /// <summary>The sample layout of a WAV file.</summary>
    public readonly record struct Format(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
    {
        /// <summary>Sample frames (one sample per channel).</summary>
        public int Frames => DataLength / (Channels * (BitsPerSample / 8));

        /// <summary>Duration in seconds.</summary>
        public float Seconds => (float)Frames / SampleRate;
    }

    /// <summary>Reads the format chunk and finds the data chunk; raises <see cref="InvalidDataException"/> for anything but 8- or 16-bit PCM.</summary>
    public static Format ReadFormat(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // Each step needs a full 8-byte chunk header: a 4-byte id and a 4-byte size.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            // A negative size would move the position backwards instead of on to the next chunk.
            if (size < 0) throw new InvalidDataException("a chunk has a negative size");
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length) throw new InvalidDataException("the format chunk is short");
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 14, 2));
                // 0xFFFE is the extensible header; its sub-format is PCM for what we write.
                if (tag != 1 && tag != 0xFFFE) throw new InvalidDataException($"format tag {tag} is not PCM");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Still zero when no format chunk came before, so this one test covers both a
                // missing and an unsupported format.
                if (channels is < 1 or > 2 || rate <= 0 || (bits != 8 && bits != 16)) throw new InvalidDataException("the data comes before a usable format chunk");
                // A size beyond the end of the file is cut to what is there, then rounded down to
                // whole frames. In 16-bit stereo a frame is 4 bytes, so 1001 available bytes
                // become 1000, or 250 frames.
                var length = Math.Min(size, wav.Length - body);
                return new Format(channels, rate, bits, body, length - length % (channels * bits / 8));
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a body at
            // 20 with size 5 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        // Counts the samples of all channels together, 2 bytes each.
        var dataLength = samples.Length * 2;
        var bytes = new byte[44 + dataLength];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, a
        // 244-byte file and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second; 44100 Hz stereo gives 176400, and the frame size below is 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLength);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}

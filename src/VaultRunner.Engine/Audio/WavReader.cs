/*
 * Walks the chunks of a WAV byte array to find its channels, rate and playing length, and builds
 * such an array for generated sounds. Read decodes no samples: the clip it returns holds the very
 * array passed in, header included. Write puts a 44-byte header before its 16-bit samples.
 */
using System.Buffers.Binary;

namespace VaultRunner.Engine;

/// <summary>Reads the format and length of a RIFF/WAVE file (PCM); the samples stay in the bytes.</summary>
public static class WavReader
{
    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong with a damaged file.</summary>
    public static AudioClip Read(string name, byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        }
        int channels = 0, rate = 0, bits = 0;
        // -1 means no data chunk was seen, unlike 0, which is an empty chunk and gives a clip of
        // length 0.
        long dataBytes = -1;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length)
                {
                    throw new InvalidDataException($"{name}: short format chunk");
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // a truncated file still plays what it holds
                dataBytes = Math.Min(size, span.Length - body);
            }
            // Chunks are padded to an even length: size 5 with the body at 20 puts the next chunk
            // at 26. The sum is a long because a 32-bit size can exceed an int.
            var next = body + (long)size + (size & 1);
            if (next > span.Length)
            {
                break;
            }
            pos = (int)next;
        }
        // Zeros remain when no format chunk was found; rejecting them also keeps the divisions
        // below from dividing by zero.
        if (channels <= 0 || rate <= 0 || bits is not (8 or 16 or 24 or 32))
        {
            throw new InvalidDataException($"{name}: missing or unsupported format (channels {channels}, rate {rate}, bits {bits})");
        }
        if (dataBytes < 0)
        {
            throw new InvalidDataException($"{name}: no data chunk");
        }
        // 88200 bytes of 16-bit stereo are 4 bytes a frame, so 22050 frames, or 0.5 s at 44100 Hz.
        // An incomplete last frame is not counted.
        var frames = dataBytes / (channels * (bits / 8));
        return new AudioClip(name, frames / (float)rate, rate, channels, data);
    }

    /// <summary>A 16-bit mono PCM WAV of the given samples (-1..1), for generated clips.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int rate = 22050)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The size of all that follows this field: the file's length less 8.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + samples.Length * 2));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(samples.Length * 2));
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamped before the cast, since a larger value would not fit a short: 0.5 becomes
            // 16383 and -3 becomes -32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        }
        return bytes;
    }
}

/*
 * Walks the chunks of a WAVE file in order, remembers the sample layout from the format chunk, and
 * converts the first data chunk to floats through ToFloats. The format chunk therefore has to come
 * before the data chunk, and anything after the data is left unread. Other chunks are skipped by
 * their size.
 */
using System.Buffers.Binary;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>RIFF WAVE decoding: PCM 8, 16, 24 and 32 bits and 32-bit float, plain or extensible headers. Thread-safe.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>True when the bytes start like a WAVE file.</summary>
    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8);

    /// <summary>Decodes a WAVE file.</summary>
    /// <exception cref="InvalidDataException">Not a WAVE file, an unsupported sample format, or a cut-short file.</exception>
    public static DecodedAudio Decode(ReadOnlySpan<byte> wav, string what)
    {
        if (!IsWav(wav))
            throw new InvalidDataException($"Audio '{what}' is not a WAVE file.");
        // Zero channels or rate means no usable format chunk has been seen yet; the data branch
        // relies on this.
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            // Comparing as unsigned rejects sizes above int.MaxValue too, so the casts of size to
            // int below cannot turn negative.
            if (size > (uint)(wav.Length - body))
                throw new InvalidDataException($"Audio '{what}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file.");
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                    throw new InvalidDataException($"Audio '{what}': the format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // An extensible header holds the actual format code at offset 24. If the chunk is
                // too short for it, the code stays 0xFFFE and ToFloats refuses it.
                if (format == FormatExtensible && chunk.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0)
                    throw new InvalidDataException($"Audio '{what}': the data chunk comes before a valid format chunk.");
                return new DecodedAudio(channels, rate, ToFloats(chunk, format, bits, channels, what));
            }
            // Chunks are padded to an even length: a 5-byte body moves the position by 6. A
            // missing last pad byte only ends the loop.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"Audio '{what}' has no data chunk.");
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, ushort format, int bits, int channels, string what)
    {
        int bytes = bits / 8;
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
            throw new InvalidDataException($"Audio '{what}': sample format {format} with {bits} bits is not supported.");
        // Rounds down to whole frames: 11 bytes of 16-bit stereo give 5 samples, then 2 frames, so
        // 4 samples. The format check above keeps bytes from being zero, and Decode has made sure
        // channels is positive.
        int count = data.Length / bytes / channels * channels;
        if (count > Core.InputLimits.MaxAudioSamples)
            throw new InvalidDataException($"Audio '{what}' holds {count} samples, more than the cap of {Core.InputLimits.MaxAudioSamples}.");
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by half their range, so the lowest value becomes -1 and the
            // highest falls just short of 1. 8-bit samples are unsigned around 128. For 24 bits,
            // shifting up and back by 8 extends the sign: FF FF FF becomes -1, not 16777215.
            // Floats pass through unscaled and unclamped.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }
}

using Gorsel.Engine.Core;
using NVorbis;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>Ogg Vorbis decoding to float samples. Thread-safe.</summary>
public static class OggDecoder
{
    // The largest Vorbis block: slack for a stream whose first page starts it past sample 0.
    private const int MaxBlock = 8192;

    /// <summary>True when the bytes start with an Ogg page.</summary>
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.StartsWith("OggS"u8);

    /// <summary>
    /// Decodes a whole Ogg Vorbis stream, at most <see cref="InputLimits.MaxAudioSamples"/> samples. The file's
    /// structure is checked first (<see cref="OggStructure"/>), and the decode is held to the samples its packets
    /// can yield: a decoder that goes on past them is stopped.
    /// </summary>
    /// <exception cref="InvalidDataException">Not an Ogg Vorbis file, a damaged or cut one, or one longer than the cap.</exception>
    public static DecodedAudio Decode(byte[] ogg, string what)
    {
        if (!IsOgg(ogg))
            throw new InvalidDataException($"Audio '{what}' is not an Ogg file.");
        var summary = OggStructure.Check(ogg, what);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            long cap = InputLimits.MaxAudioSamples;
            long budget = (summary.SamplesPerChannel + MaxBlock) * summary.Channels;
            // The output grows with what decodes: the length the last page claims is no measure of the file.
            var samples = new float[Math.Min(cap, 64 * 1024)];
            var buffer = new float[4096 * channels];
            long total = 0;
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (total + n > cap)
                    throw new InvalidDataException($"Audio '{what}' decodes to more than the cap of {cap} samples.");
                if (total + n > budget)
                    throw new InvalidDataException($"Audio '{what}' decodes to more than the {budget} samples its packets hold.");
                if (total + n > samples.Length)
                    Array.Resize(ref samples, (int)Math.Min(Math.Max(samples.Length * 2L, total + n), cap));
                buffer.AsSpan(0, n).CopyTo(samples.AsSpan((int)total));
                total += n;
            }
            if (total < samples.Length)
                Array.Resize(ref samples, (int)total);
            return new DecodedAudio(channels, reader.SampleRate, samples);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"Audio '{what}' cannot be decoded as Ogg Vorbis: {ex.Message}", ex);
        }
    }
}

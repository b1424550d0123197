using NVorbis;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>Ogg Vorbis decoding to float samples. Thread-safe.</summary>
public static class OggDecoder
{
    /// <summary>True when the bytes start with an Ogg page.</summary>
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.StartsWith("OggS"u8);

    /// <summary>Decodes a whole Ogg Vorbis stream.</summary>
    /// <exception cref="InvalidDataException">Not an Ogg Vorbis file, or a damaged one.</exception>
    public static DecodedAudio Decode(byte[] ogg, string what)
    {
        if (!IsOgg(ogg))
            throw new InvalidDataException($"Audio '{what}' is not an Ogg file.");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue) : 4096);
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, n));
            return new DecodedAudio(channels, reader.SampleRate, samples.ToArray());
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio '{what}' cannot be decoded as Ogg Vorbis: {ex.Message}", ex);
        }
    }
}

namespace Gorsel.Engine.Core;

/// <summary>
/// Caps on what outside bytes (bundles, downloads, loose files) may make the decoders allocate. Each decoder
/// checks the sizes a file announces against these before it allocates, and fails with an error naming the
/// input when a file asks for more. Settings: a deployment or a test may change them; <see cref="Reset"/>
/// puts back the defaults. Read from any thread.
/// </summary>
public static class InputLimits
{
    /// <summary>Default of <see cref="MaxDecompressedBytes"/>: 256 MiB.</summary>
    public const long DefaultMaxDecompressedBytes = 256L << 20;

    /// <summary>Default of <see cref="MaxInflateRatio"/>.</summary>
    public const int DefaultMaxInflateRatio = 1032;

    /// <summary>Default of <see cref="MaxImageSide"/>: pixels per side.</summary>
    public const int DefaultMaxImageSide = 16384;

    /// <summary>
    /// Default of <see cref="MaxImagePixels"/>: 16 Mi pixels (4096 x 4096, the largest texture most mobile GPUs
    /// take). The decoder's work buffers for a 16-bit image are several times the RGBA size, so this keeps one
    /// decode well under 512 MiB.
    /// </summary>
    public const long DefaultMaxImagePixels = 16L << 20;

    /// <summary>Default of <see cref="MaxAudioSamples"/>: 64 Mi samples over all channels (256 MiB as floats).</summary>
    public const long DefaultMaxAudioSamples = 64L << 20;

    static InputLimits() => ResetRegistry.Register("InputLimits.Reset", Reset);

    /// <summary>Most bytes one GZip or deflate stream may decompress to.</summary>
    public static long MaxDecompressedBytes { get; set; } = DefaultMaxDecompressedBytes;

    /// <summary>
    /// Most decompressed bytes per stored byte. Deflate itself cannot exceed about 1032 to 1, so a length
    /// recorded beyond that is a lie, caught before anything is allocated for it.
    /// </summary>
    public static int MaxInflateRatio { get; set; } = DefaultMaxInflateRatio;

    /// <summary>Widest or tallest image a decoder accepts, in pixels.</summary>
    public static int MaxImageSide { get; set; } = DefaultMaxImageSide;

    /// <summary>Most pixels (width times height) of one decoded image.</summary>
    public static long MaxImagePixels { get; set; } = DefaultMaxImagePixels;

    /// <summary>Most samples (frames times channels) of one decoded sound.</summary>
    public static long MaxAudioSamples { get; set; } = DefaultMaxAudioSamples;

    /// <summary>Puts every cap back to its default.</summary>
    public static void Reset()
    {
        MaxDecompressedBytes = DefaultMaxDecompressedBytes;
        MaxInflateRatio = DefaultMaxInflateRatio;
        MaxImageSide = DefaultMaxImageSide;
        MaxImagePixels = DefaultMaxImagePixels;
        MaxAudioSamples = DefaultMaxAudioSamples;
    }

    /// <summary>
    /// Most bytes <paramref name="storedLength"/> compressed bytes may decompress to: the ratio cap, and never
    /// more than <see cref="MaxDecompressedBytes"/>.
    /// </summary>
    public static long MaxInflatedLength(long storedLength)
    {
        long byRatio = storedLength > long.MaxValue / Math.Max(1, MaxInflateRatio) ? long.MaxValue : storedLength * MaxInflateRatio + 64;
        return Math.Min(byRatio, MaxDecompressedBytes);
    }
}

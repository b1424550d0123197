using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Audio;

/// <summary>
/// A sound to play: either PCM samples in memory (interleaved floats -1 to 1, as decoded by the asset
/// layer) or a sound file on disk (WAV, OGG, MP3, FLAC) that the audio device opens on first play.
/// The clip itself is CPU data; a device keeps its own playable copy until <see cref="IAudioDevice.Unload"/>.
/// Bundles load ".wav" and ".ogg" files as sample clips.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, float[]? samples, int channels, int sampleRate, string? filePath)
        : base(name)
    {
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FilePath = filePath;
    }

    /// <summary>Interleaved samples, or none for a file clip.</summary>
    public float[]? Samples { get; }

    /// <summary>Channels of the samples (1 or 2); 0 for a file clip.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second; 0 for a file clip.</summary>
    public int SampleRate { get; }

    /// <summary>The sound file, or none for a sample clip.</summary>
    public string? FilePath { get; }

    /// <summary>Length in seconds; -1 for a file clip (not known before a device opens it).</summary>
    public float Length => Samples == null ? -1f : (float)Samples.Length / Channels / SampleRate;

    /// <summary>A clip over interleaved float samples; the array is kept as it is, so do not change it afterwards.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "AUDIO: clips have 1 or 2 channels.");
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "AUDIO: sample rates run from 8000 to 192000.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"AUDIO: {samples.Length} samples do not split into {channels} channels.", nameof(samples));
        return new AudioClip(name, samples, channels, sampleRate, null);
    }

    /// <summary>A clip over 16-bit signed PCM, converted to floats.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var floats = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            floats[i] = samples[i] / 32768f;
        return FromSamples(name, floats, channels, sampleRate);
    }

    /// <summary>A clip played from a sound file; the file is read when first played.</summary>
    public static AudioClip FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AudioClip(path, null, 0, 0, Path.GetFullPath(path));
    }
}

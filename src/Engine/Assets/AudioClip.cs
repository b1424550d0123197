namespace Gorsel.Engine.Assets;

/// <summary>Audio decoded to interleaved float samples (from WAV or OGG), ready for an audio device to play.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>Wraps samples (kept, not copied).</summary>
    public AudioClip(string name, int channels, int frequency, float[] samples) : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Channels = channels;
        Frequency = frequency;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    /// <summary>Number of interleaved channels.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Interleaved samples in -1..1.</summary>
    public float[] Samples { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>The audio device's copy, set by the audio code; null until then.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The clip in the form the engine's audio playback takes (made on first call, then kept).</summary>
    public Audio.AudioClip ToPlayable() => _playable ??= Audio.AudioClip.FromSamples(Name, Samples, Channels, Frequency);

    private Audio.AudioClip? _playable;
}

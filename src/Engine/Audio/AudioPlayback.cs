namespace Gorsel.Engine.Audio;

/// <summary>
/// The process's audio device (silent until the host installs another) and shortcuts to it.
/// The UI's sound channel plays its one-shot sounds through <see cref="PlayOneShot"/>.
/// </summary>
public static class AudioPlayback
{
    private static IAudioDevice s_device = new Silent.SilentAudioDevice();

    /// <summary>The device sounds go to.</summary>
    public static IAudioDevice Device => s_device;

    /// <summary>Replaces the device; the old one is stopped and disposed.</summary>
    public static void SetDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, s_device))
            return;
        IAudioDevice old = s_device;
        s_device = device;
        old.Dispose();
    }

    /// <summary>Plays a clip once; an invalid voice when it could not start.</summary>
    public static AudioVoice PlayOneShot(AudioClip clip, float volume = 1f) => s_device.Play(clip, volume);

    /// <summary>Back to a fresh silent device (host shutdown and tests).</summary>
    internal static void Reset() => SetDevice(new Silent.SilentAudioDevice());
}

using Gorsel.Engine.Core;
namespace Gorsel.Engine.Audio;

/// <summary>
/// The process's audio device (silent until the client installs another) and shortcuts to it.
/// The UI's sound channel plays its one-shot sounds through <see cref="PlayOneShot"/>. While a
/// <see cref="Hosting.GameHost"/> runs, a hidden driver object updates the device every frame and
/// stops every voice when the host shuts down.
/// </summary>
public static class AudioPlayback
{
    static AudioPlayback()
    {
        ResetRegistry.Register("AudioPlayback.Reset", Reset, ResetOrder.Engine);
    }

    private static IAudioDevice s_device = new Silent.SilentAudioDevice();
    private static AudioDriver? s_driver;

    /// <summary>The device sounds go to.</summary>
    public static IAudioDevice Device
    {
        get
        {
            if (Hosting.GameHost.Current != null && (s_driver is null || s_driver.IsDestroyed))
                s_driver = AudioDriver.Create();
            return s_device;
        }
    }

    /// <summary>Replaces the device; the old one is stopped and disposed.</summary>
    public static void SetDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, s_device))
            return;
        IAudioDevice old = s_device;
        s_device = device;
        device.ListenerMuted = AudioListener.MutesTheScene;
        old.Dispose();
    }

    /// <summary>Tells the current device whether the scene's listeners mute it (no device is made for it).</summary>
    internal static void ApplyListener(bool muted) => s_device.ListenerMuted = muted;

    /// <summary>Plays a clip once; an invalid voice when it could not start.</summary>
    public static AudioVoice PlayOneShot(AudioClip clip, float volume = 1f) => Device.Play(clip, volume);

    /// <summary>Back to a fresh silent device (tests).</summary>
    internal static void Reset() => SetDevice(new Silent.SilentAudioDevice());

    /// <summary>Called by the driver each frame.</summary>
    internal static void Update(float unscaledDeltaTime) => s_device.Update(unscaledDeltaTime);

    /// <summary>The driver going away with its host: the host's sounds stop.</summary>
    internal static void DriverDestroyed(AudioDriver driver)
    {
        if (driver != s_driver)
            return;
        s_driver = null;
        s_device.StopAll();
    }
}

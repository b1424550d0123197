using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Audio;

/// <summary>
/// Where the scene is heard from (a camera rig carries one). The scene's sound reaches the device while at least
/// one listener is enabled; while listeners exist and every one is disabled, nothing is heard (the device's
/// <see cref="IAudioDevice.ListenerMuted"/>). A scene without any listener is heard as before, so sounds of
/// tools and tests without a camera rig still play. Sound is not placed in space: one listener is enough, and a
/// second enabled one changes nothing. Main thread only.
/// </summary>
public sealed class AudioListener : Component
{
    private static int s_alive;
    private static int s_enabled;

    static AudioListener() => ResetRegistry.Register("AudioListener.Reset", Reset, ResetOrder.Engine);

    [NonCloned] private bool _counted;
    [NonCloned] private bool _enabledCounted;

    /// <summary>Listeners enabled at least once and not yet destroyed.</summary>
    public static int ListenerCount => s_alive;

    /// <summary>Listeners enabled on active objects.</summary>
    public static int EnabledCount => s_enabled;

    /// <summary>True while listeners exist and none is enabled.</summary>
    public static bool MutesTheScene => s_alive > 0 && s_enabled == 0;

    // A listener counts from its first enabling: one inside a template asset (never enabled) does not mute the scene.
    protected internal override void OnEnable()
    {
        Count(ref _counted, ref s_alive, true);
        Count(ref _enabledCounted, ref s_enabled, true);
    }

    protected internal override void OnDisable() => Count(ref _enabledCounted, ref s_enabled, false);

    protected internal override void OnDestroy()
    {
        Count(ref _enabledCounted, ref s_enabled, false);
        Count(ref _counted, ref s_alive, false);
    }

    private static void Count(ref bool counted, ref int total, bool on)
    {
        if (counted == on)
            return;
        counted = on;
        total += on ? 1 : -1;
        AudioPlayback.ApplyListener(MutesTheScene);
    }

    private static void Reset()
    {
        s_alive = 0;
        s_enabled = 0;
        AudioPlayback.ApplyListener(false);
    }
}

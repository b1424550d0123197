using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Audio;

/// <summary>Updates the audio device once per frame; lives on a hidden object that survives scene loads.</summary>
internal sealed class AudioDriver : Component
{
    /// <summary>Name of the driver's object.</summary>
    public const string ObjectName = "[Audio]";

    public static AudioDriver Create()
    {
        var owner = new SceneObject(ObjectName);
        SceneManager.DontDestroyOnLoad(owner);
        return owner.AddComponent<AudioDriver>();
    }

    protected internal override void OnUpdate() => AudioPlayback.Update(Time.UnscaledDeltaTime);

    protected internal override void OnDestroy() => AudioPlayback.DriverDestroyed(this);
}

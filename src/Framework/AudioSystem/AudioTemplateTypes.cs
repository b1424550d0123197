using Framework.UI;

namespace Framework.AudioSystem;

/// <summary>
/// Registers the audio components templates may name besides the engine's "SoundSource": "LazyAudioPlayer"
/// ("outputType" as an <see cref="AudioType"/> name, "playOnEnable", "volume", "priority", "clipPath").
/// Repeating it changes nothing.
/// </summary>
internal static class AudioTemplateTypes
{
    public static void Register()
    {
        TemplateTypeRegistration.Add<LazyAudioPlayer>(nameof(LazyAudioPlayer), t => t
            .Enum<AudioType>("outputType", (c, v) => c.OutputType = v)
            .Bool("playOnEnable", (c, v) => c.PlayOnEnable = v)
            .Float("volume", (c, v) => c.Volume = v)
            .Int("priority", (c, v) => c.Priority = v)
            .String("clipPath", (c, v) => c.ClipPath = v ?? ""));
    }
}

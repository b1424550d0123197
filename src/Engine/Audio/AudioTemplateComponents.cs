using Gorsel.Engine.Assets.Templates;

namespace Gorsel.Engine.Audio;

/// <summary>
/// Registers the audio component templates may name: "SoundSource" with "clip" (an audio clip asset),
/// "volume", "pitch", "loop", "mixer" (a mixer asset) and "mixerGroup" (the name of one of its groups;
/// a name the mixer lacks fails the load); "AudioListener" with no fields. Repeating it changes nothing. Main thread, before templates load.
/// </summary>
public static class AudioTemplateComponents
{
    /// <summary>Registers the components.</summary>
    public static void Register()
    {
        TemplateComponents.Register<SoundSource>("SoundSource")
            .Asset<AudioClip>("clip", (c, v) => c.Clip = v)
            .Float("volume", (c, v) => c.Volume = v)
            .Float("pitch", (c, v) => c.Pitch = v)
            .Bool("loop", (c, v) => c.Loop = v)
            .Asset<AudioMixer>("mixer", (c, v) => c.TemplateMixer = v)
            .String("mixerGroup", (c, v) => c.TemplateMixerGroup = v);
        TemplateComponents.Register<AudioListener>("AudioListener");
    }
}

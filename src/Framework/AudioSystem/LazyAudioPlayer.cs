using Brisle.Binding;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Scene;

namespace Framework.AudioSystem;

/// <summary>
/// Plays one clip path on a channel of the audio hub whenever the component is enabled (with
/// <see cref="PlayOnEnable"/>), unless its object is on the "UIHide" layer. Voice and UI types play on
/// their channels, every other type on the effect channel. Disabling it does nothing: a started sound
/// plays on. Main thread.
/// </summary>
[LuaBind]
public sealed class LazyAudioPlayer : Component
{
    /// <summary>The layer of UI objects whose sounds do not play.</summary>
    public const string HideLayerName = "UIHide";

    /// <summary>A clip set on the template; not read at run time.</summary>
    [LuaIgnore]
    public AudioClip? Clip;

    /// <summary>The channel.</summary>
    [LuaIgnore]
    public AudioType OutputType = AudioType.SFX;

    /// <summary>Play when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Per-play volume.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Priority on the channel (0 mixes over what plays).</summary>
    public int Priority { get; set; }

    /// <summary>The clip path.</summary>
    public string ClipPath { get; set; } = "";

    /// <summary>Not read at run time.</summary>
    [LuaIgnore]
    public string AudioGuid = "";

    /// <summary>The number of the layer "UIHide", looked up each time the component is enabled (0 until then).</summary>
    [LuaIgnore]
    public int HIDE_LAYER;

    /// <summary>Plays <see cref="ClipPath"/> on its channel; nothing for an empty path or on the hidden layer.</summary>
    public void PlayAudio()
    {
        if (string.IsNullOrEmpty(ClipPath) || SceneObject.Layer == HIDE_LAYER)
            return;
        switch (OutputType)
        {
            case AudioType.Vocal:
                AudioHub.PlayVoiceByPath(ClipPath, Priority, Volume);
                break;
            case AudioType.UISfx:
                AudioHub.PlayUISfxByPath(ClipPath, Priority, Volume);
                break;
            default:
                AudioHub.PlaySFXByPath(ClipPath, Priority, Volume);
                break;
        }
    }

    /// <summary>Sets the clip path.</summary>
    public void SetClipPath(string path) => ClipPath = path ?? "";

    /// <summary>Sets the volume when <paramref name="vol"/> ≥ 0 and the priority when <paramref name="prop"/> ≥ 0.</summary>
    public void SetAudioInfo(float vol, int prop)
    {
        if (vol >= 0f)
            Volume = vol;
        if (prop >= 0)
            Priority = prop;
    }

    protected override void OnEnable()
    {
        HIDE_LAYER = Layers.NameToLayer(HideLayerName);
        if (PlayOnEnable)
            PlayAudio();
    }
}

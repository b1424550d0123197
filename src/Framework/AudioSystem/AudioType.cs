using Brisle.Binding;

namespace Framework.AudioSystem;

/// <summary>The game's five sound channels; also the key of the clip cache.</summary>
[LuaBind]
public enum AudioType
{
    /// <summary>Looping background music.</summary>
    Music = 0,
    /// <summary>Sound effects of the scene.</summary>
    SFX = 1,
    /// <summary>UI sounds (clicks, panels).</summary>
    UISfx = 2,
    /// <summary>Character voices.</summary>
    Vocal = 3,
    /// <summary>Ambient noise.</summary>
    Noise = 4,
}

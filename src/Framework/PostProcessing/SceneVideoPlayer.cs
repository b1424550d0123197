using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>
/// Plays one scene video onto a material's main texture. Video decoding is not part of the engine yet: this
/// stand-in keeps the path, the looping switch and the playing state, and shows no frames; a decoding player
/// replaces it behind the same members.
/// </summary>
public sealed class SceneVideoPlayer : Component
{
    /// <summary>The resolved file location.</summary>
    public string Url = "";
    public bool IsLooping;
    public Material? TargetMaterial;

    /// <summary>True between <see cref="Play"/> and the player being disabled.</summary>
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    protected override void OnDisable() => IsPlaying = false;
}

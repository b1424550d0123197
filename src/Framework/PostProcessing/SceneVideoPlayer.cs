using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Video;

namespace Framework.PostProcessing;

/// <summary>
/// Plays one scene video onto a material's main texture: a <see cref="VideoPlayer"/> and a
/// <see cref="VideoMaterialTarget"/> on the same object, made on the first play. Disabling stops the video and
/// its decoding; playing again starts it over. Main thread only.
/// </summary>
public sealed class SceneVideoPlayer : Component
{
    /// <summary>The resolved location ("file:" + a full path, or an http(s) URL); empty when the path was refused.</summary>
    public string Url = "";
    public bool IsLooping;
    public Material? TargetMaterial;

    private VideoPlayer? _player;
    private VideoMaterialTarget? _target;

    /// <summary>True between <see cref="Play"/> and the player being disabled.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The decoding player, once played.</summary>
    public VideoPlayer? Player => _player;

    /// <summary>Opens the video when not open yet and plays it.</summary>
    public void Play()
    {
        IsPlaying = true;
        if (Url.Length == 0)
            return;
        _player ??= SceneObject.GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        _target ??= SceneObject.GetComponent<VideoMaterialTarget>() ?? SceneObject.AddComponent<VideoMaterialTarget>();
        _target.Player = _player;
        _target.TargetMaterial = TargetMaterial;
        _player.IsLooping = IsLooping;
        if (_player.Url != Url || _player.Error is not null)
        {
            if (!_player.Open(Url))
                return;
        }
        _player.Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        if (_player is not null && !_player.IsDestroyed)
            _player.Stop();
    }
}

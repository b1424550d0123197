using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;
using Gorsel.Engine.Video;

namespace Framework.UI;

/// <summary>
/// A <see cref="UIVideoPlayer"/> that routes the frames into a material (through the <see cref="VideoMaterialTarget"/>
/// below the object) shown on <see cref="VideoImg"/>. Main thread only.
/// </summary>
[LuaBind]
public class MaterialVideoPlayer : UIVideoPlayer
{
    /// <summary>The unlit transparent shader of the video material.</summary>
    public static new readonly string ALPHA_PACKED_SHADER = UIShaderLibrary.VideoUnlitName;

    /// <summary>The raw image showing the video.</summary>
    public RawImage? VideoImg;

    [NonCloned] private VideoMaterialTarget? _display;

    /// <inheritdoc/>
    public override void PlayVideo(string? url, LuaFunction? callback)
    {
        if (!Init())
            return;
        SetCallback(callback);
        if (PlayVideoFileWithSubpkg(player, url, false))
        {
            SetShown(false);
            curState = State.Loading;
            AwaitLoad();
        }
        else
        {
            RaiseEnd();
        }
    }

    /// <inheritdoc/>
    public override void StopVideo()
    {
        base.StopVideo();
        SetShown(false);
    }

    /// <inheritdoc/>
    public override void MirrorVideo(bool isMirror)
    {
        if (VideoImg is not null && !VideoImg.IsDestroyed)
            SetMirror(VideoImg.Transform, isMirror);
    }

    /// <summary>Sets the player's looping.</summary>
    public void LoopVideo(bool isLoop)
    {
        if (player is not null)
            player.IsLooping = isLoop;
    }

    /// <inheritdoc/>
    protected override bool Init()
    {
        player ??= GetComponent<VideoPlayer>();
        _display ??= GetComponentInChildren<VideoMaterialTarget>(true);
        if (_display is not null && _display.Player is null)
            _display.Player = player;
        alphaPackedMaterial ??= CreateMaterial(ALPHA_PACKED_SHADER);
        if (VideoImg is not null)
            VideoImg.Material = alphaPackedMaterial;
        if (_display is not null)
            _display.TargetMaterial = alphaPackedMaterial;
        return player is not null && _display is not null;
    }

    /// <inheritdoc/>
    protected override void videoLoaded()
    {
        StartLoaded(alphaPackedMaterial);
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        if (VideoImg is not null && !VideoImg.IsDestroyed)
            VideoImg.Enabled = shown;
    }
}

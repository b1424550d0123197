using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Video;

/// <summary>
/// Feeds a <see cref="VideoPlayer"/>'s frames into a material's texture slot (default "_MainTex"), for videos
/// shown on meshes or through a material of a raw image. Main thread only; does not allocate per frame.
/// </summary>
public sealed class VideoMaterialTarget : Component
{
    /// <summary>The player whose frames are fed.</summary>
    public VideoPlayer? Player { get; set; }

    /// <summary>The material that receives the frames.</summary>
    public Material? TargetMaterial { get; set; }

    /// <summary>The texture slot the frames go to.</summary>
    public string TextureProperty { get; set; } = "_MainTex";

    protected internal override void OnLateUpdate()
    {
        if (Player is null || Player.IsDestroyed || Player.Texture is not { } frame || TargetMaterial is null || TargetMaterial.IsDestroyed)
            return;
        if (!ReferenceEquals(TargetMaterial.GetTexture(TextureProperty), frame))
            TargetMaterial.SetTexture(TextureProperty, frame);
    }
}

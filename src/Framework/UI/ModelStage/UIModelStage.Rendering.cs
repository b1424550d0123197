using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Framework.UI;

// The render-facing members: the image the stage draws into, pausing, texture and camera settings.
public partial class UIModelStage
{
    /// <summary>True while rendering is paused (by <see cref="PauseUpdate"/>, <see cref="PauseRender"/> or <see cref="SetHide"/>).</summary>
    public bool IsPause { get; private set; }

    /// <summary>The raw image the stage draws into, or none.</summary>
    public RawImage? RImage { get; private set; }

    /// <summary>
    /// Binds the image the stage draws into: the old one stops showing the texture; the new one gets a texture sized
    /// from it, a render-target material when it has none, and stays enabled only when it was and a texture exists.
    /// </summary>
    public void SetRawImage(RawImage? img)
    {
        if (RImage != null && !RImage.IsDestroyed)
            RImage.Texture = null;
        RImage = img;
        if (img == null)
            return;
        helper?.SetupRT();
        if (!img.HasOwnMaterial)
            img.Material = new Material(UIShaders.Find(UIShaderLibrary.RenderTargetImageName)) { Name = UIShaderLibrary.RenderTargetImageName };
        RenderTexture? texture = helper?.Texture;
        img.Enabled = img.Enabled && texture != null;
        img.Texture = texture;
    }

    /// <summary>Renders now, under the once-a-frame gate and the skip pattern (no readiness test, no texture set-up).</summary>
    public void Refresh() => helper?.RealRender();

    /// <summary>Pauses (texture released, image emptied and disabled) or resumes (texture at once, image shown) the stage.</summary>
    public void PauseUpdate(bool paused)
    {
        IsPause = paused;
        helper?.PauseUpdate(paused);
        RawImage? image = RImage != null && !RImage.IsDestroyed ? RImage : null;
        if (paused)
        {
            if (image != null)
            {
                image.Texture = null;
                image.Enabled = false;
            }
            return;
        }
        helper?.SetupRT();
        if (image != null)
        {
            image.Enabled = true;
            image.Texture = helper?.Texture;
        }
    }

    /// <summary>Pauses or resumes rendering only (the texture is released while paused); the image is left as it is.</summary>
    public void PauseRender(bool paused)
    {
        IsPause = paused;
        helper?.PauseUpdate(paused);
    }

    /// <summary>Sets the factor on the texture's pixel size.</summary>
    public void SetRenderTextureScale(float scale)
    {
        if (helper != null)
            helper.RenderTextureScaler = scale;
    }

    /// <summary>Sets the frame-skip pattern (0: every frame).</summary>
    public void SetRenderStep(int step)
    {
        if (helper != null)
            helper.JumpRenderLength = step;
    }

    /// <summary>Sets the texture's multisample count (applied when the texture is next made).</summary>
    public void SetRenderTextureAntiAliasing(int antiLevel)
    {
        if (helper != null)
            helper.AntiAliasing = antiLevel;
    }

    /// <summary>
    /// Without <paramref name="keepHorinzonal"/> the camera takes <paramref name="fov"/> at once; with it the stage keeps
    /// the horizontal view of <paramref name="fov"/> at 16:9, applied at the next set-up.
    /// </summary>
    public void SetCameraFov(float fov, bool keepHorinzonal)
    {
        if (helper?.StageCamera is not { } camera)
            return;
        helper.KeepHorinzonalFov = keepHorinzonal;
        if (!keepHorinzonal)
        {
            camera.FieldOfView = fov;
            return;
        }
        helper.RefVertialFoV = fov;
        helper.CachedAspect = 0f;
    }

    /// <summary>24-bit depth when true, else 16-bit; a change re-creates the texture at the next set-up.</summary>
    public void SetCameraDepth(bool isHighPrecision)
    {
        if (helper?.StageCamera is null)
            return;
        helper.HighPrecisionDepth = isHighPrecision;
    }

    /// <summary>Re-targets the stage's planar reflection to <paramref name="cam"/>; nothing when the stage has no reflection.</summary>
    public void SetReflectCam(Camera? cam)
    {
        if (Reflection() is { } reflect)
            reflect.ChangeCatchCam(cam);
    }

    /// <summary>Returns the stage's planar reflection to its own camera; nothing when the stage has no reflection.</summary>
    public void RevertReflectCam()
    {
        if (Reflection() is { } reflect)
            reflect.RevertCatchCam();
    }

    private Framework.Render.ReflectivePlaneHelper? Reflection() =>
        helper?.ReflectHelper is { IsDestroyed: false } reflect ? reflect : null;

    /// <summary>The stage camera, or none without a render helper.</summary>
    public Camera? GetStageCamera() => helper?.StageCamera;

    /// <summary>Called by the UI factory just before it destroys the stage: the image is emptied and disabled, the texture released.</summary>
    public virtual void Clear()
    {
        if (RImage != null && !RImage.IsDestroyed)
        {
            RImage.Enabled = false;
            RImage.Texture = null;
        }
        helper?.Clear();
    }
}

namespace Gorsel.Engine.Rendering;

public partial class Camera
{
    /// <summary>The depth textures drawn before the scene each time the camera renders.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>The colour buffer set apart from the target (<see cref="SetTargetBuffers"/>), or none.</summary>
    public RenderTexture? ColorBuffer { get; private set; }

    /// <summary>The depth buffer set apart from the target: after the scene it holds the scene's depth (0 near, 1 far).</summary>
    public RenderTexture? DepthBuffer { get; private set; }

    /// <summary>
    /// Draws into <paramref name="color"/> instead of the target texture, and fills <paramref name="depth"/> with
    /// the scene's depth after the scene (a replacement pass), so effects can read both.
    /// </summary>
    public void SetTargetBuffers(RenderTexture color, RenderTexture depth)
    {
        ColorBuffer = color ?? throw new ArgumentNullException(nameof(color));
        DepthBuffer = depth ?? throw new ArgumentNullException(nameof(depth));
    }

    /// <summary>Back to drawing into the target texture (or the screen).</summary>
    public void ResetTargetBuffers()
    {
        ColorBuffer = null;
        DepthBuffer = null;
    }

    /// <summary>
    /// Renders the camera once, now, with its hooks and image step, also while it is disabled. Needs a running
    /// host with a drawing renderer; without one nothing happens and false is returned.
    /// </summary>
    public bool Render() => CameraRenderPass.RenderManually(this);
}

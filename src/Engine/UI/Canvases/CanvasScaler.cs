using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Canvases;

/// <summary>
/// Sets the scale of the root canvas on its object each frame: a constant factor, or scaled with the screen
/// against a reference resolution, matching its width (0), its height (1) or a blend between them in logarithmic
/// space; expand and shrink take the smaller or larger of the two scales.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>How the scale is found.</summary>
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    /// <summary>How a screen of another aspect than the reference is matched.</summary>
    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale for a screen size under the current settings.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode != ScaleMode.ScaleWithScreenSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return ScaleFactor;
        float kx = screen.X / ReferenceResolution.X, ky = screen.Y / ReferenceResolution.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(kx, ky),
            ScreenMatchMode.Shrink => MathF.Max(kx, ky),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(kx), MathF.Log2(ky), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>Applies the scale now (it is also applied every frame).</summary>
    public void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas)
            return;
        Vector2 screen;
        var cam = canvas.RenderMode == RenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
        if (cam != null && cam.IsActiveAndEnabled)
            screen = new Vector2(cam.PixelRect.Width, cam.PixelRect.Height);
        else if (GameHost.Current is { } host)
            screen = new Vector2(host.Device.Width, host.Device.Height);
        else
            return;
        float scale = canvas.RenderMode == RenderMode.WorldSpace ? 1f : ComputeScale(screen);
        if (canvas.ScaleFactor != scale)
            canvas.ScaleFactor = scale;
        if (canvas.ReferencePixelsPerUnit != ReferencePixelsPerUnit)
            canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Handle();

    /// <inheritdoc/>
    protected internal override void OnUpdate() => Handle();
}

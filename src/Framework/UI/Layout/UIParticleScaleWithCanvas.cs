using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Scales the particle systems of a UI effect by the width of the adapted canvas area (the nearest
/// <see cref="UIAdaptScreen"/> above it) over a design width of 2400, once, just before its first update. The
/// factor is shared: an effect with no adapted area above it uses the one the last effect worked out (1 if none).
/// Main thread.
/// </summary>
public sealed class UIParticleScaleWithCanvas : Component
{
    /// <summary>Design width of the canvas area.</summary>
    public static float oriWidth = 2400f;

    /// <summary>Design height (not used by the scaling).</summary>
    public static float oriHeight = 1080f;

    /// <summary>The factor last worked out, shared by every instance.</summary>
    public static float canvasScale = 1f;

    static UIParticleScaleWithCanvas()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("UIParticleScaleWithCanvas.canvasScale", static () => canvasScale = 1f);
    }

    [NonCloned]
    private List<UIParticleScale.ScaleData> scaleDatas = new();

    /// <summary>The systems found at creation with their scales then.</summary>
    public IReadOnlyList<UIParticleScale.ScaleData> ScaleDatas => scaleDatas;

    protected override void OnCreate() => scaleDatas = UIParticleScale.ScaleData.Collect(SceneObject);

    protected override void OnStart()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIAdaptScreen>() is null)
                continue;
            if (t is RectTransform rt)
                canvasScale = rt.SizeDelta.X / oriWidth;
            break;
        }
        UIParticleScale.ScaleData.Apply(scaleDatas, canvasScale);
    }
}

using Gorsel.Engine.Rendering;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>
/// Writes the engine's shadow distance and near-plane offset when its clip starts; they stay after it ends,
/// until the next quality switch writes its own.
/// </summary>
public sealed class ShadowSettingBehaviour : PlayableBehaviour
{
    /// <summary>Shadow distance in world units.</summary>
    public float Distance;

    /// <summary>Shadow near-plane offset in world units.</summary>
    public float Offset;

    /// <inheritdoc />
    public override void OnBehaviourPlay()
    {
        base.OnBehaviourPlay();
        QualitySettings.ShadowDistance = Distance;
        QualitySettings.ShadowNearPlaneOffset = Offset;
    }
}

using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Clips the renderers of a 3D model shown in the UI to the stencil bit of a <see cref="UIMask"/> layer: enabling applies
/// the layer test to every renderer below (their own material instances), disabling writes neutral values back.
/// A change of <see cref="MaskLayer"/> counts from the next <see cref="Apply"/>. Main thread.
/// </summary>
public sealed class UIModelMask : Component
{
    /// <summary>The layer whose bit the renderers test.</summary>
    public EMaskLayer MaskLayer = EMaskLayer.Layer0;

    /// <summary>Writes the layer test into every stencil-capable material below.</summary>
    public void Apply() => MaskUtils.ApplyLayerTest(SceneObject, MaskLayer);

    /// <summary>Writes the neutral stencil values into the same materials.</summary>
    public void Revert() => MaskUtils.RevertLayerTest(SceneObject);

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Revert();
}

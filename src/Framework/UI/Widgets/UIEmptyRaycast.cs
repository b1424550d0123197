using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>An invisible raycast target: it catches pointer events over its rect and draws nothing.</summary>
public sealed class UIEmptyRaycast : MaskableGraphic
{
    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

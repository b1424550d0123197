using Brisle.Binding;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>An image that draws nothing: the invisible click area of an inline link.</summary>
[LuaBind]
public sealed class UIEmojiLink : Image
{
    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

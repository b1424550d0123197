using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// An image whose simple mesh carries, in the second UV set, each vertex's corner of the quad ((0, 0) lower
/// left to (1, 1) upper right) whatever part of an atlas the sprite is, for shaders that need the position
/// inside the image (masks, gradients, dissolves). The sliced, tiled and filled kinds build the usual image
/// mesh; a sliced sprite without borders builds the simple one. Main thread.
/// </summary>
public class MaskableImage : Image
{
    protected override bool CornerUvs => true;
}

using System.Numerics;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// What image meshes read from a sprite. UV rectangles are (uMin, vMin, uMax, vMax); <see cref="Border"/> and
/// <see cref="Padding"/> are (left, bottom, right, top) in sprite pixels; the padding is the transparent margin
/// removed when the sprite was packed.
/// </summary>
public readonly record struct SpriteGeometry(Vector2 Size, Vector4 OuterUv, Vector4 InnerUv, Vector4 Border, Vector4 Padding)
{
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A sprite covering a whole texture of the given pixel size, with an optional border.</summary>
    public static SpriteGeometry FullTexture(float width, float height, Vector4 border = default)
    {
        var inner = new Vector4(border.X / width, border.Y / height, 1f - border.Z / width, 1f - border.W / height);
        return new SpriteGeometry(new Vector2(width, height), new Vector4(0f, 0f, 1f, 1f), inner, border, Vector4.Zero);
    }
}

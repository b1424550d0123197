using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Assets;

/// <summary>A rectangle of a texture drawn as an image: the sprites of an atlas, or a whole image.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Creates a sprite over a texture.</summary>
    /// <param name="name">Sprite name (unique within its atlas).</param>
    /// <param name="texture">The texture it cuts from.</param>
    /// <param name="rect">Rectangle in pixels, origin at the texture's top-left corner.</param>
    /// <param name="pivot">Pivot relative to the rectangle, 0-1 (0.5, 0.5 is the centre).</param>
    /// <param name="border">Nine-slice borders in pixels: left, bottom, right, top.</param>
    /// <param name="pixelsPerUnit">Pixels per world unit.</param>
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit = 100f)
        : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture2D Texture { get; }

    /// <summary>Rectangle in pixels, origin at the texture's top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot relative to the rectangle, 0-1.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left (X), bottom (Y), right (Z), top (W).</summary>
    public Vector4 Border { get; }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
}

using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>Draws a texture (any kind, render textures included) over its rectangle, showing the part given by <see cref="UvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value)
                return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
            CanvasRenderer.Touch();
        }
    }

    /// <summary>The texture's part shown, in UV units (x, y from the bottom left).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
                return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture != null && !_texture.IsDestroyed ? _texture : null;

    /// <summary>Sizes the rectangle to the texture's pixel size times the shown UV share.</summary>
    public void SetNativeSize()
    {
        if (MainTexture is not { } t)
            return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.Clear();
        ImageMesh.AddQuad(vh, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), Color32.From(Color),
            new Vector2(_uvRect.XMin, _uvRect.YMin), new Vector2(_uvRect.XMax, _uvRect.YMax));
    }
}

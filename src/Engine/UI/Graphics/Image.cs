using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Layout;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// Draws a sprite: simple, sliced at its borders, tiled, or filled (horizontal, vertical, radial 90/180/360 from an
/// origin, clockwise or not). The override sprite, when set, is shown instead of the sprite. Without a sprite it
/// draws a plain quad in its colour. Its preferred layout size is the sprite's size in canvas units.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => _sprite; set => SetSprite(ref _sprite, value); }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set => SetSprite(ref _overrideSprite, value); }

    /// <summary>The sprite drawn: the override sprite when set, else the sprite.</summary>
    public Sprite? ActiveSprite => _overrideSprite != null && !_overrideSprite.IsDestroyed ? _overrideSprite : _sprite != null && !_sprite.IsDestroyed ? _sprite : null;

    public ImageType Type { get => _type; set => SetVertices(ref _type, value); }
    public bool PreserveAspect { get => _preserveAspect; set => SetVertices(ref _preserveAspect, value); }
    public bool FillCenter { get => _fillCenter; set => SetVertices(ref _fillCenter, value); }
    public FillMethod FillMethod { get => _fillMethod; set => SetVertices(ref _fillMethod, value); }

    /// <summary>Share shown by a filled image, 0-1.</summary>
    public float FillAmount { get => _fillAmount; set => SetVertices(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }

    public bool FillClockwise { get => _fillClockwise; set => SetVertices(ref _fillClockwise, value); }

    /// <summary>Starting edge or corner of a fill (0-3; the meaning depends on the method).</summary>
    public int FillOrigin { get => _fillOrigin; set => SetVertices(ref _fillOrigin, value); }

    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => SetVertices(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value)); }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float PreferredWidth => ActiveSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) : s.Rect.Width) / PixelsPerUnit : 0f;
    public float PreferredHeight => ActiveSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) : s.Rect.Height) / PixelsPerUnit : 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s)
            return;
        float ppu = PixelsPerUnit;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    /// <summary>What the mesh builders read from a sprite: UVs with v up, border and size in pixels.</summary>
    public static SpriteGeometry GeometryOf(Sprite sprite)
    {
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var r = sprite.Rect;
        var b = sprite.Border;
        var outer = new Vector4(r.X / tw, 1f - (r.Y + r.Height) / th, (r.X + r.Width) / tw, 1f - r.Y / th);
        var inner = new Vector4((r.X + b.X) / tw, outer.Y + b.Y / th, (r.X + r.Width - b.Z) / tw, outer.W - b.W / th);
        return new SpriteGeometry(new Vector2(r.Width, r.Height), outer, inner, b, Vector4.Zero);
    }

    /// <summary>True: the simple mesh carries each vertex's corner of the quad in the second UV set.</summary>
    protected virtual bool CornerUvs => false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = ActiveSprite;
        var rect = RectTransform.Rect;
        var color = Color32.From(Color);
        if (sprite == null)
        {
            ImageMesh.Quad(vh, rect, color);
            return;
        }
        var g = GeometryOf(sprite);
        var pivot = RectTransform.Pivot;
        switch (_type)
        {
            case ImageType.Sliced:
                ImageMesh.Sliced(vh, g, rect, pivot, color, PixelsPerUnit, _fillCenter, CornerUvs);
                break;
            case ImageType.Tiled:
                ImageMesh.Tiled(vh, g, rect, color, PixelsPerUnit, _fillCenter);
                break;
            case ImageType.Filled:
                ImageMesh.Filled(vh, g, rect, pivot, color, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, _preserveAspect);
                break;
            default:
                ImageMesh.Simple(vh, g, rect, pivot, color, _preserveAspect, CornerUvs);
                break;
        }
    }

    private void SetSprite(ref Sprite? field, Sprite? value)
    {
        if (field == value)
            return;
        var oldTexture = MainTexture;
        field = value;
        SetAllDirty();
        if (oldTexture != MainTexture)
            CanvasRenderer.Touch();
    }

    private void SetVertices<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}

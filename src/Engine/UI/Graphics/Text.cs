/*
 * Turns a string into quads cut from a font atlas and reports the size the string would like to a
 * layout. Property setters only store the value and mark vertices or layout dirty; OnPopulateMesh
 * later lays the string out with the component's own generator and copies the result into the
 * mesh. The atlas is looked up on first use and its Rebuilt event is followed, because a rebuild
 * makes the UVs already in the mesh stale. Preferred sizes are measured on demand with a second
 * generator that is shared by the class.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// Draws a string with a font: size, style, alignment, wrapping, truncation, best fit, line spacing and rich-text
/// tags, one quad per visible character, over the font's dynamic glyph atlas (glyphs are added as texts need them
/// and the text rebuilds when the atlas grows). Without a font it uses the system's default faces. Its preferred
/// layout size is the unwrapped width and the wrapped height.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    /// <summary>
    /// Shared by all texts for measuring only, so a preferred-size query does not overwrite the
    /// laid-out lines that CachedTextGenerator exposes. Its state belongs to whichever text
    /// measured last, so use its result at once.
    /// </summary>
    private static readonly TextGenerator s_layoutGenerator = new();

    [NonCloned]
    private readonly TextGenerator _generator = new();
    /// <summary>
    /// Kept in a field so that the delegate added to Rebuilt is the very one later removed from it.
    /// </summary>
    private readonly Action<DynamicFontAtlas> _onAtlasRebuilt;
    /// <summary>
    /// Null until Atlas is first read, and again after a font change; the next read looks it up
    /// anew.
    /// </summary>
    [NonCloned]
    private DynamicFontAtlas? _atlas;
    private string _value = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private float _lineSpacing = 1f;
    private bool _richText = true;

    public Text()
    {
        // Only the vertices go stale when the atlas is rebuilt, since the UVs move; the string and
        // its settings are unchanged, so no layout pass is requested.
        _onAtlasRebuilt = _ => SetVerticesDirty();
    }

    /// <summary>The string shown (rich-text tags included).</summary>
    public string Value
    {
        get => _value;
        set
        {
            // Null is stored as an empty string, which lets OnPopulateMesh read the length without
            // a null check.
            value ??= string.Empty;
            if (string.Equals(_value, value, StringComparison.Ordinal))
                return;
            _value = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? Font
    {
        get => _font;
        set
        {
            if (_font == value)
                return;
            _font = value;
            // Lets go of the old font's atlas and its event. Nothing is looked up here; the next
            // read of Atlas resolves the new font.
            Subscribe(null);
            SetAllDirty();
        }
    }

    /// <summary>
    /// Negative sizes are stored as 0. The best-fit limits below are stored as given.
    /// </summary>
    public int FontSize { get => _fontSize; set => SetText(ref _fontSize, Math.Max(0, value)); }
    public FontStyle FontStyle { get => _fontStyle; set => SetText(ref _fontStyle, value); }
    public TextAnchor Alignment { get => _alignment; set => SetText(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => SetText(ref _horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => SetText(ref _verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => _bestFit; set => SetText(ref _bestFit, value); }
    public int ResizeTextMinSize { get => _minSize; set => SetText(ref _minSize, value); }
    public int ResizeTextMaxSize { get => _maxSize; set => SetText(ref _maxSize, value); }
    public float LineSpacing { get => _lineSpacing; set => SetText(ref _lineSpacing, value); }
    public bool SupportRichText { get => _richText; set => SetText(ref _richText, value); }

    /// <summary>The atlas the text draws from.</summary>
    public DynamicFontAtlas Atlas => _atlas ?? Subscribe(FontAtlases.For(_font))!;

    /// <summary>The layout of the last mesh build (lines, caret places, size used with best fit).</summary>
    public TextGenerator CachedTextGenerator => _generator;

    /// <summary>
    /// Reading this goes through Atlas, so it can also perform the lookup and event subscription.
    /// </summary>
    public override object? TextureKey => Atlas;

    public override TextureHandle GetTexture(IRenderer renderer) => Atlas.GetTexture(renderer);

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public float PreferredWidth
    {
        get
        {
            // Zero extents, because the wanted width must not depend on the width the rectangle
            // has now.
            var s = GetGenerationSettings(Vector2.Zero);
            return s_layoutGenerator.GetPreferredWidth(_value, s, Atlas);
        }
    }

    public float PreferredHeight
    {
        get
        {
            // Wraps at the rectangle's current width, so the answer is only right once the
            // horizontal layout has been applied. A narrower rectangle can give more lines and a
            // larger height.
            var s = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0f));
            return s_layoutGenerator.GetPreferredHeight(_value, s, Atlas);
        }
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Layout settings for a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        FontSize = _fontSize,
        Style = _fontStyle,
        Color = Color,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        ResizeTextForBestFit = _bestFit,
        ResizeTextMinSize = _minSize,
        ResizeTextMaxSize = _maxSize,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
        ScaleFactor = Canvas?.ScaleFactor ?? 1f,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Cleared before the empty check, so that an empty string leaves an empty mesh and not the
        // previous glyphs.
        vh.Clear();
        if (_value.Length == 0)
            return;
        var atlas = Atlas;
        var settings = GetGenerationSettings(RectTransform.Rect.Size);
        // Must be read before Populate, which can add glyphs and change the version; the
        // comparison below depends on the earlier number.
        int version = atlas.Version;
        _generator.Populate(_value, settings, atlas);
        // Rasterising the text may have grown the atlas, which moves every UV: lay out once more.
        if (atlas.Version != version)
            _generator.Populate(_value, settings, atlas);
        var verts = _generator.Vertices;
        // Takes vertices four at a time and ignores an incomplete group at the end: 10 vertices
        // give two quads.
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            // The quad's first index, read before its vertices are added. For the second quad it
            // is 4, giving triangles (4, 5, 6) and (6, 7, 4).
            int s = vh.CurrentVertCount;
            vh.AddVert(verts[i]);
            vh.AddVert(verts[i + 1]);
            vh.AddVert(verts[i + 2]);
            vh.AddVert(verts[i + 3]);
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Stops a disabled text from being called, and kept alive, by the atlas event. The atlas
        // reference stays so that OnEnable can subscribe again.
        if (_atlas != null)
            _atlas.Rebuilt -= _onAtlasRebuilt;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_atlas != null)
        {
            // Removing first keeps the handler subscribed once: Atlas may have been read, and so
            // subscribed, while the text was disabled. Removing an absent handler does nothing.
            _atlas.Rebuilt -= _onAtlasRebuilt;
            _atlas.Rebuilt += _onAtlasRebuilt;
        }
    }

    /// <summary>
    /// Moves the handler from the current atlas to the given one and returns it; null only
    /// detaches.
    /// </summary>
    private DynamicFontAtlas? Subscribe(DynamicFontAtlas? atlas)
    {
        if (_atlas != null)
            _atlas.Rebuilt -= _onAtlasRebuilt;
        _atlas = atlas;
        if (atlas != null)
            atlas.Rebuilt += _onAtlasRebuilt;
        return atlas;
    }

    /// <summary>
    /// Common setter path: an equal value costs nothing, while a changed one dirties both mesh and
    /// layout, since these settings can affect either.
    /// </summary>
    private void SetText<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}

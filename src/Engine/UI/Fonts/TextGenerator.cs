using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// Lays out a text over a glyph source: rich-text tags, line breaking (at spaces, zero-width spaces and around CJK
/// ideographs; a line never starts inside a cluster), wrapping, truncation, alignment and best fit. Runs of Thai of
/// one size and style are shaped by the face that draws them when the source can shape (vowels and tone marks take
/// the forms and places the font gives them); other text has one glyph per character. The result is one quad (four
/// vertices) per visible glyph, in the text rectangle's space around its pivot, with the source index of each quad.
/// Buffers are reused; laying out the same text again allocates nothing.
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicShear = 0.2f;

    /// <summary>The character a quad tag's item stands for (the object replacement character).</summary>
    private const int QuadCodepoint = 0xFFFC;

    private Item[] _items = new Item[64];
    private int _itemCount;
    private Line[] _lines = new Line[8];
    private int _lineCount;
    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _quadSources = new int[64];
    private Shaped[] _shaped = new Shaped[64];
    private int _shapedCount;
    private ShapedGlyph[] _shapeOutput = new ShapedGlyph[64];
    private char[] _runText = new char[64];
    private int[] _runItems = new int[64];
    private Item[] _cachedItems = new Item[64];
    private int _cachedItemCount = -1;
    private bool _cachedComplete;
    private ShapeKey _shapeKey;
    private readonly Color[] _colorStack = new Color[16];
    private readonly int[] _sizeStack = new int[16];

    /// <summary>Four vertices per visible glyph: upper left, upper right, lower right, lower left.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, QuadCount * 4);

    /// <summary>For each quad of <see cref="Vertices"/>, the index in the text of the character it draws (of a shaped cluster, its first).</summary>
    public ReadOnlySpan<int> QuadSources => _quadSources.AsSpan(0, QuadCount);

    /// <summary>Number of quads (visible glyphs) of the last layout.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Number of characters drawn by the last layout (each character of a shaped cluster that drew counts).</summary>
    public int VisibleCharacterCount { get; private set; }

    public int LineCount => _lineCount;

    /// <summary>The font size the last layout used (differs from the settings' with best fit).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Width of the widest line and height of all lines of the last layout, kept or not.</summary>
    public Vector2 RenderedSize { get; private set; }

    /// <summary>True when the last layout dropped lines below the rectangle.</summary>
    public bool WasTruncated { get; private set; }

    public TextLineInfo GetLine(int index)
    {
        var l = _lines[index];
        return new TextLineInfo(l.Start < _itemCount ? _items[l.Start].Source : l.SourceEnd, l.Top, l.Height, l.Width);
    }

    /// <summary>Lays out <paramref name="text"/>; false when the glyph source lacked some characters (they are skipped).</summary>
    public bool Populate(string text, in TextGenerationSettings settings, IGlyphSource source)
    {
        int size = settings.FontSize;
        if (settings.ResizeTextForBestFit)
        {
            int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Layout(text, settings, source, mid);
                if (Fits(settings))
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            size = best;
        }
        bool complete = Layout(text, settings, source, size);
        Emit(settings);
        return complete;
    }

    /// <summary>Width the text needs without wrapping.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings, IGlyphSource source)
    {
        var s = settings;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.ResizeTextForBestFit = false;
        Layout(text, s, source, s.FontSize);
        return RenderedSize.X;
    }

    /// <summary>Height the text needs when wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings, IGlyphSource source)
    {
        var s = settings;
        s.ResizeTextForBestFit = false;
        Layout(text, s, source, s.FontSize);
        return RenderedSize.Y;
    }

    /// <summary>
    /// Caret place before the character at a source index (the text's length gives the end): x, the line's top and
    /// its height, from the last <see cref="Populate"/>.
    /// </summary>
    public Vector3 GetCaret(int sourceIndex)
    {
        if (_lineCount == 0)
            return Vector3.Zero;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.Source >= sourceIndex && it.Line >= 0)
                return new Vector3(it.X, _lines[it.Line].DrawTop, _lines[it.Line].Height);
        }
        var last = _lines[_lineCount - 1];
        return new Vector3(last.DrawX + last.Width, last.DrawTop, last.Height);
    }

    private bool Fits(in TextGenerationSettings s)
    {
        if (WasTruncated)
            return false;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && RenderedSize.Y > s.GenerationExtents.Y + 0.001f)
            return false;
        return s.HorizontalOverflow == HorizontalWrapMode.Wrap || RenderedSize.X <= s.GenerationExtents.X + 0.001f;
    }

    private bool Layout(string text, in TextGenerationSettings s, IGlyphSource source, int baseSize)
    {
        FontSizeUsedForBestFit = baseSize;
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        bool complete;
        if (source is IShapingGlyphSource shaping)
        {
            // Shaping is the costly step: the same text with the same inputs on an unchanged atlas reuses it.
            var key = new ShapeKey(text, source, shaping.Version, baseSize, scale, s.Style, s.Color, s.RichText);
            if (_cachedItemCount >= 0 && key == _shapeKey)
            {
                _itemCount = _cachedItemCount;
                _cachedItems.AsSpan(0, _itemCount).CopyTo(_items);
                complete = _cachedComplete;
            }
            else
            {
                complete = Parse(text, s, source, baseSize, scale);
                complete &= ShapeRuns(shaping, scale);
                // Glyphs added on the way may have grown the atlas, moving the UVs taken before: such a layout is
                // not kept (its caller lays out again).
                _cachedItemCount = -1;
                if (shaping.Version == key.Version)
                {
                    _shapeKey = key;
                    if (_cachedItems.Length < _items.Length)
                        _cachedItems = new Item[_items.Length];
                    _items.AsSpan(0, _itemCount).CopyTo(_cachedItems);
                    _cachedItemCount = _itemCount;
                    _cachedComplete = complete;
                }
            }
        }
        else
        {
            complete = Parse(text, s, source, baseSize, scale);
        }
        BreakLines(s);
        PlaceLines(s, source, scale);
        return complete;
    }

    private bool Parse(string text, in TextGenerationSettings s, IGlyphSource source, int baseSize, float scale)
    {
        _itemCount = 0;
        int colorDepth = 0, sizeDepth = 0, bold = (s.Style & FontStyle.Bold) != 0 ? 1 : 0, italic = (s.Style & FontStyle.Italic) != 0 ? 1 : 0;
        var baseColor = s.Color;
        bool complete = true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (s.RichText && c == '<')
            {
                int len = RichTextParser.TryParseTag(text, i, out var kind, out bool closing, out var tagColor, out int tagSize);
                if (len > 0)
                {
                    switch (kind)
                    {
                        case RichTextParser.TagKind.Bold: bold = Math.Max(0, bold + (closing ? -1 : 1)); break;
                        case RichTextParser.TagKind.Italic: italic = Math.Max(0, italic + (closing ? -1 : 1)); break;
                        case RichTextParser.TagKind.Color:
                            if (closing)
                                colorDepth = Math.Max(0, colorDepth - 1);
                            else if (colorDepth < _colorStack.Length)
                                _colorStack[colorDepth++] = tagColor;
                            break;
                        case RichTextParser.TagKind.Quad:
                            RichTextParser.TryParseQuad(text.AsSpan(i + 1, len - 2), out int quadSize, out float quadWidth);
                            AddQuadItem(i, quadSize > 0 ? quadSize : (sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : baseSize),
                                sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : baseSize, quadWidth, scale);
                            break;
                        case RichTextParser.TagKind.Size:
                            if (closing)
                                sizeDepth = Math.Max(0, sizeDepth - 1);
                            else if (sizeDepth < _sizeStack.Length)
                                _sizeStack[sizeDepth++] = tagSize;
                            break;
                    }
                    i += len - 1;
                    continue;
                }
            }
            int cp = c;
            int src = i;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            if (_itemCount == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            ref var it = ref _items[_itemCount++];
            it.Codepoint = cp;
            it.Source = src;
            it.Size = sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : baseSize;
            it.Style = (FontStyle)((bold > 0 ? 1 : 0) | (italic > 0 ? 2 : 0));
            var col = colorDepth > 0 ? _colorStack[colorDepth - 1] : baseColor;
            it.Color = Color32.From(colorDepth > 0 ? new Color(col.R, col.G, col.B, col.A * baseColor.A) : col);
            it.Line = -1;
            it.HasGlyph = false;
            it.Advance = 0f;
            it.GlyphCount = 0;
            it.ClusterLength = 1;
            it.Continues = IsMark(cp);
            if (cp == '\n' || cp == '\r' || cp == 0x200B)
                continue;
            int px = Math.Max(1, (int)MathF.Round(it.Size * scale));
            if (source.TryGetGlyph(cp, px, it.Style, out var g))
            {
                it.HasGlyph = true;
                it.Glyph = g;
                it.Advance = g.Advance / scale;
            }
            else
            {
                complete = false;
            }
        }
        return complete;
    }

    // A quad tag is one item of its own: a box quadSize high and width × quadSize wide on the baseline, drawn with
    // no colour, so that whatever is placed over it takes its room in the line.
    private void AddQuadItem(int source, int quadSize, int lineSize, float width, float scale)
    {
        if (_itemCount == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_itemCount++];
        float w = width * quadSize;
        it.Codepoint = QuadCodepoint;
        it.Source = source;
        it.Size = lineSize;
        it.Style = FontStyle.Normal;
        it.Color = default;
        it.Line = -1;
        it.HasGlyph = true;
        it.Glyph = new GlyphInfo(w * scale, 0f, 0f, w * scale, quadSize * scale, Vector2.Zero, Vector2.Zero);
        it.Advance = w;
        it.GlyphCount = 0;
        it.ClusterLength = 1;
        it.Continues = false;
    }

    // Replaces the per-character glyphs of each Thai run by the shaper's: the first item of a cluster carries its
    // glyphs and whole advance, the others continue it (no advance, no line starts there).
    private bool ShapeRuns(IShapingGlyphSource source, float scale)
    {
        _shapedCount = 0;
        bool complete = true;
        int i = 0;
        while (i < _itemCount)
        {
            if (!IsThai(_items[i].Codepoint))
            {
                i++;
                continue;
            }
            int end = i + 1;
            while (end < _itemCount && IsThai(_items[end].Codepoint) && _items[end].Size == _items[i].Size && _items[end].Style == _items[i].Style)
                end++;
            if (source.TryGetShapingFace(_items[i].Codepoint, _items[i].Style, out int face))
                complete &= ShapeRun(source, face, i, end, scale);
            i = end;
        }
        return complete;
    }

    private bool ShapeRun(IShapingGlyphSource source, int face, int start, int end, float scale)
    {
        int n = end - start;
        if (_runText.Length < n)
        {
            _runText = new char[Math.Max(n, _runText.Length * 2)];
            _runItems = new int[_runText.Length];
        }
        for (int k = 0; k < n; k++)
        {
            ref var it = ref _items[start + k];
            _runText[k] = (char)it.Codepoint;
            _runItems[k] = start + k;
            it.HasGlyph = false;
            it.Advance = 0f;
            it.GlyphCount = 0;
            it.ClusterLength = 1;
            it.Continues = true;
        }
        var style = _items[start].Style;
        int px = Math.Max(1, (int)MathF.Round(_items[start].Size * scale));
        int count = source.ShapeThai(face, _runText.AsSpan(0, n), px, ref _shapeOutput);
        bool complete = true;
        int lead = -1;
        float pen = 0f;
        for (int g = 0; g < count; g++)
        {
            var sg = _shapeOutput[g];
            int item = (uint)sg.Cluster < (uint)n ? _runItems[sg.Cluster] : _runItems[n - 1];
            if (item != lead)
            {
                lead = item;
                pen = 0f;
                _items[item].Continues = false;
                _items[item].GlyphStart = _shapedCount;
            }
            if (_shapedCount == _shaped.Length)
                Array.Resize(ref _shaped, _shaped.Length * 2);
            ref var shaped = ref _shaped[_shapedCount++];
            shaped.PenX = pen / scale;
            shaped.OffsetX = sg.XOffset / scale;
            shaped.OffsetY = sg.YOffset / scale;
            shaped.HasGlyph = source.TryGetGlyphByIndex(face, sg.GlyphIndex, px, style, out shaped.Glyph);
            complete &= shaped.HasGlyph;
            _items[item].GlyphCount++;
            _items[item].Advance += sg.XAdvance / scale;
            pen += sg.XAdvance;
        }
        // Characters after a cluster's first belong to it.
        lead = -1;
        for (int k = start; k < end; k++)
        {
            if (!_items[k].Continues)
                lead = k;
            else if (lead >= 0)
                _items[lead].ClusterLength++;
        }
        return complete;
    }

    private void BreakLines(in TextGenerationSettings s)
    {
        _lineCount = 0;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = s.GenerationExtents.X;
        int start = 0;
        while (start <= _itemCount)
        {
            float x = 0f;
            int lastBreak = -1;
            int end = _itemCount;
            int next = _itemCount + 1;
            for (int i = start; i < _itemCount; i++)
            {
                int cp = _items[i].Codepoint;
                if (cp == '\n')
                {
                    end = i;
                    next = i + 1;
                    break;
                }
                float adv = _items[i].Advance;
                if (wrap && i > start && x + adv > maxWidth + 0.001f && !IsSpace(cp) && !_items[i].Continues)
                {
                    end = lastBreak >= start ? lastBreak + 1 : i;
                    next = end;
                    break;
                }
                x += adv;
                if (IsSpace(cp) || cp == 0x200B || IsCjk(cp) || (i + 1 < _itemCount && IsCjk(_items[i + 1].Codepoint)))
                    lastBreak = i;
            }
            AddLine(start, end);
            if (next > _itemCount)
                break;
            start = next;
            // A wrapped line does not start with the spaces it broke at.
            if (end == next)
            {
                while (start < _itemCount && IsSpace(_items[start].Codepoint))
                    start++;
            }
        }
    }

    private void AddLine(int start, int end)
    {
        if (_lineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, End = end, SourceEnd = end < _itemCount ? _items[end].Source : int.MaxValue };
    }

    private void PlaceLines(in TextGenerationSettings s, IGlyphSource source, float scale)
    {
        float y = 0f, widest = 0f;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            int maxSize = 0;
            float width = 0f, trailing = 0f;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var it = ref _items[i];
                maxSize = Math.Max(maxSize, it.Size);
                width += it.Advance;
                trailing = IsSpace(it.Codepoint) ? trailing + it.Advance : 0f;
                it.Line = l;
            }
            if (maxSize == 0)
                maxSize = FontSizeUsedForBestFit;
            var m = source.GetMetrics(Math.Max(1, (int)MathF.Round(maxSize * scale)));
            line.Width = width - trailing;
            line.Ascent = m.Ascent / scale;
            line.Height = m.LineHeight / scale * (s.LineSpacing == 0 ? 1f : s.LineSpacing);
            line.Top = y;
            y -= line.Height;
            widest = MathF.Max(widest, line.Width);
        }
        RenderedSize = new Vector2(widest, -y);
    }

    private void Emit(in TextGenerationSettings s)
    {
        VisibleCharacterCount = 0;
        QuadCount = 0;
        WasTruncated = false;
        var ext = s.GenerationExtents;
        float left = -s.Pivot.X * ext.X, top = (1f - s.Pivot.Y) * ext.Y;
        int column = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        int kept = _lineCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            kept = 0;
            while (kept < _lineCount && -(_lines[kept].Top - _lines[kept].Height) <= ext.Y + 0.001f)
                kept++;
            WasTruncated = kept < _lineCount;
        }
        float totalHeight = kept > 0 ? -(_lines[kept - 1].Top - _lines[kept - 1].Height) : 0f;
        float startTop = row switch
        {
            0 => top,
            1 => top - (ext.Y - totalHeight) * 0.5f,
            _ => top - ext.Y + totalHeight,
        };
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            line.DrawX = left + (ext.X - line.Width) * column * 0.5f;
            line.DrawTop = startTop + line.Top;
            float baseline = line.DrawTop - line.Ascent;
            float x = line.DrawX;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var it = ref _items[i];
                it.X = x;
                if (l < kept && it.HasGlyph && !it.Glyph.IsEmpty)
                {
                    AddQuad(it, it.Glyph, x, baseline, s.ScaleFactor > 0 ? s.ScaleFactor : 1f);
                    VisibleCharacterCount++;
                }
                else if (l < kept && it.GlyphCount > 0)
                {
                    int quads = QuadCount;
                    for (int g = it.GlyphStart; g < it.GlyphStart + it.GlyphCount; g++)
                    {
                        ref var sg = ref _shaped[g];
                        if (sg.HasGlyph && !sg.Glyph.IsEmpty)
                            AddQuad(it, sg.Glyph, x + sg.PenX + sg.OffsetX, baseline + sg.OffsetY, s.ScaleFactor > 0 ? s.ScaleFactor : 1f);
                    }
                    if (QuadCount > quads)
                        VisibleCharacterCount += it.ClusterLength;
                }
                x += it.Advance;
            }
        }
        for (int i = 0; i < _itemCount; i++)
        {
            if (_items[i].Line >= kept)
                _items[i].Line = kept > 0 ? -1 : _items[i].Line;
        }
    }

    private void AddQuad(in Item it, in GlyphInfo g, float penX, float baseline, float scale)
    {
        int n = QuadCount * 4;
        if (n + 4 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        if (QuadCount == _quadSources.Length)
            Array.Resize(ref _quadSources, _quadSources.Length * 2);
        _quadSources[QuadCount] = it.Source;
        float x0 = penX + g.MinX / scale, x1 = penX + g.MaxX / scale;
        float y0 = baseline + g.MinY / scale, y1 = baseline + g.MaxY / scale;
        float shearTop = 0f, shearBottom = 0f;
        if ((it.Style & FontStyle.Italic) != 0)
        {
            shearTop = (y1 - baseline) * ItalicShear;
            shearBottom = (y0 - baseline) * ItalicShear;
        }
        Set(ref _vertices[n], x0 + shearTop, y1, g.UvMin.X, g.UvMax.Y, it.Color);
        Set(ref _vertices[n + 1], x1 + shearTop, y1, g.UvMax.X, g.UvMax.Y, it.Color);
        Set(ref _vertices[n + 2], x1 + shearBottom, y0, g.UvMax.X, g.UvMin.Y, it.Color);
        Set(ref _vertices[n + 3], x0 + shearBottom, y0, g.UvMin.X, g.UvMin.Y, it.Color);
        QuadCount++;
    }

    private static void Set(ref UIVertex v, float x, float y, float u, float vv, Color32 c)
    {
        v = UIVertex.Simple;
        v.Position = new Vector3(x, y, 0f);
        v.Uv0 = new Vector2(u, vv);
        v.Color = c;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0xA0;

    /// <summary>The Thai block: shaped when the source can.</summary>
    private static bool IsThai(int cp) => cp >= 0x0E01 && cp <= 0x0E7F;

    /// <summary>Combining marks belong to the character before them: a line never starts with one.</summary>
    private static bool IsMark(int cp)
    {
        if (cp < 0x0300)
            return false;
        var c = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        return c is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    /// <summary>CJK ideographs, kana, Hangul and full-width forms: a line may break before or after each.</summary>
    private static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF);

    private struct Item
    {
        public int Codepoint, Source, Size, Line;
        public FontStyle Style;
        public Color32 Color;
        public bool HasGlyph;
        public GlyphInfo Glyph;
        public float Advance, X;

        // Shaped: the cluster's glyphs in _shaped (on its first item), its character count, and whether this item
        // continues the cluster of an earlier one.
        public int GlyphStart, GlyphCount, ClusterLength;
        public bool Continues;
    }

    private readonly record struct ShapeKey(string? Text, IGlyphSource? Source, int Version, int Size, float Scale, FontStyle Style, Color Color, bool RichText);

    private struct Shaped
    {
        public GlyphInfo Glyph;
        public bool HasGlyph;
        public float PenX, OffsetX, OffsetY;
    }

    private struct Line
    {
        public int Start, End, SourceEnd;
        public float Top, Height, Ascent, Width, DrawX, DrawTop;
    }
}

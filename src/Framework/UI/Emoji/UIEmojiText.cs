using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Brisle.Binding;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// A text that reads numbered tags ("&lt;10smile&gt;", "&lt;2|laugh&gt;", "&lt;3|10|btn_go&gt;",
/// "&lt;4|Bob|user:42|ff0000&gt;") in the text scripts set and shows inline decorations for them: atlas icons,
/// animated faces and picture buttons over blank quad boxes the layout reserves, and coloured links with click
/// areas over each line of their text. Clicks raise <see cref="onButtonClick"/> and <see cref="onLinkClick"/>
/// with the tag's payload text. Decorations come from the UI factory's shared <see cref="UIEmojiPool"/> and are
/// placed one frame after each layout. A tag that is not well formed, or names an asset with other characters
/// than letters, digits and "_", is shown as plain text. Main thread only.
/// </summary>
[LuaBind]
public class UIEmojiText : Text
{
    public const string PATH_ICON = UIEmojiData.PATH_ICON;
    public const string PATH_BUTTON = UIEmojiData.PATH_ICON;

    private static readonly Regex _regex = new("<(\\d+?.*?)>", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    [NonCloned] private readonly Dictionary<int, UIEmojiData> eDatas = new();
    [NonCloned] private readonly List<UIEmojiData> _records = new();
    [NonCloned] private readonly Dictionary<EmojiType, Stack<UIEmojiItem>> showEx = new();
    [NonCloned] private readonly Dictionary<string, Stack<UIEmojiItem>> showEmoji = new(StringComparer.Ordinal);
    [NonCloned] private readonly StringBuilder _builder = new();
    [NonCloned] private UIEmojiPool? pool;
    private UIEmojiEvent _onLinkClick = new();
    private UIEmojiEvent _onButtonClick = new();
    [NonCloned] private bool _dirty;
    [NonCloned] private string _lastText = "";
    [NonCloned] private int _lastSize = -1;

    /// <summary>Raised with a link's payload when its text is clicked.</summary>
    public UIEmojiEvent onLinkClick { get => _onLinkClick; set => _onLinkClick = value ?? new UIEmojiEvent(); }

    /// <summary>Raised with a button's sprite name when it is clicked.</summary>
    public UIEmojiEvent onButtonClick { get => _onButtonClick; set => _onButtonClick = value ?? new UIEmojiEvent(); }

    /// <summary>
    /// The text with its emoji tags as set (reading gives it back); writing parses the tags, shows the rest of
    /// the text and, when the text changed, parks the decorations shown for the last one.
    /// </summary>
    public string text
    {
        get => _lastText;
        set => SetEmojiText(value ?? "");
    }

    /// <summary>The tags read from the current text, in text order.</summary>
    [LuaIgnore]
    public IReadOnlyList<UIEmojiData> Records => _records;

    /// <summary>Decorations shown now.</summary>
    [LuaIgnore]
    public int ShownCount => UIEmojiPool.CountItems(showEx.Values) + UIEmojiPool.CountItems(showEmoji.Values);

    /// <summary>The shown decorations (for tools and tests).</summary>
    [LuaIgnore]
    public IEnumerable<UIEmojiItem> Shown
    {
        get
        {
            foreach (var s in showEx.Values)
            {
                foreach (var i in s)
                    yield return i;
            }
            foreach (var s in showEmoji.Values)
            {
                foreach (var i in s)
                    yield return i;
            }
        }
    }

    private UIEmojiPool Pool => pool ??= UIFactory.Instance.UIEmojiPool;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Tags written in the template are read too.
        if (_lastText.Length == 0 && Value.Length > 0)
            SetEmojiText(Value);
    }

    protected override void OnUpdate()
    {
        if (_lastSize != -1 && FontSize != _lastSize)
        {
            _lastSize = FontSize;
            SetEmojiText(_lastText);
        }
        else if (_dirty)
        {
            _dirty = false;
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        ReleaseRecords();
        if (pool is not null)
            ParkShown();
        base.OnDestroy();
    }

    private void SetEmojiText(string value)
    {
        bool changed = !string.Equals(value, _lastText, StringComparison.Ordinal);
        _lastText = value;
        _lastSize = FontSize;
        _dirty = false;
        Value = Parse(value);
        if (changed)
            ParkShown();
        // The records are new even when the shown text is not: lay out again so that they find their boxes.
        SetVerticesDirty();
    }

    private string Parse(string source)
    {
        ReleaseRecords();
        var matches = _regex.Matches(source);
        if (matches.Count == 0)
            return source;
        var sb = _builder.Clear();
        int cursor = 0;
        foreach (Match m in matches)
        {
            sb.Append(source, cursor, m.Index - cursor);
            cursor = m.Index + m.Length;
            if (!UIEmojiData.TryCreate(m.Groups[1].Value, FontSize, LoadSprite, out UIEmojiData? d))
            {
                // Texts come from other players and servers: a tag that is not well formed stays as it was written.
                sb.Append(source, m.Index, m.Length);
                continue;
            }
            d!._startIndex = sb.Length;
            eDatas[sb.Length] = d;
            _records.Add(d);
            sb.Append(d.PopulateText);
        }
        sb.Append(source, cursor, source.Length - cursor);
        return sb.ToString();
    }

    private (BaseLoader?, Sprite?) LoadSprite(string atlasAddress, string spriteName)
    {
        BaseLoader? loader = Pool.Templates.LoadSprite(atlasAddress, spriteName, out Sprite? sprite);
        return (loader, sprite);
    }

    private void ReleaseRecords()
    {
        if (_records.Count > 0)
        {
            var templates = Pool.Templates;
            foreach (var d in _records)
                d.Release(l => templates.Release(l, false));
        }
        _records.Clear();
        eDatas.Clear();
    }

    /// <summary>
    /// Lays the text out as the base text does, then finds each tag's box (or a link's characters) by the
    /// source index of each quad, so characters without a glyph or shaped clusters never shift a later tag.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (_records.Count == 0)
            return;
        var gen = CachedTextGenerator;
        ReadOnlySpan<UIVertex> verts = gen.Vertices;
        ReadOnlySpan<int> sources = gen.QuadSources;
        var rect = RectTransform.Rect;
        var pivot = RectTransform.Pivot;
        float xOffset = rect.Width * pivot.X, yOffset = rect.Height * pivot.Y;
        foreach (var d in _records)
        {
            d.Valid = false;
            d.ClearBounds();
        }
        int r = 0;
        UIEmojiData? link = null;
        Vector4 bound = default;
        bool hasBound = false;
        float lastBottom = float.NaN;
        for (int q = 0; q < sources.Length; q++)
        {
            int src = sources[q];
            while (r < _records.Count && src >= _records[r]._startIndex + _records[r].Length)
            {
                if (link == _records[r])
                {
                    CloseLink(link, ref bound, ref hasBound, xOffset, yOffset);
                    link = null;
                }
                r++;
            }
            if (r >= _records.Count || src < _records[r]._startIndex)
                continue;
            var d = _records[r];
            var group = verts.Slice(q * 4, 4);
            Vector4 g = GroupRect(group);
            if (d.Type == EmojiType.Link)
            {
                if (link != d)
                {
                    link = d;
                    d.Valid = true;
                    hasBound = false;
                    lastBottom = float.NaN;
                }
                if (IsDegenerate(group))
                    continue;
                if (!hasBound)
                {
                    bound = g;
                    hasBound = true;
                }
                else if (!float.IsNaN(lastBottom) && g.W < lastBottom)
                {
                    // Below the last line: a new line of the link starts.
                    d.BoundList.Add(Shift(bound, xOffset, yOffset));
                    bound = g;
                }
                else
                {
                    bound = new Vector4(MathF.Min(bound.X, g.X), MathF.Min(bound.Y, g.Y), MathF.Max(bound.Z, g.Z), MathF.Max(bound.W, g.W));
                }
                lastBottom = g.Y;
            }
            else if (src == d._startIndex)
            {
                d.Valid = true;
                d.StartPosition = new Vector3(g.X + xOffset, g.Y + yOffset - ((d.Height - d.Size) / 2f + d.Size * 3f / 28f), 0f);
            }
        }
        if (link is not null)
            CloseLink(link, ref bound, ref hasBound, xOffset, yOffset);
        _dirty = true;
    }

    private static void CloseLink(UIEmojiData link, ref Vector4 bound, ref bool hasBound, float xOffset, float yOffset)
    {
        if (hasBound)
            link.BoundList.Add(Shift(bound, xOffset, yOffset));
        hasBound = false;
    }

    private static Vector4 Shift(Vector4 b, float x, float y) => new(b.X + x, b.Y + y, b.Z + x, b.W + y);

    private static bool IsDegenerate(ReadOnlySpan<UIVertex> g) => g[0].Position.X == g[1].Position.X && g[0].Position.Y == g[1].Position.Y;

    private static Vector4 GroupRect(ReadOnlySpan<UIVertex> g)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = g[i].Position;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new Vector4(minX, minY, maxX, maxY);
    }

    /// <summary>Places the decorations of the last layout: parks what is shown, then takes one per box or link line.</summary>
    private void Refresh()
    {
        ParkShown();
        foreach (var d in _records)
        {
            if (!d.Valid)
                continue;
            switch (d.Type)
            {
                case EmojiType.Link:
                    if (!d.HasBounds)
                        break;
                    foreach (var b in d.BoundList)
                    {
                        var item = Take(d, new Vector2(b.Z - b.X, b.W - b.Y), new Vector2(b.X, b.Y));
                        if (item?.Button is { } button)
                        {
                            string info = d.Info;
                            button.OnClick.RemoveAllListeners();
                            button.OnClick.AddListener(() => onLinkClick.Invoke(info));
                        }
                    }
                    break;
                case EmojiType.Button:
                {
                    var item = Take(d, new Vector2(d.Width, d.Height), new Vector2(d.StartPosition.X, d.StartPosition.Y));
                    if (item is null)
                        break;
                    if (item.Image is not null)
                        item.Image.Sprite = d.sprite;
                    if (item.Button is { } button)
                    {
                        string info = d.Info;
                        button.OnClick.RemoveAllListeners();
                        button.OnClick.AddListener(() => onButtonClick.Invoke(info));
                    }
                    break;
                }
                case EmojiType.Icon:
                {
                    var item = Take(d, new Vector2(d.Width, d.Height), new Vector2(d.StartPosition.X, d.StartPosition.Y));
                    if (item?.Image is not null)
                        item.Image.Sprite = d.sprite;
                    break;
                }
                default:
                    Take(d, new Vector2(d.Width, d.Height), new Vector2(d.StartPosition.X, d.StartPosition.Y));
                    break;
            }
        }
    }

    private UIEmojiItem? Take(UIEmojiData d, Vector2 size, Vector2 position)
    {
        var item = Pool.GetFromPool(this, d);
        if (item is null)
            return null;
        item.RectTrans.SizeDelta = size;
        item.RectTrans.AnchoredPosition = position;
        var p = item.RectTrans.LocalPosition;
        item.RectTrans.LocalPosition = new Vector3(p.X, p.Y, 0f);
        Stack<UIEmojiItem>? stack;
        if (d.Type == EmojiType.Ani)
        {
            if (!showEmoji.TryGetValue(d.Style, out stack))
                showEmoji[d.Style] = stack = new Stack<UIEmojiItem>();
        }
        else if (!showEx.TryGetValue(d.Type, out stack))
        {
            showEx[d.Type] = stack = new Stack<UIEmojiItem>();
        }
        stack.Push(item);
        return item;
    }

    private void ParkShown()
    {
        if (ShownCount == 0)
            return;
        foreach (var s in showEx.Values)
            Pool.GiveStackToPool(s);
        foreach (var s in showEmoji.Values)
            Pool.GiveStackToPool(s);
    }
}

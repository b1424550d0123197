using System.Globalization;
using System.Numerics;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;

namespace Framework.UI;

/// <summary>
/// One emoji tag read from a text: what it shows, the text that replaces it, where its decoration goes after
/// layout and the atlas loader that holds its sprite.
/// </summary>
public sealed class UIEmojiData
{
    public const float ICON_SCALE = 1.3f;
    public const float EMOJI_SCALE = 1.0f;
    public const float BUTTON_SCALE = 2.0f;
    public const string PATH_ICON = "UI/GUIRes/Emoji/{0}.png";

    public EmojiType Type;
    /// <summary>Atlas (icon, button), face name (animated face) or display text (link).</summary>
    public string Style = "";
    /// <summary>Sprite name (icon, button) or payload (link).</summary>
    public string Info = "";
    /// <summary>Length of <see cref="PopulateText"/> in characters.</summary>
    public int Length;
    /// <summary>The text that stands in the shown text for the tag.</summary>
    public string PopulateText = "";
    /// <summary>Lower-left corner of the decoration, from the text rectangle's lower-left corner.</summary>
    public Vector3 StartPosition;
    public float Width;
    public float Height;
    /// <summary>The font size the tag was read at.</summary>
    public int Size;
    /// <summary>The tag's box (a link: some of its text) was laid out in the last layout.</summary>
    public bool Valid;
    public Sprite? sprite;
    public BaseLoader? atlasLoader;
    /// <summary>Index in the shown text where <see cref="PopulateText"/> starts.</summary>
    public int _startIndex;
    private List<Vector4>? _boundList;

    /// <summary>One rectangle (min x, min y, max x, max y) per line of a link's text; created on first use.</summary>
    public List<Vector4> BoundList => _boundList ??= new List<Vector4>();

    internal bool HasBounds => _boundList is { Count: > 0 };

    internal void ClearBounds() => _boundList?.Clear();

    /// <summary>
    /// Reads a tag body at font size <paramref name="size"/>; false (and nothing loaded) when the body is not a
    /// well-formed tag or names an atlas, sprite or face with other characters than letters, digits and "_".
    /// </summary>
    internal static bool TryCreate(string body, int size, Func<string, string, (BaseLoader?, Sprite?)> loadSprite, out UIEmojiData? data)
    {
        data = null;
        string[] f = body.Split('|');
        var d = new UIEmojiData { Size = size };
        string sizeText = size.ToString(CultureInfo.InvariantCulture);
        int type = 1;
        if (f.Length > 1 && !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out type))
            return false;
        switch (type)
        {
            case 1:
                if (f[0].Length < 2 || !IsSafeName(f[0][..2]) || !IsSafeName(f[0][2..]))
                    return false;
                d.Type = EmojiType.Icon;
                d.Style = f[0][..2];
                d.Info = f[0][2..];
                float wi = d.LoadSprite(loadSprite, ICON_SCALE);
                d.PopulateText = "<quad Size=" + sizeText + " Width=" + wi.ToString("G7", CultureInfo.InvariantCulture) + ">";
                d.Width = wi * size;
                d.Height = ICON_SCALE * size;
                break;
            case 2:
                if (f.Length < 2 || !IsSafeName(f[1]))
                    return false;
                d.Type = EmojiType.Ani;
                d.Style = f[1];
                d.PopulateText = "<quad Size=" + sizeText + " Width=1>";
                d.Width = d.Height = EMOJI_SCALE * size;
                break;
            case 3:
                if (f.Length < 3 || !IsSafeName(f[1]) || !IsSafeName(f[2]))
                    return false;
                d.Type = EmojiType.Button;
                d.Style = f[1];
                d.Info = f[2];
                float wb = d.LoadSprite(loadSprite, BUTTON_SCALE);
                d.PopulateText = "<quad Size=" + sizeText + ", Width=" + wb.ToString("G7", CultureInfo.InvariantCulture) + ">";
                d.Width = wb * size;
                d.Height = size;
                break;
            case 4:
                if (f.Length < 4 || f[1].Length == 0 || !IsHexColour(f[3]))
                    return false;
                d.Type = EmojiType.Link;
                d.Style = f[1];
                d.Info = f[2];
                d.PopulateText = "<color=#" + f[3] + ">" + f[1] + "</color>";
                break;
            default:
                return false;
        }
        d.Length = d.PopulateText.Length;
        data = d;
        return true;
    }

    /// <summary>Gives the atlas loader back.</summary>
    internal void Release(Action<BaseLoader?> release)
    {
        if (atlasLoader is not null)
            release(atlasLoader);
        atlasLoader = null;
        sprite = null;
    }

    /// <summary>Letters, digits and "_" only: names that build asset paths can then never leave their folder.</summary>
    internal static bool IsSafeName(string name)
    {
        if (name.Length == 0)
            return false;
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }

    private static bool IsHexColour(string s)
    {
        if (s.Length != 6 && s.Length != 8)
            return false;
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }

    private float LoadSprite(Func<string, string, (BaseLoader?, Sprite?)> loadSprite, float scale)
    {
        (atlasLoader, sprite) = loadSprite(string.Format(CultureInfo.InvariantCulture, PATH_ICON, Style), Info);
        if (sprite is null || sprite.Rect.Height <= 0f)
            return scale;
        return scale * sprite.Rect.Width / sprite.Rect.Height;
    }
}

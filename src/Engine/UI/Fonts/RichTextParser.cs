using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// Recognises the rich-text tags texts accept: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt; and
/// &lt;size=N&gt; with their closing forms, and the inline box &lt;quad Size=N Width=F&gt; (attributes apart by spaces
/// or commas; a blank box N high and F × N wide, in the text's flow). Anything else in angle brackets is shown as
/// written.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Longest tag recognised, brackets included. Bounds the look-ahead for the closing bracket, so a text of many
    /// "&lt;" costs time in proportion to its length.
    /// </summary>
    public const int MaxTagLength = 64;

    /// <summary>The kinds of tag.</summary>
    public enum TagKind
    {
        None,
        Bold,
        Italic,
        Color,
        Size,
        Quad,
    }

    /// <summary>
    /// Reads a tag starting at <paramref name="start"/> (a '&lt;'). Returns its length including the brackets, or 0
    /// when the text there is not a recognised tag.
    /// </summary>
    public static int TryParseTag(ReadOnlySpan<char> text, int start, out TagKind kind, out bool closing, out Color color, out int size)
    {
        kind = TagKind.None;
        closing = false;
        color = default;
        size = 0;
        var rest = text[start..];
        int end = rest[..Math.Min(rest.Length, MaxTagLength)].IndexOf('>');
        if (end <= 1)
            return 0;
        var body = text.Slice(start + 1, end - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
            kind = body switch
            {
                "b" => TagKind.Bold,
                "i" => TagKind.Italic,
                "color" => TagKind.Color,
                "size" => TagKind.Size,
                _ => TagKind.None,
            };
            return kind == TagKind.None ? 0 : end + 1;
        }
        if (body.SequenceEqual("b"))
            kind = TagKind.Bold;
        else if (body.SequenceEqual("i"))
            kind = TagKind.Italic;
        else if (body.StartsWith("color=") && TryParseColor(Unquote(body[6..]), out color))
            kind = TagKind.Color;
        else if (body.StartsWith("size=") && int.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out size) && size > 0)
            kind = TagKind.Size;
        else if (TryParseQuad(body, out size, out _))
            kind = TagKind.Quad;
        return kind == TagKind.None ? 0 : end + 1;
    }

    /// <summary>
    /// Reads the body of a quad tag ("quad Size=30 Width=1.3" or "quad Size=30, Width=4"): its size (0 when not
    /// given: the text's size) and its width factor (1 when not given). False when the body is not a quad tag.
    /// </summary>
    public static bool TryParseQuad(ReadOnlySpan<char> body, out int size, out float width)
    {
        size = 0;
        width = 1f;
        if (!body.StartsWith("quad") || (body.Length > 4 && body[4] != ' '))
            return false;
        var rest = body[4..];
        while (rest.Length > 0)
        {
            int skip = 0;
            while (skip < rest.Length && (rest[skip] == ' ' || rest[skip] == ','))
                skip++;
            rest = rest[skip..];
            if (rest.Length == 0)
                break;
            int stop = rest.IndexOfAny(' ', ',');
            var attr = stop < 0 ? rest : rest[..stop];
            rest = stop < 0 ? default : rest[stop..];
            int eq = attr.IndexOf('=');
            if (eq <= 0)
                return false;
            var name = attr[..eq];
            var value = Unquote(attr[(eq + 1)..]);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, inv, out size) || size <= 0)
                    return false;
            }
            else if (name.Equals("width", StringComparison.OrdinalIgnoreCase))
            {
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, inv, out width) || !(width > 0f) || float.IsInfinity(width))
                    return false;
            }
        }
        return true;
    }

    /// <summary>A colour written as #RRGGBB, #RRGGBBAA or one of the common names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
            return Color.TryParseHtml(value, out color);
        color = value switch
        {
            "red" => Color.Red,
            "green" => new Color(0f, 0.5f, 0f),
            "lime" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1f, 1f, 0f),
            "cyan" or "aqua" => new Color(0f, 1f, 1f),
            "magenta" or "fuchsia" => new Color(1f, 0f, 1f),
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.647f, 0f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            _ => new Color(-1f, 0f, 0f),
        };
        return color.R >= 0f;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}

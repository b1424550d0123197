using System.Text;

namespace Framework.UI;

/// <summary>Cuts a text to a width, ending it with "...", by the advance widths of its characters.</summary>
public static class TextLengthLimit
{
    /// <summary>The mark appended to a cut text (not counted in the width).</summary>
    public const string Ellipsis = "...";

    /// <summary>
    /// The text cut where the summed advances reach <paramref name="length"/> (the character that
    /// overshoots is dropped) followed by "...", or <paramref name="text"/> itself when it stays below.
    /// <paramref name="advance"/> gives the advance of one code point; a surrogate pair counts and is
    /// dropped as one character.
    /// </summary>
    public static string Limit(string text, float length, Func<int, float> advance)
    {
        float sum = 0f;
        int i = 0;
        while (i < text.Length)
        {
            int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int codePoint = n == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            sum += advance(codePoint);
            i += n;
            if (sum >= length)
            {
                int keep = sum > length ? i - n : i;
                return new StringBuilder(keep + Ellipsis.Length).Append(text, 0, keep).Append(Ellipsis).ToString();
            }
        }
        return text;
    }
}

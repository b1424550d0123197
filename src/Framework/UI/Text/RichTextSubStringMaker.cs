using System.Text;

namespace Framework.UI;

/// <summary>
/// Reads a rich text one plain character at a time, taking the markup between them: a "&lt;" whose next bracket
/// is "&gt;" opens a tag named by its leading letters and digits, "&lt;/" closes the innermost open one, any other
/// "&lt;" is a plain character. End tags with nothing open and texts that end inside a tag are read without error.
/// </summary>
public sealed class RichTextSubStringMaker
{
    private static readonly char[] tagBrackets = ['<', '>'];

    private readonly string originalText;
    private readonly StringBuilder middleText = new();
    private readonly Stack<RichTextTag> tagStack = new();
    private int consumedLength;

    public RichTextSubStringMaker(string text) => originalText = text ?? "";

    /// <summary>Reads up to the next plain character (taken); false at the end of the text.</summary>
    public bool Consume()
    {
        string t = originalText;
        while (consumedLength < t.Length)
        {
            char c = t[consumedLength];
            if (c != '<')
            {
                middleText.Append(c);
                consumedLength++;
                return true;
            }
            if (consumedLength + 1 < t.Length && t[consumedLength + 1] == '/')
            {
                int start = consumedLength;
                TakeTag(start + 2);
                if (tagStack.Count > 0)
                    tagStack.Pop();
                middleText.Append(t, start, consumedLength - start);
                continue;
            }
            int next = t.IndexOfAny(tagBrackets, consumedLength + 1);
            if (next < 0 || t[next] != '>')
            {
                middleText.Append(c);
                consumedLength++;
                return true;
            }
            int open = consumedLength;
            tagStack.Push(new RichTextTag(TakeTag(open + 1)));
            middleText.Append(t, open, consumedLength - open);
        }
        return false;
    }

    /// <summary>The characters read so far, followed by the end tags of the tags still open, innermost first.</summary>
    public string GetSubString()
    {
        var sb = new StringBuilder(middleText.Length + tagStack.Count * 8);
        sb.Append(middleText);
        foreach (var tag in tagStack)
            sb.Append(tag.endTag);
        return sb.ToString();
    }

    // Reads a tag's name from nameStart and moves past the next ">" (or to the end of the text).
    private string TakeTag(int nameStart)
    {
        string t = originalText;
        int n = nameStart;
        while (n < t.Length && char.IsLetterOrDigit(t[n]))
            n++;
        string name = t[nameStart..n];
        int close = t.IndexOf('>', nameStart);
        consumedLength = close < 0 ? t.Length : close + 1;
        return name;
    }
}

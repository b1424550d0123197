namespace Framework.UI;

/// <summary>Length and cutting of rich texts by their plain characters.</summary>
public static class StringExt
{
    /// <summary>The number of characters of <paramref name="text"/> that are not markup.</summary>
    public static int RichTextLength(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        var reader = new RichTextSubStringMaker(text);
        int n = 0;
        while (reader.Consume())
            n++;
        return n;
    }

    /// <summary>The first <paramref name="length"/> plain characters with their markup, then the end tags of the tags still open, innermost first.</summary>
    public static string RichTextSubString(string? text, int length)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var reader = new RichTextSubStringMaker(text);
        for (int i = 0; i < length && reader.Consume(); i++)
        {
        }
        return reader.GetSubString();
    }
}

namespace Framework.UI;

/// <summary>A rich-text tag left open while reading: its name and the end tag that closes it.</summary>
public sealed class RichTextTag
{
    public RichTextTag(string tagName) => this.tagName = tagName;

    public string tagName { get; }

    public string endTag => "</" + tagName + ">";
}

namespace Framework.UI;

/// <summary>One bullet comment as the scripts gave it.</summary>
public struct StringTypePair
{
    public StringTypePair(string? name, string? content, int type, bool isLargeEmoji)
    {
        this.name = name ?? "";
        this.content = content;
        this.type = type;
        this.isLargeEmoji = isLargeEmoji;
    }

    public string name;
    /// <summary>The comment text; null or empty in an empty entry.</summary>
    public string? content;
    public int type;
    public bool isLargeEmoji;

    /// <summary>Whether the entry holds a comment.</summary>
    public readonly bool HasContent => !string.IsNullOrEmpty(content);
}

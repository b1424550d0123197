namespace Framework.Resource;

/// <summary>One file of a file list: its size and MD5 text.</summary>
public sealed class PatchInfoItem
{
    public PatchInfoItem(string md5, long size)
    {
        this.md5 = md5;
        this.size = size;
    }

    /// <summary>Size in bytes.</summary>
    public long size;

    /// <summary>MD5 text (32 lower-case hexadecimal digits).</summary>
    public string md5;

    /// <summary>True when both sizes and both MD5 texts are equal (case matters).</summary>
    public bool IsSameWith(PatchInfoItem? other) =>
        other != null && size == other.size && string.Equals(md5, other.md5, StringComparison.Ordinal);
}

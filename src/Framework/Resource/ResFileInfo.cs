namespace Framework.Resource;

/// <summary>
/// A resolved file: which store serves a relative name, under which full path, its current size
/// and MD5, and whether the file is present and current. Records of the resolved-file table are
/// shared with the download side, which sets <see cref="isDone"/> once it has fetched a file.
/// </summary>
public sealed class ResFileInfo
{
    /// <summary>An unavailable record: no name, empty full path, <see cref="ProviderType.Invalid"/>, size -1.</summary>
    public ResFileInfo()
    {
        file = "";
        fullPath = "";
        providerType = ProviderType.Invalid;
        md5 = "";
        size = -1;
    }

    public ResFileInfo(string file, string fullPath, ProviderType providerType, long size, string? md5, bool isDone)
    {
        this.file = file;
        this.fullPath = fullPath;
        this.providerType = providerType;
        this.size = size;
        this.md5 = md5;
        this.isDone = isDone;
    }

    /// <summary>Relative name, the table key.</summary>
    public string file;

    /// <summary>Full path under the serving store.</summary>
    public string fullPath;

    /// <summary>Serving store; <see cref="ProviderType.Invalid"/> when none serves the file.</summary>
    public ProviderType providerType;

    /// <summary>MD5 text of the current version (none for records made before the table exists).</summary>
    public string? md5;

    /// <summary>Size in bytes of the current version; -1 when not yet determined.</summary>
    public long size;

    /// <summary>The file is present in its store and current.</summary>
    public bool isDone;

    /// <summary>Marks the file as present and current.</summary>
    public void SetDone() => isDone = true;

    /// <summary>True when the size is not yet determined or equals <paramref name="newSize"/>.</summary>
    public bool IsSameSize(long newSize) => size < 0 || size == newSize;

    /// <summary>True when the own MD5 is empty and the new one is not, else when both texts are equal.</summary>
    public bool IsSameMD5(string? newMD5)
    {
        if (string.IsNullOrEmpty(md5))
            return !string.IsNullOrEmpty(newMD5);
        return string.Equals(md5, newMD5, StringComparison.Ordinal);
    }
}

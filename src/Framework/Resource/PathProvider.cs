namespace Framework.Resource;

/// <summary>
/// One store of resource files: its root, whether it holds a file, a file's full path and bytes.
/// A list-backed store answers existence from the file list it shipped with; the others ask the disk.
/// </summary>
public class PathProvider
{
    /// <summary>Relative names of the provider's file lists.</summary>
    protected readonly HashSet<string> binFileSet = new(StringComparer.Ordinal);

    /// <param name="providerType">The store.</param>
    /// <param name="prefix">Root of the store; a "/" is appended when missing.</param>
    /// <param name="isBin">True: existence comes from the file list; false: from the disk.</param>
    public PathProvider(ProviderType providerType, string prefix, bool isBin)
    {
        this.providerType = providerType;
        this.prefix = prefix.EndsWith('/') ? prefix : prefix + "/";
        this.isBin = isBin;
    }

    /// <summary>Which store.</summary>
    public ProviderType providerType { get; }

    /// <summary>Root of the store, ending with "/"; full path = prefix + relative name.</summary>
    public string prefix { get; }

    /// <summary>True when existence comes from the file list.</summary>
    public bool isBin { get; }

    /// <summary>A file list has been loaded.</summary>
    public bool isCached { get; private set; }

    /// <summary>The last file list given to the provider.</summary>
    public PatchInfo? binPatchInfo { get; private set; }

    /// <summary>prefix + relPath, not checked.</summary>
    public virtual string? GetFullPath(string relPath) => prefix + relPath;

    /// <summary>For a list-backed store: keeps the list and adds its names to the set (the set is not emptied first).</summary>
    public virtual void LoadBinPatchInfo(PatchInfo? list)
    {
        if (!isBin || list == null)
            return;
        binPatchInfo = list;
        foreach (var name in list.fileList)
            binFileSet.Add(name);
        isCached = true;
    }

    /// <summary>Reads the whole file at its full path; a missing file raises the file error.</summary>
    public virtual byte[] LoadBytes(string relPath) => File.ReadAllBytes(GetFullPath(relPath) ?? relPath);

    /// <summary>Forgets the listed names; the last list's items stay.</summary>
    public virtual void Clear()
    {
        binFileSet.Clear();
        isCached = false;
    }

    /// <summary>The names of the file lists loaded so far.</summary>
    public virtual IEnumerable<string> GetEnumerator() => binFileSet;

    /// <summary>True when a list is loaded and holds the name.</summary>
    public virtual bool ExistInBin(string file) => isCached && binFileSet.Contains(file);

    /// <summary>True when a file exists at the full path.</summary>
    public virtual bool ExistInDisk(string relPath)
    {
        string? path = GetFullPath(relPath);
        return path != null && File.Exists(path);
    }

    /// <summary>The item of <paramref name="file"/> in the last list, or null.</summary>
    public PatchInfoItem? GetBinInfoItem(string file) => binPatchInfo?.GetItem(file);

    /// <summary>The list's answer for a list-backed store, else the disk's.</summary>
    public bool IsFileExist(string file) => isBin ? ExistInBin(file) : ExistInDisk(file);
}

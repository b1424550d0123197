using Gorsel.Engine.Core;
namespace Framework.Resource;

/// <summary>
/// The resolved-file table: which store serves a relative path, under which full path, and
/// whether the file is present and current. Before <see cref="InitSrc"/> a lookup asks the stores
/// in priority order; afterwards it is a table lookup. Main thread only.
/// </summary>
public static class PathUtils
{
    private static readonly Dictionary<string, ResFileInfo> s_fullPathDict = new(StringComparer.Ordinal);
    // Insertion order of the table, which ForeachFile follows.
    private static readonly List<string> s_order = new();
    private static readonly Dictionary<ProviderType, PathProvider> s_providerDict = new();
    private static PatchProvider s_patchProvider = null!;

    static PathUtils()
    {
        CreateProviders();
        ResetRegistry.Register("PathUtils.CreateProviders", CreateProviders);
        ResetRegistry.RegisterGameStep("PathUtils.Clear", Clear, GameResetOrder.PathTables);
    }

    /// <summary>The table has been built by <see cref="InitSrc"/>.</summary>
    public static bool inited { get; set; }

    /// <summary>While true, lookups before initialisation skip the patch folder.</summary>
    public static bool ignoreDocMode { get; set; }

    /// <summary>
    /// Creates the four providers from the current roots of <see cref="ResourceModule"/>, which
    /// must be computed first; empties the table. Runs when the type initialises and after the
    /// roots change.
    /// </summary>
    public static void CreateProviders()
    {
        s_fullPathDict.Clear();
        s_order.Clear();
        inited = false;
        ignoreDocMode = false;
        s_providerDict.Clear();
        string appData = ResourceModule.GetAppDataPath();
        s_patchProvider = new PatchProvider(appData + ResourceModule.BundlesPathRelative);
        s_providerDict[ProviderType.Patch] = s_patchProvider;
        s_providerDict[ProviderType.App] = new AppProvider(ResourceModule.PackageFolder + "/" + ResourceModule.BundlesPathRelative);
        s_providerDict[ProviderType.OBBMain] = new OBBProvider(ProviderType.OBBMain, appData + ResourceModule.OBBExtPathRelative);
        s_providerDict[ProviderType.OBBPatch] = new OBBProvider(ProviderType.OBBPatch, appData + ResourceModule.OBBExtPathRelative);
    }

    /// <summary>The record of <paramref name="relPath"/>; never null (an unavailable record when no store serves it).</summary>
    public static ResFileInfo GetResFileInfo(string relPath)
    {
        if (inited)
            return s_fullPathDict.TryGetValue(relPath, out var info) ? info : new ResFileInfo();
        int first = ignoreDocMode ? (int)ProviderType.App : (int)ProviderType.Patch;
        for (int type = first; type >= (int)ProviderType.OBBMain; type--)
        {
            var provider = s_providerDict[(ProviderType)type];
            if (!provider.IsFileExist(relPath))
                continue;
            // Records of the provider walk are not stored; no reader uses their size or MD5.
            return new ResFileInfo(relPath, provider.GetFullPath(relPath) ?? "", provider.providerType, 1, null, true);
        }
        return new ResFileInfo();
    }

    /// <summary>
    /// Builds the table from the current full file list: unchanged copies in the package or an
    /// expansion file are served from there (done); every other name from the patch folder (not done).
    /// </summary>
    public static void InitSrc(PatchInfo fullList)
    {
        for (int type = (int)ProviderType.Patch; type >= (int)ProviderType.OBBMain; type--)
        {
            var provider = s_providerDict[(ProviderType)type];
            if (!provider.isCached)
                continue;
            foreach (var name in provider.GetEnumerator())
            {
                if (s_fullPathDict.ContainsKey(name))
                    continue;
                var wanted = fullList.GetItem(name);
                if (wanted == null)
                    continue;
                var own = provider.GetBinInfoItem(name);
                if (own == null || !own.IsSameWith(wanted))
                    continue;
                AddSrc(provider, name, own.size, own.md5, true);
            }
        }
        foreach (var name in fullList.fileList)
        {
            // The patch folder's own files are written by the patch steps, never served as resources.
            if (s_fullPathDict.ContainsKey(name) || ResourceNames.IsPatchControlFile(name))
                continue;
            var item = fullList.GetItem(name)!;
            AddSrc(s_patchProvider, name, item.size, item.md5, false);
        }
        inited = true;
    }

    /// <summary>Gives the provider of <paramref name="type"/> its file list.</summary>
    public static void InitWithPatchInfo(ProviderType type, PatchInfo? list) => GetProvider(type)?.LoadBinPatchInfo(list);

    /// <summary>Gives the expansion providers the paths of their expansion files.</summary>
    public static void InitOBBProvider()
    {
        ((OBBProvider)s_providerDict[ProviderType.OBBMain]).InitPath(ResourceServices.Expansion.ObbFileFullPathMain);
        ((OBBProvider)s_providerDict[ProviderType.OBBPatch]).InitPath(ResourceServices.Expansion.ObbFileFullPathPatch);
    }

    /// <summary>The provider of a store; null for <see cref="ProviderType.Invalid"/> and <see cref="ProviderType.Max"/>.</summary>
    public static PathProvider? GetProvider(ProviderType type) => s_providerDict.GetValueOrDefault(type);

    /// <summary>The four providers.</summary>
    public static IReadOnlyCollection<PathProvider> GetProviders() => s_providerDict.Values;

    /// <summary>The root of a store, or "".</summary>
    public static string GetDir(ProviderType type) => GetProvider(type)?.prefix ?? "";

    /// <summary>The store's full path of <paramref name="relPath"/>, no lookup.</summary>
    public static string? GetFullPath(string relPath, ProviderType type) => GetProvider(type)?.GetFullPath(relPath);

    /// <summary>The store's existence answer (list or disk).</summary>
    public static bool IsFileExist(string file, ProviderType type) => GetProvider(type)?.IsFileExist(file) ?? false;

    /// <summary>The store's bytes of <paramref name="relPath"/>, no lookup.</summary>
    public static byte[] LoadBytes(string relPath, ProviderType type)
    {
        var provider = GetProvider(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "no store of this type");
        return provider.LoadBytes(relPath);
    }

    /// <summary>True when the table holds the name.</summary>
    public static bool ContainsFile(string file) => s_fullPathDict.ContainsKey(file);

    /// <summary>Stores a record for <paramref name="file"/> under <paramref name="provider"/>, replacing any record there.</summary>
    public static void AddSrc(PathProvider provider, string file, long size, string md5, bool isDone)
    {
        if (!s_fullPathDict.ContainsKey(file))
            s_order.Add(file);
        s_fullPathDict[file] = new ResFileInfo(file, provider.GetFullPath(file) ?? "", provider.providerType, size, md5, isDone);
    }

    /// <summary>Calls <paramref name="action"/> for every record, in the order the records were added.</summary>
    public static void ForeachFile(Action<string, ResFileInfo>? action)
    {
        if (action == null)
            return;
        for (int i = 0; i < s_order.Count; i++)
            action(s_order[i], s_fullPathDict[s_order[i]]);
    }

    /// <summary>Every name of the table.</summary>
    public static string[] GetFiles() => s_order.ToArray();

    /// <summary>True when <paramref name="typeA"/> has priority over <paramref name="typeB"/>.</summary>
    public static bool IsPriorThan(ProviderType typeA, ProviderType typeB) => typeA > typeB;

    /// <summary>Empties every provider's list and the table; the flags for the patch folder and the expansion paths stay.</summary>
    public static void Clear()
    {
        foreach (var provider in s_providerDict.Values)
            provider.Clear();
        s_fullPathDict.Clear();
        s_order.Clear();
        inited = false;
    }
}

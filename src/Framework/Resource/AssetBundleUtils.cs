using Gorsel.Engine.Core;
using Gorsel.Engine.Assets;

namespace Framework.Resource;

/// <summary>
/// Opening bundle files at their name-derived start offset, and what happens when a bundle file
/// turns out to be damaged: counted once per file, logged every time, the prompt shown once per process.
/// </summary>
public static class AssetBundleUtils
{
    static AssetBundleUtils()
    {
        ResetRegistry.Register("AssetBundleUtils.ResetForTests", ResetForTests);
    }

    private static readonly HashSet<string> s_damagedSet = new(StringComparer.Ordinal);

    /// <summary>Bundle files are read from the name-derived offset; when false from offset 0.</summary>
    public static bool kOffsetEnabled { get; set; } = true;

    /// <summary>The damaged-file prompt has been shown in this process.</summary>
    public static bool warningShowed { get; private set; }

    /// <summary>The pad length of the bundle file requested as <paramref name="key"/>.</summary>
    public static ulong GetOffset(string key) => kOffsetEnabled ? BundleOffset.For(key) : 0;

    /// <summary>True when <paramref name="path"/> names an entry inside an expansion file.</summary>
    public static bool IsInExpansionFile(string path) => ExpansionPrefix(path) != null;

    /// <summary>Opens the bundle file at <paramref name="path"/> synchronously; a failure is reported as damaged.</summary>
    public static AssetBundle? LoadFromFile(string path, string key)
    {
        AssetBundle? bundle;
        if (IsInExpansionFile(path))
            bundle = LoadFromExpansion(path, key);
        else
            bundle = AssetBundle.LoadFromFile(path, GetOffset(key));
        if (bundle == null)
            HandleErrorBundle(path);
        return bundle;
    }

    /// <summary>
    /// Starts an asynchronous open. A request always starts; one that ends without a bundle is
    /// reported as damaged by the bundle cache that waits on it.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, string key) =>
        AssetBundle.LoadFromFileAsync(path, GetOffset(key));

    /// <summary>Number of distinct bundle files that failed to open in this process.</summary>
    public static int GetErrorBundleSinceStart() => s_damagedSet.Count;

    /// <summary>Records a damaged bundle file, counts it once when it lies in the patch folder, and tells the player once.</summary>
    public static void HandleErrorBundle(string path)
    {
        var notices = ResourceServices.Notices;
        if (s_damagedSet.Add(path))
        {
            ResourceLog.Warning($"bundle file \"{path}\" failed to open");
            string patchRoot = PathUtils.GetDir(ProviderType.Patch);
            if (patchRoot.Length > 0 && path.StartsWith(patchRoot, StringComparison.Ordinal))
            {
                notices.SetFileDamaged(path);
                TryShowWarning(notices);
            }
        }
        notices.LogKeyEvent("client_error", "assetbundle_error", new[] { path });
    }

    /// <summary>Forgets the damaged files and the prompt (tests).</summary>
    internal static void ResetForTests()
    {
        s_damagedSet.Clear();
        warningShowed = false;
        kOffsetEnabled = true;
    }

    private static void TryShowWarning(IPatchNotices notices)
    {
        if (warningShowed || !notices.ShowDamageFileTip)
            return;
        warningShowed = true;
        notices.ShowPromptBox(
            notices.GetPatchText("fileDamagedTitle", ""),
            notices.GetPatchText("fileDamaged", ""),
            notices.GetPatchText("btnConfirm", ""),
            notices.GetPatchText("btnCancel", ""));
    }

    private static AssetBundle? LoadFromExpansion(string path, string key)
    {
        if (!ResourceServices.Expansion.TryReadEntry(path, out var bytes))
            return null;
        ulong offset = GetOffset(key);
        if ((ulong)bytes.Length < offset)
            return null;
        return AssetBundle.LoadFromMemory(bytes.AsSpan((int)offset).ToArray());
    }

    private static string? ExpansionPrefix(string path)
    {
        foreach (var type in s_expansionTypes)
        {
            if (PathUtils.GetProvider(type) is OBBProvider obb && obb.prefixOBB.Length > 0
                && path.StartsWith(obb.prefixOBB, StringComparison.Ordinal))
                return obb.prefixOBB;
        }
        return null;
    }

    private static readonly ProviderType[] s_expansionTypes = { ProviderType.OBBMain, ProviderType.OBBPatch };
}

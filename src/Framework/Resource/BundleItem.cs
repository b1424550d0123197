using System.Collections;
using Gorsel.Engine.Assets;

namespace Framework.Resource;

/// <summary>
/// One cached bundle: how many parsers hold it, where it was opened from, and the bundle opened
/// synchronously or the asynchronous open request.
/// </summary>
public sealed class BundleItem
{
    public BundleItem(string bundlePath, string bundleFullPath, ProviderType pathType)
    {
        this.bundlePath = bundlePath;
        fullPath = bundleFullPath;
        this.pathType = pathType;
        refCount = 1;
    }

    /// <summary>Parsers holding the entry.</summary>
    public int refCount;

    /// <summary>The relative (lower-case) bundle name.</summary>
    public string bundlePath { get; }

    /// <summary>Full path the file was resolved to.</summary>
    public string fullPath { get; private set; }

    /// <summary>Store of that path.</summary>
    public ProviderType pathType { get; private set; }

    /// <summary>The bundle opened synchronously, or null.</summary>
    public AssetBundle? bundle { get; private set; }

    /// <summary>The asynchronous open in flight or finished, or null.</summary>
    public AssetBundleCreateRequest? bundleReq { get; private set; }

    /// <summary>The synchronously opened bundle, else the finished request's bundle, else null.</summary>
    public AssetBundle? resultBundle => bundle ?? (bundleReq is { IsDone: true } ? bundleReq.AssetBundle : null);

    /// <summary>Re-points the entry to another file.</summary>
    public void SetFullPath(string newFullPath, ProviderType newPathType)
    {
        fullPath = newFullPath;
        pathType = newPathType;
    }

    /// <summary>Opens the file synchronously; a patch-folder file is first made sure to be downloaded.</summary>
    public void Loadsync()
    {
        if (pathType == ProviderType.Patch)
            ResourceServices.Subpackage.EnsureReadySync(bundlePath);
        if (bundleReq != null && !bundleReq.IsDone)
        {
            // An asynchronous open of this file is still running: opening it again would fail and
            // report a healthy file as damaged. Finish that open instead.
            bundle = AssetParser.WaitForRequest(bundleReq);
            if (bundle != null)
            {
                // The request's bundle is now this entry's synchronous one; unloading it once is enough.
                bundleReq = null;
                return;
            }
        }
        bundle = AssetBundleUtils.LoadFromFile(fullPath, bundlePath);
    }

    /// <summary>Per-frame task: opens the file asynchronously (or joins the open under way) and calls <paramref name="finishAction"/> with the result.</summary>
    public IEnumerator LoadAsync(Action<AssetBundle?> finishAction)
    {
        string currentPath = fullPath;
        if (bundleReq == null)
        {
            if (pathType == ProviderType.Patch && ResourceServices.Subpackage.NeedDownload(bundlePath, out var record) && record != null)
            {
                var waiting = ResourceServices.Subpackage.EnsureReadyAsync(record);
                while (waiting.MoveNext())
                    yield return waiting.Current;
            }
            if (fullPath != currentPath)
            {
                finishAction(resultBundle);
                yield break;
            }
            if (bundleReq == null && bundle == null)
            {
                if (AssetBundleUtils.IsInExpansionFile(fullPath))
                    bundle = AssetBundleUtils.LoadFromFile(fullPath, bundlePath);
                else
                    bundleReq = AssetBundleUtils.LoadFromFileAsync(fullPath, bundlePath);
            }
        }
        if (bundleReq != null)
        {
            // However quick the worker, an open never finishes inside the call that asked for it:
            // the loaders above see their callbacks and progress in the same order every time.
            do
                yield return null;
            while (bundle == null && bundleReq != null && !bundleReq.IsDone && fullPath == currentPath);
            // An open of this very file that ended without a bundle: the file is damaged.
            if (bundle == null && bundleReq is { IsDone: true, AssetBundle: null } && fullPath == currentPath)
                AssetBundleUtils.HandleErrorBundle(fullPath);
        }
        finishAction(resultBundle);
    }

    /// <summary>Unloads the synchronously opened bundle, with its loaded objects when <paramref name="unloadAssets"/>.</summary>
    public void UnloadSync(bool unloadAssets)
    {
        if (bundle == null)
            return;
        bundle.Unload(unloadAssets);
        bundle = null;
    }

    /// <summary>Unloads the request's bundle; a request still running is abandoned and unloaded once it completes.</summary>
    public void UnloadAsync(bool unloadAssets)
    {
        if (bundleReq == null)
            return;
        if (!bundleReq.IsDone)
            AssetParser.AbandonRequest(bundleReq);
        else
            bundleReq.AssetBundle?.Unload(unloadAssets);
        bundleReq = null;
    }

    /// <summary><see cref="UnloadSync"/>, then <see cref="UnloadAsync"/>.</summary>
    public void Unload(bool unloadAssets)
    {
        UnloadSync(unloadAssets);
        UnloadAsync(unloadAssets);
    }
}

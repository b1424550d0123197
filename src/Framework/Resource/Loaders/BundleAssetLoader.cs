using Gorsel.Engine.Assets;

namespace Framework.Resource.Loaders;

/// <summary>
/// Base of the loaders that take an asset out of the bundle holding it (its pack-info group, else
/// its path + ".k"), through an asset-bundle loader they hold one reference on until disposed. It
/// owns the first part of their load task: asking for the bundle loader and waiting for it.
/// </summary>
public abstract class BundleAssetLoader : BaseLoader
{
    /// <summary>The bundle loader this loader holds a reference on, or null.</summary>
    public AssetLoader? loaderAsset { get; private set; }

    /// <summary>The bundle loader's progress; 0 while there is none.</summary>
    public override float Progress
    {
        get => loaderAsset?.Progress ?? 0;
        set { }
    }

    /// <summary>
    /// Asks for the bundle loader of <see cref="BaseLoader.Url"/> in this loader's mode. Outside bundle
    /// mode it completes the loader without a result instead and returns false.
    /// </summary>
    protected bool StartBundleLoad()
    {
        if (!ResourceModule.IsLoadFromBundle)
        {
            OnFinish(null);
            return false;
        }
        loaderAsset = LoaderFactory.LoadAsset(AssetLoader.GetBundleFromAsset(Url), mode);
        return true;
    }

    /// <summary>True while the load task waits one more frame for the bundle loader.</summary>
    protected bool IsWaitingForBundle => loaderAsset != null && IsWaitingFor(loaderAsset);

    /// <summary>
    /// The bundle once the wait is over, or null when the loader has completed instead: it was
    /// disposed, or the bundle loader failed, yielded nothing, was released meanwhile or was
    /// disposed before it completed (then this loader gives up and leaves the pool). A bundle
    /// loader that did not help is given back at once.
    /// </summary>
    protected AssetBundle? TakeBundle()
    {
        var bundleLoader = loaderAsset;
        if (bundleLoader == null || EndIfDisposed())
            return null;
        if (!bundleLoader.IsError && bundleLoader.ResultObject != null && !bundleLoader.IsReadyDisposed && !bundleLoader.IsDisposed)
            return bundleLoader.Bundle ?? Finish();
        ReleaseBundleLoader();
        if (!EndIfDisposed(bundleLoader))
            OnFinish(null);
        return null;
    }

    protected override void DoDispose(bool unloadAssets)
    {
        ReleaseBundleLoader();
        base.DoDispose(unloadAssets);
    }

    private AssetBundle? Finish()
    {
        OnFinish(null);
        return null;
    }

    private void ReleaseBundleLoader()
    {
        if (loaderAsset == null)
            return;
        LoaderFactory.ReleaseLoader(loaderAsset);
        loaderAsset = null;
    }
}

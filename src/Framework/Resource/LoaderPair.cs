using Framework.Resource.Loaders;

namespace Framework.Resource;

/// <summary>The synchronous and the asynchronous loader of one kind and pool key.</summary>
public sealed class LoaderPair
{
    public LoaderPair(BaseLoader loader) => Add(loader);

    /// <summary>The synchronous loader, or null.</summary>
    public BaseLoader? syncLoader;

    /// <summary>The asynchronous loader, or null.</summary>
    public BaseLoader? asyncLoader;

    /// <summary>Stores the loader in the slot of its mode, replacing what was there.</summary>
    public void Add(BaseLoader loader)
    {
        if (loader.IsLoadModeSync())
            syncLoader = loader;
        else
            asyncLoader = loader;
    }

    /// <summary>Both slots are empty.</summary>
    public bool IsEmpty => syncLoader == null && asyncLoader == null;
}

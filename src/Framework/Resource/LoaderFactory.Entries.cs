using Framework.Resource.Loaders;

namespace Framework.Resource;

// The load entries: one per loader kind.
public sealed partial class LoaderFactory
{
    /// <summary>Loads a raw file whole; the path is first replaced by its per-language substitute. Completes before it returns.</summary>
    public static BytesLoader LoadBytes(string url, LoaderMode mode, LoaderDelgate? callback = null) =>
        Instance.GetLoader<BytesLoader>(ResourceServices.Languages.GetLocalizedRawResourcePath(url), callback, mode);
}

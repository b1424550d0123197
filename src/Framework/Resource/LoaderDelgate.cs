using Framework.Resource.Loaders;

namespace Framework.Resource;

/// <summary>The load-finished callback, called once per registration.</summary>
/// <param name="isOk">The load produced a result.</param>
/// <param name="loader">The loader that finished.</param>
public delegate void LoaderDelgate(bool isOk, BaseLoader loader);

namespace Framework.Resource.Loaders;

/// <summary>
/// Loader of one asset bundle together with every bundle it depends on (walked breadth-first
/// through the manifest). Its result is the bundle.
/// </summary>
public sealed partial class AssetLoader : BaseLoader
{
}

namespace Framework.Resource;

/// <summary>
/// The application package: answers from the package's own file list. On the desktop the
/// package is a folder, read with plain file reads.
/// </summary>
public sealed class AppProvider : PathProvider
{
    public AppProvider(string prefix)
        : base(ProviderType.App, prefix, isBin: true)
    {
    }
}

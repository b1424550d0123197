namespace Framework.Resource;

/// <summary>The persistent patch folder: answers from the disk; a listed file not yet downloaded is fetched before it is read.</summary>
public sealed class PatchProvider : PathProvider
{
    public PatchProvider(string prefix)
        : base(ProviderType.Patch, prefix, isBin: false)
    {
    }

    public override byte[] LoadBytes(string relPath)
    {
        ResourceServices.Subpackage.EnsureReadySync(relPath);
        return base.LoadBytes(relPath);
    }
}

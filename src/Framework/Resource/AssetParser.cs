namespace Framework.Resource;

/// <summary>Opens one bundle for an asset-bundle loader, sharing the open bundle through a reference-counted cache.</summary>
public sealed partial class AssetParser
{
    /// <summary>Every parser opens synchronously, whatever its loader's mode, while set.</summary>
    public static bool ForceSyncMode { get; set; }
}

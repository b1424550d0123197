namespace Gorsel.Engine.Assets.Bundles;

/// <summary>Header flags of a bundle file.</summary>
[Flags]
public enum BundleFlags : ushort
{
    /// <summary>No flag.</summary>
    None = 0,
    /// <summary>The bundle holds scenes, which are loaded through the scene manager rather than as assets.</summary>
    StreamedScene = 1,
}

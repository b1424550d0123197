namespace Gorsel.Tools.BundleBuilder;

/// <summary>What a build did.</summary>
public sealed class BuildResult
{
    /// <summary>Bundles written in this run.</summary>
    public List<string> Built { get; } = [];

    /// <summary>Bundles that were up to date and kept.</summary>
    public List<string> Skipped { get; } = [];

    /// <summary>Every file of the package folder, relative, in patch_info order.</summary>
    public List<string> Files { get; } = [];
}

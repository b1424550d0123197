namespace Gorsel.Tools.BundleBuilder.Records;

/// <summary>The build records with rebuild off; no members of its own.</summary>
public sealed class KAssetVersionControl(string baseDir, string? recordsRoot, string platform, SvnRevisions? svn = null)
    : AssetVersionControl(baseDir, recordsRoot, platform, rebuild: false, svn);

namespace Gorsel.Tools.BundleBuilder;

/// <summary>What to build from where.</summary>
/// <param name="ContentDir">The content folder.</param>
/// <param name="OutDir">The package root; bundles go to OutDir/bundles/&lt;platform&gt;/.</param>
/// <param name="Platform">Build platform name ("Windows", "MacOS", "iOS", "Android", ...); lower-cased for paths.</param>
/// <param name="RecordsDir">Where the build records go (default: "ResourcesBuildInfos" beside the content folder).</param>
/// <param name="Rebuild">Rebuild everything, ignoring what is up to date.</param>
/// <param name="LuaJit">The LuaJIT executable that compiles scripts.</param>
/// <param name="Svn">The Subversion client asked for revisions; a missing one leaves revisions empty.</param>
/// <param name="VersionValues">Version-table values that replace those of the content's version.txt, by column name.</param>
/// <param name="TrieTool">The trietool executable that lists the Thai word trie (content with a Thai table).</param>
/// <param name="Ffmpeg">The ffmpeg executable that makes the media of ".media" recipes.</param>
/// <param name="PatchPublicKey">A PEM file with the publisher's P-256 public key, put into the package so that the
/// client takes only what the publisher signed from the patch server; null builds a package without one.</param>
public sealed record BuildOptions(string ContentDir, string OutDir, string Platform = "Windows", string? RecordsDir = null,
    bool Rebuild = false, string LuaJit = "luajit", string Svn = "svn", IReadOnlyDictionary<string, string>? VersionValues = null,
    string TrieTool = "trietool", string Ffmpeg = "ffmpeg", string? PatchPublicKey = null)
{
    /// <summary>Lower-case platform name, used in folder and manifest names.</summary>
    public string PlatformLower => Platform.ToLowerInvariant();

    /// <summary>Folder that receives the bundles and the package's files.</summary>
    public string BundleDir => Path.Combine(OutDir, "bundles", PlatformLower);

    /// <summary>Folder of the build records.</summary>
    public string RecordsRoot => RecordsDir ?? Records.AssetVersionControl.DefaultRecordsRoot(ContentDir);
}

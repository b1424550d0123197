namespace Gorsel.Tools.PatchServer;

/// <summary>Where <see cref="PatchTree.Publish"/> put the server files.</summary>
/// <param name="VersionTable">The version table file.</param>
/// <param name="HeadConfig">The encrypted head configuration file.</param>
/// <param name="FileList">The published full list ("patch_info_full_zip").</param>
/// <param name="Signature">The list's signature file, or null for an unsigned list.</param>
/// <param name="RepoFiles">Relative name → MD5 of every file published under "repo/".</param>
/// <param name="HeadConfigSignature">The head configuration's signature file, or null when unsigned.</param>
public sealed record PublishResult(string VersionTable, string HeadConfig, string FileList, string? Signature,
    IReadOnlyDictionary<string, string> RepoFiles, string? HeadConfigSignature = null);

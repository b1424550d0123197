using Framework.Patch;
using Framework.Resource;

namespace Framework.Download;

/// <summary>
/// What the download engine reads of the patcher, which sits above it: the version table in force, the
/// file list in force and the texts of its prompts. The start-up composition gives it the patcher's own
/// (<see cref="DownloadServices.Patch"/>). Main thread.
/// </summary>
public interface IPatchState
{
    /// <summary>The server's version table, else the local one; null before either is read.</summary>
    PatchVersionFields? VersionTable { get; }

    /// <summary>The file list in force (the server's while patching is on, else the package's), or null.</summary>
    PatchInfo? CurrentList { get; }

    /// <summary>The patch text of <paramref name="key"/>, else <paramref name="fallback"/>.</summary>
    string GetPatchText(string key, string fallback);
}

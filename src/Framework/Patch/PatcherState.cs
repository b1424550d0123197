using Framework.Download;
using Framework.Resource;

namespace Framework.Patch;

/// <summary>The patcher's statics as the download engine reads them (<see cref="IPatchState"/>).</summary>
public sealed class PatcherState : IPatchState
{
    public PatchVersionFields? VersionTable => Patcher.svrPatchVersion ?? Patcher.LocalPatchVersion;

    public PatchInfo? CurrentList => Patcher.GetCurrentPatchInfo();

    public string GetPatchText(string key, string fallback) => Patcher.GetPatchText(key, fallback);
}

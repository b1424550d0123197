using Framework.Download;
using Framework.Plugin;
using Framework.Resource;
using Framework.SDK;

namespace Framework.Patch;

/// <summary>
/// The damaged-bundle handling's services in a bundle start: damaged files counted in the patch
/// preferences, the patch texts, the <see cref="DownloadConst.ShowDamageFileTip"/> switch, the native
/// prompt box and the SDK's key events.
/// </summary>
public sealed class PatcherNotices : IPatchNotices
{
    public bool ShowDamageFileTip => DownloadConst.ShowDamageFileTip;

    public void SetFileDamaged(string path) => Patcher.SetFileDamaged(path);

    public string GetPatchText(string key, string fallback) => Patcher.GetPatchText(key, fallback);

    public void ShowPromptBox(string title, string message, string confirm, string cancel) =>
        NativeUtils.ShowPromptBox(static _ => { }, title, message, confirm, cancel);

    public void LogKeyEvent(string category, string name, string[]? args) => SallowSDK.LogKeyEvent(category, name, args);
}

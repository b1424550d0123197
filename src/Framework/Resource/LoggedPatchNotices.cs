namespace Framework.Resource;

/// <summary>
/// Stand-in for the patch and prompt services until their subsystems exist: damaged files are
/// counted in memory, prompts go to the log, patch texts are the fallbacks; key events go to the SDK facade.
/// </summary>
public sealed class LoggedPatchNotices : IPatchNotices
{
    /// <summary>Damaged patch files counted in this process.</summary>
    public int DamagedFileCount { get; private set; }

    /// <summary>Prompts shown in this process.</summary>
    public int PromptCount { get; private set; }

    /// <summary>Key events logged in this process.</summary>
    public int KeyEventCount { get; private set; }

    public bool ShowDamageFileTip { get; set; } = true;

    public void SetFileDamaged(string path) => DamagedFileCount++;

    public string GetPatchText(string key, string fallback) => fallback;

    public void ShowPromptBox(string title, string message, string confirm, string cancel)
    {
        PromptCount++;
        ResourceLog.Warning($"prompt \"{title}\": {message}");
    }

    public void LogKeyEvent(string category, string name, string[]? args)
    {
        KeyEventCount++;
        Framework.SDK.SallowSDK.LogKeyEvent(category, name, args);
    }
}

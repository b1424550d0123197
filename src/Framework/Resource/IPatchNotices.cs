namespace Framework.Resource;

/// <summary>
/// What the damaged-bundle handling needs of the hot-update, SDK and native-prompt services:
/// counting damaged patch files, the patch texts, the prompt switch, the prompt and key events.
/// </summary>
public interface IPatchNotices
{
    /// <summary>Counts one damaged patch-folder file.</summary>
    void SetFileDamaged(string path);

    /// <summary>The patch text of <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    string GetPatchText(string key, string fallback);

    /// <summary>Whether the damaged-file prompt may be shown.</summary>
    bool ShowDamageFileTip { get; }

    /// <summary>Shows a native prompt box; the answer is not used.</summary>
    void ShowPromptBox(string title, string message, string confirm, string cancel);

    /// <summary>Logs an analytics key event.</summary>
    void LogKeyEvent(string category, string name, string[]? args);
}

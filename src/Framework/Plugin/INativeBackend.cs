namespace Framework.Plugin;

/// <summary>The platform's native dialogs and exit, behind <see cref="NativeUtils"/>.</summary>
public interface INativeBackend
{
    /// <summary>Opens a confirm box; returns its id (0 or more), or -1 when there are no native boxes. The answer may come on any thread.</summary>
    int ShowPromptBox(Action<bool> callback, string title, string message, string confirmText, string cancelText);

    /// <summary>Closes the box.</summary>
    void ClosePromptBox(int id);

    /// <summary>Asks the platform to exit, through a confirm dialog when <paramref name="showConfirm"/>.</summary>
    void ExitApp(bool showConfirm);

    /// <summary>Shows or hides the loading spinner.</summary>
    void SetSpinnerVisible(bool visible);

    /// <summary>Labels the loading spinner.</summary>
    void SetSpinnerText(string text);

    /// <summary>Shows or updates the sub-package progress dialog.</summary>
    void ShowSubpkgProgress(float ratio, string text);

    /// <summary>Closes the sub-package progress dialog.</summary>
    void CloseSubpkgProgress();
}

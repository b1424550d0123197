namespace Framework.Plugin;

/// <summary>
/// Native utilities of the platform: confirm boxes, exit, the loading spinner and the sub-package
/// progress dialog, through a replaceable <see cref="Backend"/> (on a desktop a logging stand-in; tests
/// put in a scripted one). Box answers may arrive on another thread; callers post them to the main thread.
/// </summary>
public static class NativeUtils
{
    private static INativeBackend s_backend = new LoggingNativeBackend();

    static NativeUtils() => Gorsel.Engine.Core.ResetRegistry.Register("NativeUtils.ResetStatics", ResetStatics);

    /// <summary>The platform layer in use.</summary>
    public static INativeBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens a confirm box; its id, or -1 without native boxes.</summary>
    public static int ShowPromptBox(Action<bool> callback, string title, string message, string confirmText, string cancelText) =>
        s_backend.ShowPromptBox(callback, title, message, confirmText, cancelText);

    /// <summary>Closes the box.</summary>
    public static void ClosePromptBox(int id) => s_backend.ClosePromptBox(id);

    /// <summary>Asks the platform to exit the application.</summary>
    public static void ExitApp(bool showConfirm) => s_backend.ExitApp(showConfirm);

    /// <summary>Shows or hides the loading spinner.</summary>
    public static void SetSpinnerVisible(bool visible) => s_backend.SetSpinnerVisible(visible);

    /// <summary>Labels the loading spinner.</summary>
    public static void SetSpinnerText(string text) => s_backend.SetSpinnerText(text);

    /// <summary>Shows or updates the sub-package progress dialog (ratio 0..1).</summary>
    public static void ShowSubpkgProgress(float ratio, string text) => s_backend.ShowSubpkgProgress(ratio, text);

    /// <summary>Closes the sub-package progress dialog.</summary>
    public static void CloseSubpkgProgress() => s_backend.CloseSubpkgProgress();

    /// <summary>Back to the logging backend.</summary>
    internal static void ResetStatics() => s_backend = new LoggingNativeBackend();
}

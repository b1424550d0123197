using System.Globalization;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// The desktop stand-in for native dialogs: boxes, the spinner and the progress dialog are written to
/// the log (a box gets an id and is never answered by itself); exit quits the application.
/// </summary>
public sealed class LoggingNativeBackend : INativeBackend
{
    private int _nextId;

    /// <inheritdoc />
    public int ShowPromptBox(Action<bool> callback, string title, string message, string confirmText, string cancelText)
    {
        int id = _nextId++;
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"NATIVE: prompt box {id} \"{title}\": \"{message}\" [{confirmText}] [{cancelText}]"));
        return id;
    }

    /// <inheritdoc />
    public void ClosePromptBox(int id) => EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"NATIVE: prompt box {id} closed"));

    /// <inheritdoc />
    public void ExitApp(bool showConfirm)
    {
        EngineLog.Log("NATIVE: exit requested" + (showConfirm ? " (with confirmation)" : ""));
        Application.Quit();
    }

    /// <inheritdoc />
    public void SetSpinnerVisible(bool visible) => EngineLog.Log("NATIVE: spinner " + (visible ? "shown" : "hidden"));

    /// <inheritdoc />
    public void SetSpinnerText(string text) => EngineLog.Log($"NATIVE: spinner text \"{text}\"");

    /// <inheritdoc />
    public void ShowSubpkgProgress(float ratio, string text) =>
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"NATIVE: progress {ratio:F2} \"{text}\""));

    /// <inheritdoc />
    public void CloseSubpkgProgress() => EngineLog.Log("NATIVE: progress closed");
}

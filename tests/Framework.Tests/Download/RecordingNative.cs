using Framework.Plugin;

namespace Gorsel.Framework.Tests.Download;

/// <summary>A native layer that records the spinner, boxes and progress dialog, and answers boxes when told.</summary>
internal sealed class RecordingNative : INativeBackend
{
    private Action<bool>? _callback;

    public List<string> Calls { get; } = [];

    public List<(string Title, string Message)> Boxes { get; } = [];

    public bool SpinnerVisible { get; private set; }

    public List<string> ProgressTexts { get; } = [];

    public int ProgressClosed { get; private set; }

    public void Answer(bool confirm) => _callback!(confirm);

    public int ShowPromptBox(Action<bool> callback, string title, string message, string confirmText, string cancelText)
    {
        _callback = callback;
        Boxes.Add((title, message));
        Calls.Add("box");
        return Boxes.Count;
    }

    public void ClosePromptBox(int id) => Calls.Add("close box");

    public void ExitApp(bool showConfirm) => Calls.Add("exit");

    public void SetSpinnerVisible(bool visible)
    {
        SpinnerVisible = visible;
        Calls.Add(visible ? "spinner on" : "spinner off");
    }

    public void SetSpinnerText(string text) => Calls.Add("spinner " + text);

    public void ShowSubpkgProgress(float ratio, string text) => ProgressTexts.Add(text);

    public void CloseSubpkgProgress() => ProgressClosed++;
}

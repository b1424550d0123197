/*
 * Plays the plug-in side for download tests: bridge calls arrive in OnCall, which turns the ones
 * it knows into entries that a test reads afterwards through the public properties. The callback
 * of a confirm box is kept, so Answer may be called only after a box has opened. A method name
 * without a case leaves no trace and gets null.
 */
using Framework.Plugin;
using Gorsel.Framework.Tests.Plugin;

namespace Gorsel.Framework.Tests.Download;

/// <summary>A plug-in side that records the spinner, boxes and progress dialog, and answers boxes when told.</summary>
internal sealed class RecordingNative : RecordingJavaBridge
{
    private NativeUtils.AndroidBoolCallback? _callback;

    /// <summary>
    /// Hides the base class's member of the same name, so code holding this object as a
    /// RecordingJavaBridge sees the other list.
    /// </summary>
    public new List<string> Calls { get; } = [];

    public List<(string Title, string Message)> Boxes { get; } = [];

    public bool SpinnerVisible { get; private set; }

    public List<string> ProgressTexts { get; } = [];

    public int ProgressClosed { get; private set; }

    public void Answer(bool confirm) => _callback!.onCallback(confirm);

    protected override object? OnCall(string className, string method, object?[] args)
    {
        switch (method)
        {
            case "showConfirmBox":
                _callback = (NativeUtils.AndroidBoolCallback)args[5]!;
                Boxes.Add(((string)args[1]!, (string)args[2]!));
                Calls.Add("box");
                // The count after adding is the return value, so the first box yields 1 and the
                // second 2.
                return Boxes.Count;
            case "closeConfirmBox":
                Calls.Add("close box");
                break;
            case "exitApp" or "showExitConfirm":
                Calls.Add("exit");
                break;
            case "setSpinnerVisble":
                SpinnerVisible = (bool)args[1]!;
                Calls.Add(SpinnerVisible ? "spinner on" : "spinner off");
                break;
            case "setSpinnerText":
                Calls.Add("spinner " + args[1]);
                break;
            case "showSubpkgProgressDialog":
                ProgressTexts.Add((string)args[2]!);
                break;
            case "closeSubpkgProgressDialog":
                ProgressClosed++;
                break;
        }
        return null;
    }
}

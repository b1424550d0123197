using ZVGameMsg;

namespace Gorsel.Framework.Tests.ZVGameMsg;

/// <summary>The game's side of the hall link, writing each call down as one line.</summary>
public sealed class RecordingHallCallback : IZVMsgHandlerCallback
{
    public List<string> Calls { get; } = [];

    public void OnException(string message) => Calls.Add("exception " + message);

    public void OnBossKey(bool value) => Calls.Add("boss " + value);

    public void OnConnectionBroken(object sender) => Calls.Add("broken");

    public void OnBringToTop() => Calls.Add("top");

    public void StartNewProcess(string programPath, string argument) => Calls.Add($"start {argument}");
}

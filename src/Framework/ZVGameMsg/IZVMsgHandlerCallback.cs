namespace ZVGameMsg;

/// <summary>The game's side of the hall link; called on the thread that calls <see cref="ZVMsgHandler.Update"/>.</summary>
public interface IZVMsgHandlerCallback
{
    /// <summary>A failure or a refusal of the link, as its message.</summary>
    void OnException(string message);

    /// <summary>The boss key: true hides the game, false shows it again.</summary>
    void OnBossKey(bool value);

    /// <summary>The link has been lost.</summary>
    void OnConnectionBroken(object sender);

    /// <summary>Bring the game window to the top.</summary>
    void OnBringToTop();

    /// <summary>
    /// Start a new game process: <paramref name="argument"/> is one item of the argument list, to be
    /// passed as it stands (never through a shell).
    /// </summary>
    void StartNewProcess(string programPath, string argument);
}

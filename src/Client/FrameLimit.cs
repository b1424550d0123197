using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Client;

/// <summary>
/// Asks the application to quit once a number of frames have run after the game started (the
/// --frames option): frames count from the first one after "Game.OnGameStart" returned, so the
/// first screen is up whatever the start-up took. The quit goes through the usual hooks. A start
/// that fails ends the run by itself.
/// </summary>
internal sealed class FrameLimit : Component
{
    private int _framesRun;

    /// <summary>Frames to run after the game started, 1 or more.</summary>
    public int Frames { get; set; } = 1;

    /// <summary>Answers whether the game has started; frames before that do not count.</summary>
    public Func<bool> HasGameStarted { get; set; } = static () => true;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!HasGameStarted())
            return;
        _framesRun++;
        if (_framesRun != Frames)
            return;
        if (!Application.Quit())
            EngineLog.Warning($"CLIENT: the quit after {Frames} frames was refused; running on until the window closes.");
    }
}

using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Client;

/// <summary>Asks the application to quit once a number of frames have run (the --frames option); the quit goes through the usual hooks.</summary>
internal sealed class FrameLimit : Component
{
    private int _framesRun;

    /// <summary>Frames to run, 1 or more.</summary>
    public int Frames { get; set; } = 1;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _framesRun++;
        if (_framesRun != Frames)
            return;
        if (!Application.Quit())
            EngineLog.Warning($"CLIENT: the quit after {Frames} frames was refused; running on until the window closes.");
    }
}

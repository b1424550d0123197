using Gorsel.Engine.Scene;

namespace Gorsel.Client;

/// <summary>Ends the start-up profile's recording in the first frame after the game's first frame was drawn.</summary>
internal sealed class StartUpProfileEnd : Component
{
    /// <summary>Answers whether the game has started.</summary>
    public Func<bool> HasGameStarted { get; set; } = static () => true;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!HasGameStarted())
            return;
        StartUpProfile.EndRecording();
        Enabled = false;
    }
}

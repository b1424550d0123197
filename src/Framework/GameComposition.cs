using Framework.AudioSystem;
using Framework.Download;
using Framework.Entity;
using Framework.Patch;
using Framework.PostProcessing;
using Framework.Resource;
using Framework.UI;

namespace Framework;

/// <summary>
/// How the system's layers are put together at start-up, in one place: wherever a lower layer needs
/// something of a layer above it (the download engine the patcher's state, resource loading the UI
/// camera and the download services, the post-processing stack the entity models, the UI toolkit the
/// audio hub), this is where it is given. The client runs it before the first frame, the test hosts before
/// their first test; running it again changes nothing.
/// <para>
/// What it installs is wiring, not state: a process reset (ResetRegistry) leaves it in place, and the
/// services it names reset themselves.
/// </para>
/// </summary>
public static class GameComposition
{
    private static int s_composed;

    /// <summary>Puts the layers together; once per process, later calls return at once. Main thread.</summary>
    public static void Compose()
    {
        if (Interlocked.Exchange(ref s_composed, 1) == 1)
            return;

        // The download engine reads the version table, the file list in force and the prompt texts of the
        // patcher above it.
        DownloadServices.Patch = new PatcherState();

        // Resource loading serves the on-demand downloader and the expansion files once each has started;
        // until then it serves what is on disk (ResourceServices' stand-ins).
        Subpackage.Started = static subpackage => ResourceServices.Subpackage = subpackage;
        OBB.Started = static obb => ResourceServices.Expansion = obb;

        // The shader warm-up draws for the UI's 2D camera.
        ShaderModule.FindUICamera = UIFactory.Get2DCamera;

        // While the stack keeps actors out of an effect, it switches the entity models' shadows.
        ActorShadowModes.SetPlayersShadowOnly = EntityFactory.SetPlayersShadowOnly;
        ActorShadowModes.SetPlayersShadowOff = EntityFactory.SetPlayersShadowOff;
        ActorShadowModes.ResetPlayersShadowType = EntityFactory.ResetPlayersShadowType;

        // The UI's sounds (clicks, panels) play on the audio hub's UI channel from the moment the hub has
        // its channels; before that, on the UI toolkit's own one-shot channel.
        AudioHub.ChannelsReady = static () => UISound.Player = static path => AudioHub.PlayUISfxByPath(path, 1, 1f);
    }
}

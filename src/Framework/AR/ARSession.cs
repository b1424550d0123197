using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.AR;

/// <summary>
/// The AR session of a scene: its camera, its world root and whether its parts are assembled. No AR tracking
/// SDK runs here; this stand-in is filled in by the scene (or a test), and counts the focus requests of its
/// camera device instead of making them.
/// </summary>
public sealed class ARSession : Component
{
    /// <summary>The camera the device's view is seen through.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The root of the tracked world; its height is the AR plane's.</summary>
    public Transform? WorldRoot { get; set; }

    /// <summary>Whether the session's parts are assembled.</summary>
    public bool IsAssembled { get; set; }

    /// <summary>Whether the frame source is the video camera with an open camera device.</summary>
    public bool HasOpenCameraDevice { get; set; }

    /// <summary>Focus requests made of the camera device.</summary>
    public int FocusRequests { get; private set; }

    /// <summary>Asks the camera device to focus once.</summary>
    public void Focus() => FocusRequests++;
}

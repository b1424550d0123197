using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Client;

/// <summary>The scene the client starts with: the bootstrap object, the clearing camera and the manager objects.</summary>
public static class FirstScene
{
    /// <summary>Name of the object that carries the bootstrap component for the whole run.</summary>
    public const string StewardName = "Steward";

    /// <summary>Name of the object that holds run-wide manager objects.</summary>
    public const string GameManagersName = "__GameManagers__";

    /// <summary>Name of the child of <see cref="GameManagersName"/> that hosts the touch report.</summary>
    public const string RunOnceName = "RunOnce";

    /// <summary>Clear colour of the first camera (what a frame shows before anything is drawn).</summary>
    public static readonly Color BackgroundColor = Color.FromBytes(28, 36, 52);

    /// <summary>Creates the first scene's objects in the active scene; returns the bootstrap object.</summary>
    public static SceneObject Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera view = camera.AddComponent<Camera>();
        view.ClearFlags = CameraClearFlags.SolidColor;
        view.BackgroundColor = BackgroundColor;
        view.Depth = -1f;
        // It only clears: the game's 3D is drawn by the cameras its scenes bring (the sample's stage camera), and
        // the whole scene drawn again under them, out of sight behind the lobby, would cost a full-screen pass
        // (and a reflection rendered for it) every frame.
        view.CullingMask = 0;

        // Hosts of run-wide components that scripts switch on (the touch report lives on RunOnce).
        var managers = new SceneObject(GameManagersName);
        new SceneObject(RunOnceName).Transform.SetParent(managers.Transform, worldPositionStays: false);
        SceneManager.DontDestroyOnLoad(managers);

        var steward = new SceneObject(StewardName);
        SceneManager.DontDestroyOnLoad(steward);
        return steward;
    }
}

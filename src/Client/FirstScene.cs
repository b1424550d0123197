using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Client;

/// <summary>The scene the client starts with: the bootstrap object and the camera.</summary>
public static class FirstScene
{
    /// <summary>Name of the object that carries the bootstrap component for the whole run.</summary>
    public const string StewardName = "Steward";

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

        var steward = new SceneObject(StewardName);
        SceneManager.DontDestroyOnLoad(steward);
        return steward;
    }
}

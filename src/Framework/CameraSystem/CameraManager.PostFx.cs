using Framework.PostProcessing;
using Gorsel.Engine.Rendering;

namespace Framework.CameraSystem;

public sealed partial class CameraManager
{
    /// <summary>
    /// The camera image effects address when none is given: the camera group's main camera, or, before a group is
    /// loaded (a scene with its own camera), the scene's camera tagged "MainCamera".
    /// </summary>
    [Brisle.Binding.LuaIgnore]
    public static Camera? GetPostFxCamera() => GetMainCamera() ?? Camera.Main;

    /// <summary>
    /// The post-processing behaviour of a camera (<see cref="GetPostFxCamera"/> when none is given), added to its object when
    /// missing; none when there is no camera. With <paramref name="hintEnable"/> a disabled behaviour is scheduled
    /// to wake (<see cref="PostProcessingBehaviour.HintEnableAndScheduleChecker"/>).
    /// </summary>
    [Brisle.Binding.LuaIgnore]
    public static PostProcessingBehaviour? EnsurePostFX(Camera? targetCam, bool hintEnable)
    {
        Camera? camera = targetCam ?? GetPostFxCamera();
        if (camera == null || camera.IsDestroyed)
            return null;
        var behaviour = camera.SceneObject.GetOrAddComponent<PostProcessingBehaviour>();
        if (hintEnable)
            behaviour.HintEnableAndScheduleChecker();
        return behaviour;
    }
}

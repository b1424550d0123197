using Brisle.Binding;

namespace Framework.CameraSystem;

/// <summary>The kinds of camera controller node <see cref="CameraManager.AddControllerNode"/> makes.</summary>
[LuaBind]
public enum CameraControllerNodeType
{
    /// <summary>No node (the call returns 0).</summary>
    None = 0,

    /// <summary>A fixed pose reached by a timed blend (<see cref="FreeControllerNode"/>).</summary>
    FreeTargetController = 1,

    /// <summary>A rig that follows a target and can orbit it (<see cref="TargetControllerNode"/>).</summary>
    TargetController = 2,

    /// <summary>An animated camera path played from a clip.</summary>
    AnimatorTargetController = 3,
}

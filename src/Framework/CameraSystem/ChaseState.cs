namespace Framework.CameraSystem;

/// <summary>The orbit camera's auto-chase: off, watching the target's direction, or swinging behind it.</summary>
public enum ChaseState
{
    Stop = 0,
    Detecting = 1,
    CameraMoving = 2,
}

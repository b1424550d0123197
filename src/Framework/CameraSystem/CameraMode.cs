namespace Framework.CameraSystem;

/// <summary>When swipes turn the orbit camera: in both modes; other values stop swipe rotation.</summary>
public enum CameraMode
{
    Always = 0,
    Hold = 1,
}

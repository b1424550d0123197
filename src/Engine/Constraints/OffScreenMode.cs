namespace Gorsel.Engine.Constraints;

/// <summary>What a <see cref="FollowWorldTarget"/> does while its target is off screen.</summary>
public enum OffScreenMode
{
    /// <summary>Keep following; nothing is hidden.</summary>
    Follow = 0,

    /// <summary>Scale the object to 0 while the target is outside the visible box or behind the camera, back to 1 when it returns.</summary>
    AutoHide = 1,
}

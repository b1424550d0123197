using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Constraints;

/// <summary>
/// Keeps a UI object over a world target: every frame, after the updates, the target's position
/// seen by <see cref="WorldCamera"/> is carried over to the same viewport point of
/// <see cref="ScreenCamera"/>, at <see cref="Offset"/>.Z in front of it and moved by Offset.X and
/// Offset.Y along that camera's right and up axes. With <see cref="OffScreenMode.AutoHide"/> the
/// object is scaled to 0 while the target is outside <see cref="VisibleBox"/> or behind the world
/// camera. While <see cref="ScaleHide"/> is on, the constraint neither moves nor rescales the object.
/// Without a live target or cameras it does nothing.
/// </summary>
public sealed class FollowWorldTarget : Component
{
    /// <summary>The object followed, or none.</summary>
    public Transform? Target { get; set; }

    /// <summary>The camera that sees the target (usually the main scene camera).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>The camera that draws this object (usually the UI's 2D camera).</summary>
    public Camera? ScreenCamera { get; set; }

    /// <summary>X and Y: shift along the screen camera's right and up axes (its world units); Z: distance in front of it.</summary>
    public Vector3 Offset { get; set; } = new(0f, 0f, 10f);

    /// <summary>Viewport area, in the world camera's 0-1 units, inside which the target counts as on screen.</summary>
    public Rect VisibleBox { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>What happens while the target is off screen.</summary>
    public OffScreenMode OffScreenMode { get; set; } = OffScreenMode.Follow;

    /// <summary>While true the object is left alone (its owner hides it by scale).</summary>
    public bool ScaleHide { get; set; }

    /// <summary>Whether the target was on screen at the last frame the constraint ran.</summary>
    public bool IsTargetVisible { get; private set; }

    /// <inheritdoc />
    protected internal override void OnLateUpdate() => Apply();

    /// <summary>Places the object now (the constraint also does this every frame).</summary>
    public void Apply()
    {
        if (ScaleHide)
            return;
        Transform? target = Target;
        Camera? world = WorldCamera, screen = ScreenCamera;
        if (target is null || target.IsDestroyed || world is null || world.IsDestroyed || screen is null || screen.IsDestroyed)
            return;

        Vector3 viewport = world.WorldToViewportPoint(target.Position);
        Rect box = VisibleBox;
        IsTargetVisible = viewport.Z > 0f
            && viewport.X >= box.X && viewport.X <= box.X + box.Width
            && viewport.Y >= box.Y && viewport.Y <= box.Y + box.Height;

        if (OffScreenMode == OffScreenMode.AutoHide)
        {
            Vector3 scale = IsTargetVisible ? Vector3.One : Vector3.Zero;
            if (Transform.LocalScale != scale)
                Transform.LocalScale = scale;
            if (!IsTargetVisible)
                return;
        }
        else if (viewport.Z <= 0f)
        {
            // Behind the camera the projection mirrors; keep the last good place.
            return;
        }

        Vector3 offset = Offset;
        Transform eye = screen.Transform;
        Vector3 onScreen = screen.ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, offset.Z));
        Transform.Position = onScreen + eye.Right * offset.X + eye.Up * offset.Y;
    }
}

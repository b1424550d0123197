using System.Numerics;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.AR;

/// <summary>
/// The AR handler over an <see cref="ARSession"/>: a touch or screen point becomes the point where the camera's
/// ray through it meets the horizontal plane at the world root's height. Every missing piece gives (0, 0, 0).
/// </summary>
public sealed class ARTrackingHandler : SceneARBaseHandler
{
    /// <summary>The scene's AR session.</summary>
    public ARSession? session { get; set; }

    /// <inheritdoc />
    public override bool IsValid() => session?.WorldRoot is { } root && !root.IsDestroyed && root.SceneObject.ActiveInHierarchy;

    /// <inheritdoc />
    public override Vector3 GetCurTouchPos()
    {
        if (EngineInput.TouchCount == 0)
            return Vector3.Zero;
        Touch t = EngineInput.GetTouch(0);
        return t.Phase is TouchPhase.Began or TouchPhase.Moved ? GetPosByScreenPos(t.Position.X, t.Position.Y) : Vector3.Zero;
    }

    /// <inheritdoc />
    public override Vector3 GetPosByScreenPos(float pixelX, float pixelY)
    {
        ARSession? s = session;
        if (s == null || s.IsDestroyed || !s.IsAssembled || !IsValid() || s.Camera is not { } camera || camera.IsDestroyed)
            return Vector3.Zero;
        Ray ray = camera.ScreenPointToRay(new Vector3(pixelX, pixelY, 0f));
        float h = s.WorldRoot!.Position.Y;
        float dy = ray.Direction.Y;
        // A ray (nearly) parallel to the plane still meets it, far away along its line.
        if (MathF.Abs(dy) < 0.00001f)
            dy = dy < 0f ? -0.00001f : 0.00001f;
        return ray.Origin - ray.Direction / dy * (ray.Origin.Y - h);
    }
}

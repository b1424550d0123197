using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

public partial class Camera
{
    /// <summary>
    /// The four corners of the view's cross-section at <paramref name="distance"/> in front of the camera, through
    /// the part <paramref name="viewport"/> of its rectangle (0-1 from the bottom-left), in the camera's own space
    /// (+X right, +Y up, +Z forward; <see cref="CameraToWorldMatrix"/> takes them to the world). Order: bottom-left,
    /// top-left, top-right, bottom-right. Allocates nothing.
    /// </summary>
    public void CalculateFrustumCorners(Rect viewport, float distance, Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("CAMERA: the frustum corners need room for 4 points.", nameof(corners));
        (float halfWidth, float halfHeight) = HalfExtents(distance);
        float left = (viewport.X - 0.5f) * 2f * halfWidth, right = (viewport.X + viewport.Width - 0.5f) * 2f * halfWidth;
        float bottom = (viewport.Y - 0.5f) * 2f * halfHeight, top = (viewport.Y + viewport.Height - 0.5f) * 2f * halfHeight;
        corners[0] = new Vector3(left, bottom, distance);
        corners[1] = new Vector3(left, top, distance);
        corners[2] = new Vector3(right, top, distance);
        corners[3] = new Vector3(right, bottom, distance);
    }

    /// <summary>This camera's space (+Z forward) to world space (row vectors: v * M; scale ignored).</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Scene.Transform t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }
}

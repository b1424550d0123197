using System.Numerics;

namespace Gorsel.Engine.Rendering;

public partial class Camera
{
    private Matrix4x4? _customView;
    private Matrix4x4? _customProjection;
    private Matrix4x4? _customCulling;

    /// <summary>True while <see cref="WorldToCameraMatrix"/> is set by hand.</summary>
    public bool HasCustomWorldToCameraMatrix => _customView.HasValue;

    /// <summary>True while <see cref="ProjectionMatrix"/> is set by hand.</summary>
    public bool HasCustomProjectionMatrix => _customProjection.HasValue;

    /// <summary>
    /// World space to clip space for culling (row vectors): by default world-to-camera × projection; setting it lets a
    /// camera cull with another view than it draws with (a reflection camera culls with its source's), until
    /// <see cref="ResetCullingMatrix"/>.
    /// </summary>
    public Matrix4x4 CullingMatrix
    {
        get => _customCulling ?? WorldToCameraMatrix * ProjectionMatrix;
        set => _customCulling = value;
    }

    /// <summary>Back to the view the transform gives.</summary>
    public void ResetWorldToCameraMatrix() => _customView = null;

    /// <summary>Back to the projection the camera's settings give.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>Back to culling with the camera's own view and projection.</summary>
    public void ResetCullingMatrix() => _customCulling = null;

    /// <summary>
    /// The camera's projection with its near plane replaced by <paramref name="clipPlane"/>, a camera-space plane
    /// (xyz normal, w offset) whose positive side stays visible: geometry behind the plane is clipped like geometry
    /// in front of the near plane. The far plane tilts so the view volume stays closed and still holds the far
    /// corner opposite the plane. Allocates nothing.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => CalculateObliqueMatrix(ProjectionMatrix, clipPlane);

    /// <summary>The oblique form of a projection (row vectors) for a camera-space clip plane (see the instance form).</summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        // Column form: clip = M v. The near plane of clip space is row3 + row4 >= 0; making that row a multiple
        // of the clip plane moves the near plane onto it. The far clip-space corner opposite the plane, taken
        // back to camera space, fixes the multiple so the far plane still passes through it.
        Matrix4x4 m = Matrix4x4.Transpose(projection);
        if (!Matrix4x4.Invert(m, out Matrix4x4 inverse))
            return projection;
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        // With row vectors, Vector4.Transform(v, A) is v * A = A^T v: the inverse of M applied to the corner.
        Vector4 q = Vector4.Transform(corner, Matrix4x4.Transpose(inverse));
        float cq = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(cq) < 1e-12f)
            return projection;
        var row4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        Vector4 c = clipPlane * (2f * Vector4.Dot(row4, q) / cq);
        Vector4 row3 = c - row4;
        m.M31 = row3.X;
        m.M32 = row3.Y;
        m.M33 = row3.Z;
        m.M34 = row3.W;
        return Matrix4x4.Transpose(m);
    }
}

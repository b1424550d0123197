using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// The mathematics the planar reflections share (row vectors, v * M): the reflection matrix of a plane, the
/// camera-space clip plane for the oblique near plane, and the copy of a source camera's view settings.
/// </summary>
internal static class PlanarReflection
{
    /// <summary>The matrix that mirrors points in the plane through <paramref name="point"/> with unit normal <paramref name="normal"/>, pushed by <paramref name="offset"/>, scaled by factor k (2: a true mirror).</summary>
    public static Matrix4x4 GetReflectionMatrix(Vector3 point, Vector3 normal, float offset, float k)
    {
        float w = -Vector3.Dot(normal, point) - offset;
        float x = normal.X, y = normal.Y, z = normal.Z;
        // Row-vector form: the transpose of the column form's rows.
        return new Matrix4x4(
            1f - k * x * x, -k * y * x, -k * z * x, 0f,
            -k * x * y, 1f - k * y * y, -k * z * y, 0f,
            -k * x * z, -k * y * z, 1f - k * z * z, 0f,
            -k * w * x, -k * w * y, -k * w * z, 1f);
    }

    /// <summary>The plane (normal, distance) in the space of a world-to-camera matrix, visible on the normal's side.</summary>
    public static Vector4 GetCameraSpacePlane(in Matrix4x4 worldToCamera, Vector3 point, Vector3 normal, float offset)
    {
        Vector3 q = point + normal * offset;
        Vector3 c = Vector3.Transform(q, worldToCamera);
        Vector3 m = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera));
        return new Vector4(m, -Vector3.Dot(c, m));
    }

    /// <summary>Points <paramref name="reflection"/> at the mirrored view of <paramref name="source"/> with its near plane on the mirror.</summary>
    public static void Aim(Camera source, Camera reflection, in Matrix4x4 mirror, Vector3 point, Vector3 normal, float offset)
    {
        Matrix4x4 view = mirror * source.WorldToCameraMatrix;
        reflection.WorldToCameraMatrix = view;
        reflection.CullingMatrix = source.WorldToCameraMatrix * source.ProjectionMatrix;
        reflection.ProjectionMatrix = source.CalculateObliqueMatrix(GetCameraSpacePlane(view, point, normal, offset));
    }

    /// <summary>Copies the clear (sky, colour, or transparent black) and the view settings of the source.</summary>
    public static void CopySettings(Camera source, Camera reflection)
    {
        Skybox? sky = reflection.SceneObject.GetComponent<Skybox>();
        if (source.ClearFlags == CameraClearFlags.Skybox)
        {
            reflection.ClearFlags = CameraClearFlags.Skybox;
            Skybox? from = source.SceneObject.GetComponent<Skybox>();
            if (sky != null)
            {
                bool has = from is { IsActiveAndEnabled: true, Material: not null };
                sky.Enabled = has;
                sky.Material = has ? from!.Material : null;
            }
        }
        else if (source.ClearFlags == CameraClearFlags.SolidColor)
        {
            reflection.ClearFlags = CameraClearFlags.SolidColor;
            reflection.BackgroundColor = source.BackgroundColor;
        }
        else
        {
            reflection.ClearFlags = CameraClearFlags.SolidColor;
            reflection.BackgroundColor = Gorsel.Engine.Mathematics.Color.Clear;
        }
        reflection.FarClipPlane = source.FarClipPlane;
        reflection.NearClipPlane = source.NearClipPlane;
        reflection.Orthographic = source.Orthographic;
        reflection.FieldOfView = source.FieldOfView;
        reflection.OrthographicSize = source.OrthographicSize;
    }

    /// <summary>True when two vectors are equal within the engine's tolerance (squared distance below 1e-10).</summary>
    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}

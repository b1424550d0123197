using System.Numerics;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Converts a camera's projection (clip depth -1 near to 1 far, row vectors) to the conventions of the running
/// graphics API (<see cref="SystemInfo.GraphicsDeviceType"/>): unchanged on the OpenGL kinds; elsewhere depth runs
/// from 1 (near) to 0 (far), and drawing into a texture also flips y, as those APIs address textures top down.
/// Allocates nothing.
/// </summary>
public static class GpuProjection
{
    /// <summary>The projection as the GPU of the running API takes it, for the screen or for a texture target.</summary>
    public static Matrix4x4 Convert(Matrix4x4 projection, bool renderIntoTexture) =>
        Convert(projection, renderIntoTexture, SystemInfo.GraphicsDeviceType);

    /// <summary>The projection as the GPU of <paramref name="api"/> takes it.</summary>
    public static Matrix4x4 Convert(Matrix4x4 projection, bool renderIntoTexture, GraphicsDeviceType api)
    {
        if (SystemInfo.IsOpenGLKind(api))
            return projection;
        // Column j of a row-vector matrix gives clip component j: z' = (w - z) / 2 puts near at 1 and far at 0.
        Matrix4x4 m = projection;
        m.M13 = 0.5f * (projection.M14 - projection.M13);
        m.M23 = 0.5f * (projection.M24 - projection.M23);
        m.M33 = 0.5f * (projection.M34 - projection.M33);
        m.M43 = 0.5f * (projection.M44 - projection.M43);
        if (renderIntoTexture)
        {
            m.M12 = -m.M12;
            m.M22 = -m.M22;
            m.M32 = -m.M32;
            m.M42 = -m.M42;
        }
        return m;
    }
}

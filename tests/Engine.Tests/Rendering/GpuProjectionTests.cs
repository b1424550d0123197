/*
 * Checks how a camera's projection is converted for each graphics API, and where the corners of
 * its view lie at a given distance. The conversion test sends points on the near and far planes
 * through the matrix and compares the results after the divide by w. The corner test uses a 90
 * degree view, where half the height equals the distance.
 */
using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>Projections in the running graphics API's conventions, and a camera's frustum corners.</summary>
public sealed class GpuProjectionTests : EngineTestBase
{
    /// <summary>
    /// OpenGL keeps depth from -1 to 1, while Vulkan and Metal get it reversed, 1 near and 0 far.
    /// The picture is flipped only for Metal drawing into a texture; OpenGL ES stays upright there.
    /// </summary>
    public static TheoryData<GraphicsDeviceType, bool, float, float, float> Cases => new()
    {
        // api, into a texture, clip depth/w at the near plane, at the far plane, y/w of a point at the top
        { GraphicsDeviceType.OpenGLCore, false, -1f, 1f, 1f },
        { GraphicsDeviceType.OpenGLES3, true, -1f, 1f, 1f },
        { GraphicsDeviceType.Vulkan, false, 1f, 0f, 1f },
        { GraphicsDeviceType.Metal, true, 1f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DepthRunsAsTheApiWantsAndTexturesFlipElsewhere(GraphicsDeviceType api, bool intoTexture, float near, float far, float top)
    {
        foreach (bool ortho in new[] { true, false })
        {
            var camera = new SceneObject("c").AddComponent<Camera>();
            camera.TargetTexture = new RenderTexture(8, 8);
            camera.Orthographic = ortho;
            camera.NearClipPlane = 0.5f;
            camera.FarClipPlane = 20f;
            Matrix4x4 m = GpuProjection.Convert(camera.ProjectionMatrix, intoTexture, api);
            // Degrees * PI / 360 is half the angle in radians. A perspective view's half height
            // grows with z; an orthographic one's stays the same.
            float halfHeight(float z) => ortho ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * z;

            // The z values 0.5 and 20 are the clip planes set above, so these points must land
            // exactly on the ends of the depth range.
            Vector4 n = Vector4.Transform(new Vector4(0f, 0f, 0.5f, 1f), m);
            Vector4 f = Vector4.Transform(new Vector4(0f, halfHeight(20f), 20f, 1f), m);
            Assert.Equal(near, n.Z / n.W, 4);
            Assert.Equal(far, f.Z / f.W, 4);
            Assert.Equal(top, f.Y / f.W, 4);
        }
    }

    [Fact]
    public void FrustumCornersRunFromBottomLeftClockwiseThroughTheViewport()
    {
        var camera = new SceneObject("c").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(20, 10);
        camera.FieldOfView = 90f;
        Span<Vector3> corners = stackalloc Vector3[4];

        // At distance 3 half the height is 3 and, with the 20 x 10 target, half the width is 6.
        // The order is bottom left, top left, top right, bottom right.
        camera.CalculateFrustumCorners(new Rect(0f, 0f, 1f, 1f), 3f, corners);
        Assert.Equal([new(-6f, -3f, 3f), new(-6f, 3f, 3f), new(6f, 3f, 3f), new(6f, -3f, 3f)], corners.ToArray(), new Near());

        // The upper right quarter of the viewport starts at its centre, so corner 0 lies on the
        // view axis and corner 2 keeps its place.
        camera.CalculateFrustumCorners(new Rect(0.5f, 0.5f, 0.5f, 0.5f), 3f, corners);
        Assert.Equal(new Vector3(0f, 0f, 3f), corners[0], new Near());
        Assert.Equal(new Vector3(6f, 3f, 3f), corners[2], new Near());
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code. Closeness cannot guarantee that for
        /// a hash of the components, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

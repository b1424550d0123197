/*
 * Checks what the shadow camera sends to the shaders, by registering a light through the static
 * shadow map classes and reading back the camera and ShaderGlobals. Most tests begin with Frozen,
 * which holds the frustum still so that expected numbers can be computed from a fixed size and
 * depth range. Settings read during set-up, such as the graphics API and the shadow distance, are
 * assigned before Frozen; later changes need one more frame to arrive. The remaining tests cover
 * following the light, replacing the shadow texture and switching the keywords.
 */
using System.Numerics;
using Framework.Render;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tests.Render;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The shadow camera's shader globals: bias per graphics API, the shadow data, the uploads of a still scene.</summary>
public sealed class ShadowCameraTests : CpuRenderTestBase
{
    // A registered light and a frozen frustum: the camera keeps size 5, near 0.1 and far 50.
    private (ShadowCamera Camera, Light Light) Frozen()
    {
        // The frustum is made static before the light is registered, so no refit changes the size
        // or clip planes. The one frame afterwards lets the camera compute and upload its values.
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Transform.LookAt(new Vector3(0.3f, -1f, 0.2f));
        ShadowMapManager.SetShadowFrustrumStatic(true);
        ShadowMapHelper.RegisterLight(light, true);
        Host.RunFrames(1);
        return (ShadowMapManager.Instance.ShadowCamera!, light);
    }

    /// <summary>
    /// The bias is 0.05 × depth span / (50 - 0.1). OpenGL clip depth runs from -1 to 1, a span of
    /// 2, giving about 0.002. The other APIs here store depth reversed from 1 to 0, a span of -1,
    /// giving about -0.001.
    /// </summary>
    public static TheoryData<GraphicsDeviceType, float, float, float> Apis => new()
    {
        // api, bias x, depth (texture space) at the near plane, at the far plane
        { GraphicsDeviceType.OpenGLCore, 0.05f * 2f / 49.9f, 0f, 1f },
        { GraphicsDeviceType.OpenGLES2, 0.05f * 2f / 49.9f, 0f, 1f },
        { GraphicsDeviceType.OpenGLES3, 0.05f * 2f / 49.9f, 0f, 1f },
        { GraphicsDeviceType.Vulkan, 0.05f * -1f / 49.9f, 1f, 0f },
        { GraphicsDeviceType.Metal, 0.05f * -1f / 49.9f, 1f, 0f },
        { GraphicsDeviceType.Direct3D11, 0.05f * -1f / 49.9f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Apis))]
    public void BiasAndDepthFollowTheGraphicsApisConventions(GraphicsDeviceType api, float biasX, float nearDepth, float farDepth)
    {
        // Set before the camera computes its bias and matrix, since both depend on it.
        SystemInfo.GraphicsDeviceType = api;
        (ShadowCamera camera, Light light) = Frozen();

        Assert.Equal(biasX, camera.BiasArray.X, 6);
        Assert.Equal(1f, camera.BiasArray.Y);
        // Size 5 covers 10 world units across 1024 texels, so the value is 0.4 of a texel's width,
        // about 0.0039.
        Assert.Equal(0.4f * 10f / 1024f, camera.BiasArray.Z, 6);
        Assert.Equal(new Vector4(camera.BiasArray, 0f), ShaderGlobals.GetVector(ShadowCamera.kShaderNameShadowBias));
        Matrix4x4 toShadow = ShaderGlobals.GetMatrix(ShadowCamera.kShaderIDWorldToShadow);
        Transform t = camera.Transform;
        // The first point lies on the camera's axis at the near plane and must land in the centre
        // of the map. The second is at the far plane, 5 units to the right, which is the edge of
        // the frustum, so its x must be 1.
        Vector4 near = Vector4.Transform(new Vector4(t.Position + t.Forward * 0.1f, 1f), toShadow);
        Vector4 far = Vector4.Transform(new Vector4(t.Position + t.Forward * 50f + t.Right * 5f, 1f), toShadow);
        Assert.Equal(new Vector3(0.5f, 0.5f, nearDepth), new Vector3(near.X, near.Y, near.Z) / near.W, new Vector3Comparer(1e-4f));
        Assert.Equal(1f, far.X / far.W, 4);
        Assert.Equal(farDepth, far.Z / far.W, 4);
        Assert.NotNull(light);
    }

    [Theory]
    [InlineData(40f, 0.25f)]
    // No shadow distance: no fade at all (10 / 0 would be infinite).
    [InlineData(0f, 0f)]
    public void ShadowDataCarriesStrengthAndFadeOfTheShadowDistance(float distance, float fade)
    {
        QualitySettings.ShadowDistance = distance;
        var view = new SceneObject("View").AddComponent<Camera>();
        view.Transform.Position = new Vector3(1f, 2f, 3f);
        (ShadowCamera camera, Light light) = Frozen();
        // The strength changes after Frozen has already run a frame, so a second frame is needed
        // to bring it into the data.
        light.ShadowStrength = 0.7f;
        ShadowMapHelper.RegisterCamera(view, true);
        Host.RunFrames(1);

        // The first component is one minus the strength, 0.3 here. The third is 10 / distance,
        // 0.25 at 40, and 0 when there is no shadow distance.
        Assert.Equal(new Vector4(1f - 0.7f, 1f, fade, -9f), camera.ShadowData, new Vector4Comparer(1e-6f));
        Assert.Equal(camera.ShadowData, ShaderGlobals.GetVector(ShadowCamera.kShaderNameShadowData));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), ShaderGlobals.GetVector(ShadowCamera.kShaderNameFadeCenter));
    }

    [Fact]
    public void AnEmptyDepthRangeKeepsTheLastBias()
    {
        (ShadowCamera camera, _) = Frozen();
        Vector3 before = camera.BiasArray;
        // Far equal to near makes the bias formula divide by zero, so the camera has to keep its
        // previous bias instead of uploading an infinite one.
        camera.LightCamera.FarClipPlane = camera.LightCamera.NearClipPlane;
        Host.RunFrames(1);

        Assert.Equal(before, camera.BiasArray);
        Assert.True(float.IsFinite(ShaderGlobals.GetVector(ShadowCamera.kShaderNameShadowBias).X));
    }

    [Fact]
    public void AStillSceneSendsOnlyTheMatrixEachFrame()
    {
        var scene = new ShadowScene();
        scene.Register();
        // These frames let registration and the first refits settle, so that the count starts from
        // a steady state. After that one version step per frame is allowed, the matrix upload.
        Host.RunFrames(40);
        int before = ShaderGlobals.ValueVersion;

        Host.RunFrames(60);

        // Refits still run every half second; with nothing moving they send nothing new.
        Assert.Equal(60, ShaderGlobals.ValueVersion - before);
    }

    [Fact]
    public void ATinyTurnOfTheLightDoesNotTurnTheCamera()
    {
        (ShadowCamera camera, Light light) = Frozen();
        Quaternion before = camera.Transform.Rotation;
        // 0.00005 rad is below the turn the camera reacts to and 0.01 rad is above it. After the
        // larger turn the camera must match the light's full direction, including the small part
        // it skipped.
        light.Transform.Rotation = Quaternion.Normalize(light.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.00005f));
        Host.RunFrames(1);
        Assert.Equal(before, camera.Transform.Rotation);

        light.Transform.Rotation = Quaternion.Normalize(light.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f));
        Host.RunFrames(1);
        Assert.True(Vector3.Distance(light.Transform.Forward, camera.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void ANewTextureSizeWhileEnabledRebuildsTheMapAndTheSameSizeDoesNothing()
    {
        (ShadowCamera camera, _) = Frozen();
        RenderTexture first = camera.ShadowTexture!;
        Assert.Equal((1024, RenderTextureFormat.Shadowmap), (first.Width, first.Format));

        ShadowMapManager.SetTextureSize(1024);
        Assert.Same(first, camera.ShadowTexture);

        // The old texture is destroyed, so both the shader global and the camera's target have to
        // move to the new one; either left behind would point at a destroyed texture.
        ShadowMapManager.SetTextureSize(2048);
        Assert.Equal(2048, camera.ShadowTexture!.Width);
        Assert.True(first.IsDestroyed);
        Assert.Same(camera.ShadowTexture, ShaderGlobals.GetTexture(ShadowCamera.kShaderIDShadowMap));
        Assert.Same(camera.ShadowTexture, camera.LightCamera.TargetTexture);
    }

    /// <summary>
    /// Covers a size inside the range that is no power of two, one below the range, one above it,
    /// and zero. The check comes before the assignment, so the size stays 1024.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(128)]
    [InlineData(8192)]
    [InlineData(0)]
    public void ATextureSizeThatIsNotAPowerOfTwoFrom256To4096IsRefused(int size)
    {
        (ShadowCamera camera, _) = Frozen();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ShadowMapManager.SetTextureSize(size));
        Assert.Contains(size.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        Assert.Equal(1024, camera.TextureSize);
    }

    [Fact]
    public void TheKeywordIsOnExactlyWhileTheCameraRunsAndSoftShadowsFollowTheChoice()
    {
        (ShadowCamera camera, Light light) = Frozen();
        Assert.True(ShaderGlobals.IsKeywordEnabled(ShadowCamera.kShaderMacro));
        ShadowMapManager.SetSoftShadow(true);
        Assert.True(ShaderGlobals.IsKeywordEnabled(ShadowCamera.kSoftShadowMacro));

        // Withdrawing the light deactivates the camera object, which must also release the texture
        // and clear the keyword and the global, so that shaders do not sample a map that is gone.
        ShadowMapHelper.RegisterLight(light, false);
        Assert.False(camera.SceneObject.ActiveSelf);
        Assert.False(ShaderGlobals.IsKeywordEnabled(ShadowCamera.kShaderMacro));
        Assert.Null(camera.ShadowTexture);
        Assert.Null(ShaderGlobals.GetTexture(ShadowCamera.kShaderIDShadowMap));
    }

    /// <summary>
    /// Compares by the distance between whole vectors, not component by component. Values within
    /// tolerance must share a hash code, and a constant is the simple way to guarantee it.
    /// Vector4Comparer works the same way.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector4 v) => 0;
    }
}

/*
 * Checks CustomDepthGen through what it leaves behind: a depth texture per camera and tag, a
 * command buffer on the camera, a list of renderers per tag and a build counter. GetDepth is the
 * entry point that makes or reuses the texture and attaches or detaches the buffer, and a
 * following Host.RunFrame draws it. DepthGenMark puts a renderer on the ground list, while
 * RegisterToDepthLayer names the tag directly. The lists and cache are static, so the build count
 * is compared with a snapshot.
 */
using System.Numerics;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Tests.Render;
using Xunit;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The custom depth of marked ground renderers and the water that reads it.</summary>
public sealed class CustomDepthGenTests : ReflectionTestBase
{
    [Fact]
    public void MarkedGroundIsDrawnIntoAHalfSizeDepthTextureThatAStillViewReuses()
    {
        Scene.Floor.SceneObject.AddComponent<DepthGenMark>();
        var depth = Assert.IsType<RenderTexture>(CustomDepthGen.GetDepth(Scene.Camera, DepthTag.Ground));
        Assert.Equal((24, 24, RenderTextureFormat.RHalf), (depth.Width, depth.Height, depth.Format));
        // GetDepth attaches the buffer at once, but the texture holds no drawn depth until the
        // next frame runs the buffer.
        Assert.Equal(1, Scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));

        Host.RunFrame();

        // Pixels come back as four floats per texel with the top row first. At 24 × 24 the middle
        // of the top row is index 12 * 4 = 48, and the middle of the bottom row is (23 * 24 + 12)
        // * 4 = 2256.
        float[] texels = Renderer.ReadPixelsFloat(depth.Create(Renderer), out int w, out int h);
        // The top row looks past the floor (cleared white); the bottom row sees the floor nearby.
        Assert.Equal(1f, texels[(0 * w + w / 2) * 4], 3);
        Assert.InRange(texels[((h - 1) * w + w / 2) * 4], 0.01f, 0.99f);
        int builds = CustomDepthGen.CommandBufferBuilds;

        // Same view within the second: the texture is reused and the buffer detached, nothing rebuilt.
        Assert.Same(depth, CustomDepthGen.GetDepth(Scene.Camera, DepthTag.Ground));
        Assert.Equal(0, Scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));
        Host.RunFrame();
        Assert.Equal(builds, CustomDepthGen.CommandBufferBuilds);

        // A new mark rebuilds the commands at the next request.
        Scene.Add("Rock", MeshPrimitives.CreateCube(0.3f), Vector3.One, new Vector3(1f, 0f, 0f)).SceneObject.AddComponent<DepthGenMark>();
        // The mark alone does not reach the texture: this request notices it, builds once and
        // attaches the buffer again.
        CustomDepthGen.GetDepth(Scene.Camera, DepthTag.Ground);
        Assert.Equal(builds + 1, CustomDepthGen.CommandBufferBuilds);
        Assert.Equal(1, Scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));
    }

    [Fact]
    public void ATagWithoutALayerAndAMissingCameraAnswerWhite()
    {
        // No renderer was registered for this tag, so the answer is a 1 × 1 texture, and a null
        // camera must give that same shared instance.
        Texture white = CustomDepthGen.GetDepth(Scene.Camera, DepthTag.Player);
        Assert.Equal((1, 1), (white.Width, white.Height));
        Assert.Same(white, CustomDepthGen.GetDepth(null, DepthTag.Ground));
    }

    [Fact]
    public void RegisteringUnderAnotherTagMovesTheRenderer()
    {
        CustomDepthGen.RegisterToDepthLayer(DepthTag.Ground, Scene.Floor);
        CustomDepthGen.RegisterToDepthLayer(DepthTag.Player, Scene.Floor);
        Assert.Empty(CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
        Assert.Equal([Scene.Floor], CustomDepthGen.GetDepthLayerRdList(DepthTag.Player)!);
    }

    [Fact]
    public void ASceneChangeForgetsTheItemsButKeepsTheLayers()
    {
        Scene.Floor.SceneObject.AddComponent<DepthGenMark>();
        Texture first = CustomDepthGen.GetDepth(Scene.Camera, DepthTag.Ground);
        // Clearing destroys the texture and detaches the buffer, but the floor stays registered,
        // so the next request makes a new texture without the mark being added again.
        CustomDepthGen.ClearCache();
        Assert.Empty(CustomDepthGen.DepthCache);
        Assert.Equal(0, Scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, CustomDepthGen.GetDepth(Scene.Camera, DepthTag.Ground));
        Assert.Single(CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
    }

    [Fact]
    public void WaterDropsItsDepthKeywordUnderLowReflectionAndTakesItBack()
    {
        var water = Scene.Floor.SceneObject.AddComponent<WaterDepth>();
        Material material = Scene.Floor.SharedMaterial!;
        Assert.True(water.isDepthEnabled && material.IsKeywordEnabled("_USEDEPTHALPHA_ON"));

        // The flag is set before the level switch, and no frame runs before the assertion, so the
        // water has to react within these two calls.
        GameQualitySettings.LowReflection = true;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityMid);
        Assert.False(water.isDepthEnabled || material.IsKeywordEnabled("_USEDEPTHALPHA_ON"));

        GameQualitySettings.LowReflection = false;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityHigh);
        Assert.True(material.IsKeywordEnabled("_USEDEPTHALPHA_ON"));
    }
}

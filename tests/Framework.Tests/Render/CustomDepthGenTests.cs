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
public sealed class CustomDepthGenTests : AppTestBase
{
    private readonly HeadlessRenderer _renderer = new(64, 32);
    private readonly ReflectionScene _scene;

    public CustomDepthGenTests()
    {
        global::Framework.GameConfig.Initialize();
        Renderers.Set(Host.Device, _renderer);
        Host.AddRenderPass(new CameraRenderPass(_renderer));
        GameQualitySettings.LowReflection = false;
        _scene = new ReflectionScene();
    }

    [Fact]
    public void MarkedGroundIsDrawnIntoAHalfSizeDepthTextureThatAStillViewReuses()
    {
        _scene.Floor.SceneObject.AddComponent<DepthGenMark>();
        var depth = Assert.IsType<RenderTexture>(CustomDepthGen.GetDepth(_scene.Camera, DepthTag.Ground));
        Assert.Equal((24, 24, RenderTextureFormat.RHalf), (depth.Width, depth.Height, depth.Format));
        Assert.Equal(1, _scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));

        Host.RunFrame();

        float[] texels = _renderer.ReadPixelsFloat(depth.Create(_renderer), out int w, out int h);
        // The top row looks past the floor (cleared white); the bottom row sees the floor nearby.
        Assert.Equal(1f, texels[(0 * w + w / 2) * 4], 3);
        Assert.InRange(texels[((h - 1) * w + w / 2) * 4], 0.01f, 0.99f);
        int builds = CustomDepthGen.CommandBufferBuilds;

        // Same view within the second: the texture is reused and the buffer detached, nothing rebuilt.
        Assert.Same(depth, CustomDepthGen.GetDepth(_scene.Camera, DepthTag.Ground));
        Assert.Equal(0, _scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));
        Host.RunFrame();
        Assert.Equal(builds, CustomDepthGen.CommandBufferBuilds);

        // A new mark rebuilds the commands at the next request.
        _scene.Add("Rock", MeshPrimitives.CreateCube(0.3f), Vector3.One, new Vector3(1f, 0f, 0f)).SceneObject.AddComponent<DepthGenMark>();
        CustomDepthGen.GetDepth(_scene.Camera, DepthTag.Ground);
        Assert.Equal(builds + 1, CustomDepthGen.CommandBufferBuilds);
        Assert.Equal(1, _scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));
    }

    [Fact]
    public void ATagWithoutALayerAndAMissingCameraAnswerWhite()
    {
        Texture white = CustomDepthGen.GetDepth(_scene.Camera, DepthTag.Player);
        Assert.Equal((1, 1), (white.Width, white.Height));
        Assert.Same(white, CustomDepthGen.GetDepth(null, DepthTag.Ground));
    }

    [Fact]
    public void RegisteringUnderAnotherTagMovesTheRenderer()
    {
        CustomDepthGen.RegisterToDepthLayer(DepthTag.Ground, _scene.Floor);
        CustomDepthGen.RegisterToDepthLayer(DepthTag.Player, _scene.Floor);
        Assert.Empty(CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
        Assert.Equal([_scene.Floor], CustomDepthGen.GetDepthLayerRdList(DepthTag.Player)!);
    }

    [Fact]
    public void ASceneChangeForgetsTheItemsButKeepsTheLayers()
    {
        _scene.Floor.SceneObject.AddComponent<DepthGenMark>();
        Texture first = CustomDepthGen.GetDepth(_scene.Camera, DepthTag.Ground);
        CustomDepthGen.ClearCache();
        Assert.Empty(CustomDepthGen.DepthCache);
        Assert.Equal(0, _scene.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, CustomDepthGen.GetDepth(_scene.Camera, DepthTag.Ground));
        Assert.Single(CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
    }

    [Fact]
    public void WaterDropsItsDepthKeywordUnderLowReflectionAndTakesItBack()
    {
        var water = _scene.Floor.SceneObject.AddComponent<WaterDepth>();
        Material material = _scene.Floor.SharedMaterial!;
        Assert.True(water.isDepthEnabled && material.IsKeywordEnabled("_USEDEPTHALPHA_ON"));

        GameQualitySettings.LowReflection = true;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityMid);
        Assert.False(water.isDepthEnabled || material.IsKeywordEnabled("_USEDEPTHALPHA_ON"));

        GameQualitySettings.LowReflection = false;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityHigh);
        Assert.True(material.IsKeywordEnabled("_USEDEPTHALPHA_ON"));
    }
}

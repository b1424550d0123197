/*
 * Checks the two components that register a material's shared screen textures for it.
 * UnionTextureTriggerUI serves a UI Image and registers with the factory's Camera2DBlur;
 * UnionTextureTrigger3D serves a scene renderer and registers with the cameras that draw it. Each
 * test gives a component a material with a blur keyword, then checks the result both on the
 * component and on the camera's stages or command buffers. The quality mode lives in the shared
 * registry, so the constructor resets it before each test.
 */
using System.Numerics;
using Framework.Render;
using Framework.Settings;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Framework.Tests.PostProcessing;
using Gorsel.Framework.Tests.UI;
using Xunit;
using static Framework.Render.UnionTextureConst;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The consumers that register materials' shared screen textures: the UI panel and the scene renderer.</summary>
public sealed class UnionTextureTriggerTests : UITestBase
{
    public UnionTextureTriggerTests()
    {
        global::Framework.GameConfig.Initialize();
        PostFxTestBase.RegisterContentShaders();
        _ = Factory;
        GameQualitySettings.LowUnionTexture = false;
        UnionTextureManager.Instance.lowQualityMode = false;
    }

    /// <summary>
    /// The enabled keyword makes a consumer ask for the mid blur. The blend defaults of 1 and 0 are
    /// the values that low quality replaces and normal quality puts back.
    /// </summary>
    private static Material BlurMaterial()
    {
        var shader = new Shader("Test/Frosted", "", "", ["_UT_OPAQUE_BLUR_MID"],
            [new ShaderProperty("_SrcBlend", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)), new ShaderProperty("_DstBlend", ShaderPropertyType.Float, Vector4.Zero)],
            RenderState.Opaque);
        var material = new Material(shader) { Name = "Frosted" };
        material.EnableKeyword("_UT_OPAQUE_BLUR_MID");
        return material;
    }

    /// <summary>
    /// The object stays inactive while it is built, so the trigger is enabled only once the
    /// material and the delay are in place. A negative delay means the panel never pauses.
    /// </summary>
    private UnionTextureTriggerUI Panel(Material material, float delay)
    {
        var obj = new SceneObject("Panel");
        obj.SetActive(false);
        obj.AddComponent<Image>().Material = material;
        var trigger = obj.AddComponent<UnionTextureTriggerUI>();
        trigger.pauseDelay = delay;
        obj.SetActive(true);
        return trigger;
    }

    /// <summary>
    /// Usable only after something has registered with this camera, since the lookup needs its
    /// entry.
    /// </summary>
    private CameraUnionTextureManager BlurCamera => UnionTextureManager.Instance.cameraDict[Factory.Camera2DBlur];

    [Fact]
    public void APanelRegistersWithTheNoBlurCameraAndFreezesAfterItsDelayUntilRefreshed()
    {
        UnionTextureTriggerUI panel = Panel(BlurMaterial(), 0.5f);
        Assert.Equal([UnionTextureType.OPAQUE_BLUR_MID], panel.activedRenderTargetTypes);
        // The mid blur needs three stages: opaque, low and mid.
        Assert.Equal(3, BlurCamera.activedImpList.Count);
        Assert.Equal(1, Factory.Camera2DBlur.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));

        // 25 frames fall short of the half second delay, and the 10 after them carry it past.
        RunFrames(25);
        Assert.False(panel.setPuased);
        RunFrames(10);
        Assert.True(panel.setPuased);
        Assert.Equal(0, Factory.Camera2DBlur.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));

        // Refreshing attaches the buffer at once and starts the delay again, so 35 further frames
        // pause the panel a second time.
        panel.Refresh();
        Assert.Equal(1, Factory.Camera2DBlur.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        RunFrames(35);
        Assert.True(panel.setPuased);
    }

    [Fact]
    public void APanelWithoutADelayNeverPausesAndRefreshDoesNothing()
    {
        UnionTextureTriggerUI panel = Panel(BlurMaterial(), -1f);
        RunFrames(60);
        panel.Refresh();
        Assert.False(panel.setPuased);
        Assert.Null(panel.setPauseTask);
        Assert.Equal(1, Factory.Camera2DBlur.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
    }

    [Fact]
    public void LowQualitySwitchesTheConsumersOwnMaterialAndRegistersNothingAndBackAgain()
    {
        Material shared = BlurMaterial();
        UnionTextureTriggerUI panel = Panel(shared, -1f);
        Image image = panel.GetComponent<Image>()!;

        // The panel reacts within this assignment; no frame runs before the checks.
        UnionTextureManager.Instance.lowQualityMode = true;

        Material own = image.Material;
        Assert.NotSame(shared, own);
        Assert.Equal((5f, 10f), (own.GetFloat("_SrcBlend"), own.GetFloat("_DstBlend")));
        Assert.True(own.IsKeywordEnabled("_ALPHABLEND_ON") && own.IsKeywordEnabled("QUALITY_LOW") && !own.IsKeywordEnabled("QUALITY_HIGH"));
        // The shared material other users draw with is untouched.
        Assert.Equal((1f, 0f), (shared.GetFloat("_SrcBlend"), shared.GetFloat("_DstBlend")));
        Assert.Empty(panel.cameraSet);
        Assert.Equal(0, BlurCamera.GetActivedTypeCount());

        UnionTextureManager.Instance.lowQualityMode = false;
        // Going back keeps the panel's own copy and rewrites its values. The shared material is
        // not put back on the image.
        Assert.Same(own, image.Material);
        Assert.Equal((1f, 0f), (own.GetFloat("_SrcBlend"), own.GetFloat("_DstBlend")));
        Assert.True(own.IsKeywordEnabled("QUALITY_HIGH") && !own.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Contains(Factory.Camera2DBlur, panel.cameraSet);
    }

    [Fact]
    public void ASceneConsumerRegistersWithEveryCameraThatDrawsItButNotReflectionCamerasAndLeavesBothWhenDisabled()
    {
        // The test shader has no CPU program, so drawing the quad logs this message.
        ExpectLog("no CPU program for 'Test/Frosted'");
        Renderers.Set(Host.Device, new Gorsel.Engine.Rendering.Headless.HeadlessRenderer(16, 16));
        Host.AddRenderPass(new CameraRenderPass(Renderers.For(Host.Device)));
        var obj = new SceneObject("Glass");
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateQuad(1f);
        obj.AddComponent<MeshRenderer>().SharedMaterial = BlurMaterial();
        var trigger = obj.AddComponent<UnionTextureTrigger3D>();
        Camera a = NewCamera("A"), b = NewCamera("B"), reflection = NewCamera("Reflection");
        // The layer alone sets this camera apart from the other two, which are built the same way.
        reflection.SceneObject.Layer = global::Framework.GameConfig.ReflectionLayer;

        // The trigger learns its cameras from the drawing, so a frame has to run before cameraSet
        // can be checked.
        RunFrames(1);

        Assert.Equal(new HashSet<Camera> { a, b }, trigger.cameraSet);
        Assert.Equal(1, a.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        // Disabling drops the registrations at once, without waiting for another frame.
        trigger.Enabled = false;
        Assert.Empty(trigger.cameraSet);
        Assert.Equal(0, UnionTextureManager.Instance.cameraDict[a].GetActivedTypeCount());
        Assert.Equal(0, b.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
    }

    [Fact]
    public void ControlType31IsTheUIConsumer()
    {
        Assert.Equal(typeof(UnionTextureTriggerUI), UITypeDef.ControlType[31]);
    }

    /// <summary>
    /// Stands two units back from the origin, where the glass quad is, so the quad is in view and
    /// gets drawn.
    /// </summary>
    private static Camera NewCamera(string name)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(16, 16, 24);
        camera.Transform.Position = new Vector3(0f, 0f, -2f);
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    private void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
            Host.RunFrame();
    }
}

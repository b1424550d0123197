/*
 * Checks how UnionTextureManager turns registrations of an owner, a camera and a texture type into
 * render stages, textures and shader globals. The registry keeps one CameraUnionTextureManager per
 * camera in cameraDict. Tests register, pause, resume or unregister through the registry, then
 * look at that camera's active stages and at the command buffer attached at BeforeForwardAlpha.
 * Others run host frames and read pixels or counters to cover resizing, quality switches and late
 * shaders. The registry, the shader globals and the texture pool are static state, so some counts
 * are compared with values taken earlier in the same test.
 */
using System.Numerics;
using Framework.PostProcessing;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.PostProcessing;
using Xunit;
using static Framework.Render.UnionTextureConst;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The shared screen texture registry and its per-camera producers, drawn by the CPU renderer.</summary>
public sealed class UnionTextureManagerTests : PostFxTestBase
{
    private static UnionTextureManager Registry => UnionTextureManager.Instance;

    /// <summary>
    /// The explicit target fixes the camera's size, and the stage sizes follow from it: a 64x32
    /// target gives a 64x32 opaque copy and a 32x16 low blur.
    /// </summary>
    private static Camera NewCamera(int width, int height)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(width, height, 24, "Target");
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>
    /// Lists the active stages in their stored order. The camera must already have an entry in
    /// cameraDict and each active stage must hold a texture, so call it only after a registration.
    /// </summary>
    private static List<(string Name, int Width, int Height)> Produced(Camera camera)
    {
        CameraUnionTextureManager manager = Registry.cameraDict[camera];
        return manager.activedImpList.Select(imp => (imp.Info.textureName, imp.rt!.Width, imp.rt.Height)).ToList();
    }

    /// <summary>
    /// A blur type brings in the stages it is made from, and each blur stage halves the size of the
    /// one before: 1920x1080, 960x540, 480x270, 240x135. The order inside each array matters,
    /// because the test compares whole sequences.
    /// </summary>
    public static TheoryData<UnionTextureType, string[]> Chains => new()
    {
        { UnionTextureType.OPAQUE, ["_UT_Opaque 1920x1080"] },
        { UnionTextureType.OPAQUE_BLUR_LOW, ["_UT_Opaque 1920x1080", "_UT_OpaqueBlurLow 960x540"] },
        { UnionTextureType.OPAQUE_BLUR_MID, ["_UT_Opaque 1920x1080", "_UT_OpaqueBlurLow 960x540", "_UT_OpaqueBlurMid 480x270"] },
        { UnionTextureType.OPAQUE_BLUR_HIGH, ["_UT_Opaque 1920x1080", "_UT_OpaqueBlurLow 960x540", "_UT_OpaqueBlurMid 480x270", "_UT_OpaqueBlurHigh 240x135"] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void ARegisteredTypeProducesItselfAndWhatItIsMadeFromInPipelineOrder(UnionTextureType type, string[] expected)
    {
        Camera camera = NewCamera(1920, 1080);
        var owner = new object();

        Registry.RegisterUnionTexture(owner, camera, type);

        // Name and size are joined into one string, so a single comparison covers the order, the
        // names and the sizes.
        Assert.Equal(expected, Produced(camera).Select(p => $"{p.Name} {p.Width}x{p.Height}"));
        CommandBuffer buffer = Assert.Single(camera.GetCommandBuffers(CameraEvent.BeforeForwardAlpha));
        Assert.Equal("UnionTexture_CommandBuffer - BeforeForwardAlpha", buffer.Name);
        // The globals are recorded in the same order as the stages.
        string[] published = buffer.Commands.Where(c => c.Kind == CommandBufferCommandKind.SetGlobalTexture)
            .Select(c => Shader.GetPropertyName(c.NameId)!).ToArray();
        // Only the part before the space is compared: "_UT_OpaqueBlurLow 960x540" becomes
        // "_UT_OpaqueBlurLow".
        Assert.Equal(expected.Select(e => e.Split(' ')[0]), published);
        // No frame has run yet, so the registration itself must have published the texture.
        Assert.Same(Registry.cameraDict[camera].activedImpList[0].rt, ShaderGlobals.GetTexture(ShaderVariableName.SCREEN_OPAQUE));
    }

    /// <summary>
    /// A stage is paused only when all its registrants are. The first pause leaves b active and the
    /// buffer attached; the second leaves nobody, so the buffer is detached.
    /// </summary>
    [Fact]
    public void PausingEveryRegistrantDetachesTheBufferAndResumingOneAttachesItAgain()
    {
        Camera camera = NewCamera(64, 32);
        object a = new(), b = new();
        Registry.RegisterUnionTexture(a, camera, UnionTextureType.OPAQUE);
        Registry.RegisterUnionTexture(b, camera, UnionTextureType.OPAQUE);

        Registry.PauseUnionTexture(a, camera, UnionTextureType.OPAQUE);
        Assert.Equal(1, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        Assert.False(Registry.cameraDict[camera].activedImpList[0].IsPaused);

        Registry.PauseUnionTexture(b, camera, UnionTextureType.OPAQUE);
        Assert.Equal(0, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        UnionTextureImp opaque = Registry.cameraDict[camera].activedImpList[0];
        Assert.True(opaque.IsPaused);
        // A paused type keeps its texture and global.
        Assert.NotNull(opaque.rt);
        Assert.Same(opaque.rt, ShaderGlobals.GetTexture(ShaderVariableName.SCREEN_OPAQUE));

        // One active registrant is enough to attach the buffer again, although b is still paused.
        Registry.ResumeUnionTexture(a, camera, UnionTextureType.OPAQUE);
        Assert.Equal(1, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));

        // Registering a paused object again un-pauses it.
        Registry.PauseUnionTexture(a, camera, UnionTextureType.OPAQUE);
        // Both owners are paused just before this call, so the attached buffer checked below can
        // only be due to b.
        Registry.RegisterUnionTexture(b, camera, UnionTextureType.OPAQUE);
        // The value stored for an owner is its paused flag, so false means b is active.
        Assert.False(Registry.cameraDict[camera].activeObjectDict[UnionTextureType.OPAQUE][b]);
        Assert.Equal(1, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
    }

    /// <summary>
    /// The mid blur owner has an entry in three stages: opaque, low and mid. The other owner holds
    /// only opaque, so pausing the blur leaves opaque running and pauses the rest, which gives
    /// false, true, true.
    /// </summary>
    [Fact]
    public void PausingABlurRegistrantPausesItsEntriesInEveryStageItKeepsAlive()
    {
        Camera camera = NewCamera(64, 32);
        object blur = new(), copy = new();
        Registry.RegisterUnionTexture(blur, camera, UnionTextureType.OPAQUE_BLUR_MID);
        Registry.RegisterUnionTexture(copy, camera, UnionTextureType.OPAQUE);

        Registry.PauseUnionTexture(blur, camera, UnionTextureType.OPAQUE_BLUR_MID);

        Assert.Equal([false, true, true], Registry.cameraDict[camera].activedImpList.Select(i => i.IsPaused));
        // A single running stage keeps the shared buffer attached.
        Assert.Equal(1, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
    }

    [Fact]
    public void UnregisteringTheLastLowRegistrantStopsOnlyTheLowStage()
    {
        Camera camera = NewCamera(64, 32);
        object low = new(), copy = new();
        Registry.RegisterUnionTexture(low, camera, UnionTextureType.OPAQUE_BLUR_LOW);
        Registry.RegisterUnionTexture(copy, camera, UnionTextureType.OPAQUE);
        UnionTextureImp lowImp = Registry.cameraDict[camera].impDict[UnionTextureType.OPAQUE_BLUR_LOW];
        // Taken before the unregister call, so the later check does not depend on what the pool
        // already held.
        int pooled = RenderTexture.PooledCount;

        Registry.UnregisterUnionTexture(low, camera, UnionTextureType.OPAQUE_BLUR_LOW);

        Assert.Equal(["_UT_Opaque"], Produced(camera).Select(p => p.Name));
        Assert.Null(lowImp.rt);
        // Exactly one texture returns to the pool, the low one. The opaque texture stays in use
        // because the other owner still holds it.
        Assert.Equal(pooled + 1, RenderTexture.PooledCount);
        // No type is passed here, and the owner's remaining registration on this camera still
        // goes. The camera's entry stays in cameraDict with no active types.
        Registry.UnregisterUnionTexture(copy, camera);
        Assert.Equal(0, Registry.cameraDict[camera].GetActivedTypeCount());
        Assert.Equal(0, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
    }

    [Fact]
    public void ThePreRenderHookIsAttachedOnceWhileAnythingIsRegistered()
    {
        Camera first = NewCamera(64, 32), second = NewCamera(64, 32);
        object a = new(), b = new();
        Registry.RegisterUnionTexture(a, first, UnionTextureType.OPAQUE);
        Registry.RegisterUnionTexture(b, second, UnionTextureType.OPAQUE);
        // The same owner, camera and type a second time. A duplicate must not count twice, since
        // one unregister call for b has to release the hook at the end.
        Registry.RegisterUnionTexture(b, second, UnionTextureType.OPAQUE);
        Assert.True(Registry.IsPreRenderHooked);
        int calls = 0;
        // Raised once for each camera drawn, so one frame with two cameras gives 2.
        Camera.PreRender += _ => calls++;

        Host.RunFrame();
        Assert.Equal(2, calls);
        Assert.True(Registry.cameraDict[first].activedImpList[0].rt!.ContentsDiscarded is false);

        // The second camera still has a registrant, so the hook has to stay until that one leaves
        // too.
        Registry.UnregisterUnionTexture(a, first);
        Assert.True(Registry.IsPreRenderHooked);
        Registry.UnregisterUnionTexture(b, second);
        Assert.False(Registry.IsPreRenderHooked);
    }

    [Fact]
    public void MissingTargetsCamerasAndMaterialsDoNothing()
    {
        Camera camera = NewCamera(64, 32);
        Registry.RegisterUnionTexture(null, camera, UnionTextureType.OPAQUE);
        Registry.RegisterUnionTexture(new object(), null, UnionTextureType.OPAQUE);
        Registry.PauseUnionTexture(new object(), camera, UnionTextureType.OPAQUE);
        // None of the three calls may create a camera entry, not even the pause of an owner that
        // was never registered.
        Assert.Empty(Registry.cameraDict);
        // The list starts with one entry to show that a null material neither clears it nor adds
        // to it.
        var kept = new List<UnionTextureType> { UnionTextureType.OPAQUE };
        Registry.GetUnionTextureTypes(null, kept);
        Assert.Equal([UnionTextureType.OPAQUE], kept);
    }

    [Fact]
    public void AStillFrameRebuildsNothingAndACameraSizeChangeRestartsTheProducersAtTheNewSize()
    {
        Camera camera = NewCamera(64, 32);
        Registry.RegisterUnionTexture(new object(), camera, UnionTextureType.OPAQUE_BLUR_LOW);
        CameraUnionTextureManager manager = Registry.cameraDict[camera];
        CommandBuffer buffer = camera.GetCommandBuffers(CameraEvent.BeforeForwardAlpha)[0];
        // Both counters are read after the registration has done its own building, so the five
        // still frames must leave them unchanged.
        int rebuilds = manager.RebuildCount, clears = buffer.ClearCount;

        for (int i = 0; i < 5; i++)
            Host.RunFrame();
        Assert.Equal((rebuilds, clears), (manager.RebuildCount, buffer.ClearCount));

        // Half the size in each direction, so the next frame must restart the stages at 32x16 and
        // 16x8.
        camera.TargetTexture = new RenderTexture(32, 16, 24, "Smaller");
        Host.RunFrame();
        Assert.Equal([("_UT_Opaque", 32, 16), ("_UT_OpaqueBlurLow", 16, 8)], Produced(camera));
        Assert.Equal(1, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        Host.RunFrame();
        // Two frames ran after the resize but only the first may rebuild, so the total grows by
        // one.
        Assert.Equal(rebuilds + 1, manager.RebuildCount);
    }

    [Fact]
    public void TheRegistryFollowsTheQualityFlagAndKeepsHearingAfterAReload()
    {
        var heard = new List<bool>();
        Registry.QualityChanged += heard.Add;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityHigh);
        Assert.False(Registry.lowQualityMode);

        // A reload runs the quality start-up again; the registry still hears the next level switch.
        GameQualitySettings.Initialize();
        // Set before the level switch, which is the point where the registry takes up the new
        // value.
        GameQualitySettings.LowUnionTexture = true;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityMid);
        Assert.True(Registry.lowQualityMode);
        // A level switch that leaves the flag as it is raises nothing.
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityFast);
        // Three level switches were made, but only the one that turned the mode from false to true
        // was announced.
        Assert.Equal([true], heard);
    }

    [Fact]
    public void TheBlurredChainOverACheckerboardHasNoHardEdges()
    {
        Camera camera = NewCamera(Width, Height);
        Texture2D checker = Checkerboard(Width, Height, 8);
        var background = new CommandBuffer("Checker");
        // The board is drawn before the opaque pass, so it is already in the camera's target when
        // the stages at BeforeForwardAlpha copy it.
        background.Blit(checker, BuiltinRenderTextureType.CurrentActive);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, background);
        Registry.RegisterUnionTexture(new object(), camera, UnionTextureType.OPAQUE_BLUR_MID);

        Host.RunFrame();

        var opaque = (RenderTexture)ShaderGlobals.GetTexture(ShaderVariableName.SCREEN_OPAQUE)!;
        var mid = (RenderTexture)ShaderGlobals.GetTexture(ShaderVariableName.SCREEN_OPAQUE_BLUR_MID)!;
        Assert.Equal((16, 8), (mid.Width, mid.Height));
        // The plain copy keeps the full step from black to white, so the softness measured next
        // comes from the blur stages and not from the copy.
        Assert.Equal(255, MaxNeighbourStep(opaque));
        int step = MaxNeighbourStep(mid);
        // A step of 64 is about a quarter of the 255 found at a hard edge.
        Assert.True(step <= 64, $"largest step between neighbours {step}");
        byte[] pixels = Renderer.ReadPixels(mid.Create(Renderer), out _, out _);
        // Pixels take four bytes, so indices 0, 4, 8 and so on are red. Half the board is 255 and
        // half is 0, a mean of 127.5, and blurring should spread the light without losing much of
        // it.
        double mean = pixels.Where((_, i) => i % 4 == 0).Average(v => (double)v);
        Assert.InRange(mean, 96, 160);
    }

    [Fact]
    public void ABlurRegisteredBeforeItsShaderLoadsBlursOnceTheShaderArrives()
    {
        // Empties the shader registry, so the blur is registered while its shader cannot be found.
        Shader.ResetRegistry();
        Camera camera = NewCamera(Width, Height);
        var background = new CommandBuffer("Checker");
        background.Blit(Checkerboard(Width, Height, 8), BuiltinRenderTextureType.CurrentActive);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, background);
        Registry.RegisterUnionTexture(new object(), camera, UnionTextureType.OPAQUE_BLUR_MID);
        Host.RunFrames(2);
        var mid = (RenderTexture)ShaderGlobals.GetTexture(ShaderVariableName.SCREEN_OPAQUE_BLUR_MID)!;
        // The texture is already published at this point but stays almost black, because no blur
        // has been drawn into it.
        Assert.InRange(MeanRed(mid), 0, 8);
        int rebuilds = Registry.cameraDict[camera].RebuildCount;

        // The shader warm-up finishes: the next frame records the blur stages, once.
        RegisterContentShaders();
        Host.RunFrames(3);

        // Three frames have run since the shader arrived, yet only one rebuild is allowed.
        Assert.Equal(rebuilds + 1, Registry.cameraDict[camera].RebuildCount);
        Assert.InRange(MeanRed(mid), 96, 160);
        Assert.True(MaxNeighbourStep(mid) <= 64);
        // The two frames without the shader, and the two blur stages that need it, together log
        // one message.
        Assert.Single(Messages, m => m.Contains("is not loaded yet", StringComparison.Ordinal));
    }

    private double MeanRed(RenderTexture texture) =>
        Renderer.ReadPixels(texture.Create(Renderer), out _, out _).Where((_, i) => i % 4 == 0).Average(v => (double)v);

    /// <summary>
    /// Returns the largest difference in red between pixels that touch, first along rows and then
    /// along columns. A flat image gives 0 and a hard black and white edge gives 255. The red byte
    /// of a pixel is at (y * w + x) * 4, so in an image 16 wide, pixel (2, 1) is at 18 * 4 = 72.
    /// </summary>
    private int MaxNeighbourStep(RenderTexture texture)
    {
        byte[] p = Renderer.ReadPixels(texture.Create(Renderer), out int w, out int h);
        int max = 0;
        for (int y = 0; y < h; y++)
        {
            // Stops one pixel early. Otherwise the end of a row would be compared with the start
            // of the next.
            for (int x = 0; x + 1 < w; x++)
                max = Math.Max(max, Math.Abs(p[(y * w + x) * 4] - p[(y * w + x + 1) * 4]));
        }
        // Stops one row early, because each pixel is compared with the one in the following row.
        for (int y = 0; y + 1 < h; y++)
        {
            for (int x = 0; x < w; x++)
                max = Math.Max(max, Math.Abs(p[(y * w + x) * 4] - p[((y + 1) * w + x) * 4]));
        }
        return max;
    }

    [Fact]
    public void ScriptsReadTheTypesTextureNamesPipelineAndTemporaryIdAtTheirNamespacePath()
    {
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();

        // Lua counts from 1, so pipeline[1] and pipeline[4] are the first and last of the four
        // entries.
        object?[] result = lua.DoString("""
            local C = Framework.Render.UnionTextureConst
            local T = C.UnionTextureType
            local pipeline = C.BLUR_PIPELINE
            return T.OPAQUE_BLUR_MID, T.COUNT, C.ShaderVariableName.SCREEN_OPAQUE_BLUR_MID, C.ShaderVariableName.SCREEN_OPAQUE,
                #pipeline, pipeline[1], pipeline[4], C.TextureID.UT_TEMP_RT1, Framework.Render.DepthTag.Player
            """);

        // Everything but strings is converted to double, so the comparison does not depend on the
        // number type each value comes back as.
        Assert.Equal(
            new object?[] { 3.0, 5.0, "_UT_OpaqueBlurMid", "_UT_Opaque", 4.0, 1.0, 4.0, (double)TextureID.UT_TEMP_RT1, 1.0 },
            result.Select(v => v is string ? v : (object)Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>
    /// Builds opaque black and white squares, cell pixels wide; cell must not be zero. The cell's
    /// column plus row decides the colour: with cell 8, pixel (9, 3) is in column 1, row 0, and the
    /// odd sum makes it black. Point filtering keeps the edges hard when the board is drawn.
    /// </summary>
    internal static Texture2D Checkerboard(int width, int height, int cell)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                byte v = ((x / cell) + (y / cell)) % 2 == 0 ? (byte)255 : (byte)0;
                int o = (y * width + x) * 4;
                (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = (v, v, v, 255);
            }
        }
        return new Texture2D("checker", width, height, TextureFormat.RGBA32, pixels) { FilterMode = FilterMode.Point };
    }
}

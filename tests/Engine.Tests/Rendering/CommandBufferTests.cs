/*
 * Records commands into a buffer, attaches it to one of a camera's events, runs a host frame and
 * then inspects render targets or shader globals. Recording has no effect by itself; names and
 * targets are resolved when the camera reaches the event. Most tests share a scene with one opaque
 * and one transparent quad, so that the content of a target tells at which point of the frame a
 * buffer ran. Temporary textures live no longer than the camera's render.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>Command buffers at a camera's events, run by the camera pass on the CPU renderer.</summary>
public sealed class CommandBufferTests : LitSceneTestBase
{
    // A red opaque quad on the left, a blue transparent one on the right, seen by an off-screen camera.
    private Camera OpaqueAndTransparent(out RenderTexture target)
    {
        Scene3D.Add(MeshPrimitives.CreateQuad(0.9f), Scene3D.Lit(Lit, new Vector3(1f, 0f, 0f)), new Vector3(-0.5f, 0f, 0f), name: "Opaque");
        Material blue = Scene3D.Lit(Lit, new Vector3(0f, 0f, 1f));
        // Queue 3000 makes the quad count as transparent, so it is drawn after the
        // BeforeForwardAlpha event and the red one before it. The tests that grab the picture at
        // that event depend on this split.
        blue.RenderQueueOverride = 3000;
        Scene3D.Add(MeshPrimitives.CreateQuad(0.9f), blue, new Vector3(0.5f, 0f, 0f), name: "Transparent");
        return Scene3D.NewCamera(new Vector3(0f, 0f, -2f), Vector3.Zero, out target);
    }

    [Fact]
    public void ACopyBeforeTransparentHoldsTheOpaqueSceneButNotTheTransparentOne()
    {
        Camera camera = OpaqueAndTransparent(out RenderTexture target);
        var copy = new RenderTexture(Scene3D.Size, Scene3D.Size, 0, "Copy");
        var buffer = new CommandBuffer("Grab");
        // CurrentActive is looked up when the buffer runs and then means the camera's own target,
        // as no command before it binds another.
        buffer.Blit(BuiltinRenderTextureType.CurrentActive, copy);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);

        Host.RunFrame();

        var (lx, ly) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        var (rx, ry) = Scene3D.PixelOf(camera, new Vector3(0.5f, 0f, 0f));
        byte[] grabbed = Read(copy), final = Read(target);
        Assert.Equal((255, 0, 0), Scene3D.Pixel(grabbed, lx, ly));
        // The copy shows the background where the blue quad will be, while the final picture has
        // blue at the same pixel. Together they place the event between the two draws.
        Assert.Equal((0, 0, 0), Scene3D.Pixel(grabbed, rx, ry));
        Assert.Equal((0, 0, 255), Scene3D.Pixel(final, rx, ry));
    }

    [Fact]
    public void ABufferBeforeOpaqueDrawsUnderTheSceneAndTheCamerasTargetIsBoundAgainAfterwards()
    {
        Camera camera = OpaqueAndTransparent(out RenderTexture target);
        var other = new RenderTexture(8, 8, 0, "Other");
        var buffer = new CommandBuffer("Background");
        buffer.ClearRenderTarget(true, true, new Color(0f, 1f, 0f));
        // Leaves another target bound at the end of the buffer. The scene still arrives in the
        // camera's target, because the camera binds it again before drawing on.
        buffer.SetRenderTarget(other, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        buffer.ClearRenderTarget(false, true, Color.White);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);

        Host.RunFrame();

        byte[] final = Read(target);
        var (lx, ly) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        // This pixel lies near a corner, outside both quads, so it shows the buffer's green clear,
        // which therefore came after the camera's own clear.
        Assert.Equal((0, 255, 0), Scene3D.Pixel(final, 1, Scene3D.Size - 2));
        Assert.Equal((255, 0, 0), Scene3D.Pixel(final, lx, ly));
        Assert.Equal(255, Read(other)[0]);
        // Index 1 is the SetRenderTarget, recorded after the first clear; the command must carry
        // the load and store actions unchanged.
        CommandBufferCommand setTarget = buffer.Commands[1];
        Assert.Equal((RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare), (setTarget.LoadAction, setTarget.StoreAction));
    }

    /// <summary>
    /// A negative size divides the camera's 48 pixels by its absolute value, each axis on its own:
    /// -2 gives 48 / 2 = 24 and -4 gives 48 / 4 = 12. At -100 the whole-number result is 0, which
    /// is raised to 1.
    /// </summary>
    public static TheoryData<int, int, int, int> TemporarySizes => new()
    {
        { 48, 48, 48, 48 },
        { -1, -1, 48, 48 },
        { -2, -4, 24, 12 },
        { -8, -8, 6, 6 },
        // Never below one texel, however small the camera.
        { -100, -1000, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(TemporarySizes))]
    public void NegativeTemporarySizesDivideTheCamerasPixelSize(int width, int height, int expectedWidth, int expectedHeight)
    {
        Camera camera = OpaqueAndTransparent(out _);
        int id = Shader.PropertyToID("_TestTemp");
        var buffer = new CommandBuffer("Temp");
        buffer.GetTemporaryRT(id, width, height, 0, FilterMode.Bilinear);
        // No texture exists yet while recording, only the id. The lookup happens at run time, so
        // the GetTemporaryRT must come earlier in the buffer.
        buffer.SetGlobalTexture("_SeenTemp", id);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);

        Host.RunFrame();

        var seen = Assert.IsType<RenderTexture>(ShaderGlobals.GetTexture("_SeenTemp"));
        Assert.Equal((expectedWidth, expectedHeight), (seen.Width, seen.Height));
        // Taking a temporary also publishes it as a global texture under its own id, so shaders
        // can sample it without the extra SetGlobalTexture.
        Assert.Same(seen, ShaderGlobals.GetTexture("_TestTemp"));
        Assert.Equal(FilterMode.Bilinear, seen.FilterMode);
        // Not released by the buffer: the camera's render gives it back.
        Assert.Equal(0, CommandBufferExecutor.HeldTemporaryCount);
    }

    [Fact]
    public void GlobalsAreSetWhenTheBufferRunsWithTheValuesRecorded()
    {
        Camera camera = OpaqueAndTransparent(out _);
        var buffer = new CommandBuffer("Globals");
        float[] weights = [1f, 2f, 3f];
        buffer.SetGlobalFloat("_TestFloat", 0.25f);
        buffer.SetGlobalVector("_TestVector", new Vector4(1, 2, 3, 4));
        buffer.SetGlobalMatrix("_TestMatrix", Matrix4x4.CreateScale(2f));
        buffer.SetGlobalFloatArray("_TestArray", weights);
        // Changes the caller's array after recording. The frame must still set 1, 2, 3, so the
        // buffer has to keep its own copy of the values.
        weights[0] = 9f;
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        // An unset global float reads 0, which shows that neither recording nor attaching has set
        // it.
        Assert.Equal(0f, ShaderGlobals.GetFloat("_TestFloat"));

        Host.RunFrame();

        Assert.Equal(0.25f, ShaderGlobals.GetFloat("_TestFloat"));
        Assert.Equal(new Vector4(1, 2, 3, 4), ShaderGlobals.GetVector("_TestVector"));
        Assert.Equal(Matrix4x4.CreateScale(2f), ShaderGlobals.GetMatrix("_TestMatrix"));
        Assert.Equal([1f, 2f, 3f], ShaderGlobals.GetFloatArray("_TestArray").ToArray());
    }

    [Fact]
    public void ABufferIsAttachedOncePerEventAndDetachedBuffersDoNotRun()
    {
        Camera camera = OpaqueAndTransparent(out _);
        var buffer = new CommandBuffer("Once");
        buffer.SetGlobalFloat("_Runs", 1f);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);
        // Adding the same buffer to the same event again does nothing, and counts are kept per
        // event. One removal is therefore enough to detach it, and _Runs stays 0 after the frame.
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);
        Assert.Equal(1, camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        Assert.Equal(0, camera.GetCommandBufferCount(CameraEvent.BeforeForwardOpaque));

        camera.RemoveCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);
        Host.RunFrame();

        Assert.Equal(0f, ShaderGlobals.GetFloat("_Runs"));
    }

    [Fact]
    public void ATargetThatNamesNothingIsSkippedWithOneWarning()
    {
        Camera camera = OpaqueAndTransparent(out RenderTexture target);
        var buffer = new CommandBuffer("Broken");
        // Nothing takes a temporary under this id, so the blit has no destination when it runs.
        // The command is skipped and the camera renders on, as the red quad below shows.
        buffer.Blit(BuiltinRenderTextureType.CurrentActive, Shader.PropertyToID("_NeverTaken"));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);
        ExpectLog("'_NeverTaken' names no render target");

        Host.RunFrame();
        // The second frame meets the same missing target and must stay silent, or a broken buffer
        // would fill the log frame after frame.
        Host.RunFrame();

        Assert.Single(Log, l => l.Message.Contains("_NeverTaken", StringComparison.Ordinal));
        var (lx, ly) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        Assert.Equal((255, 0, 0), Scene3D.Pixel(Read(target), lx, ly));
    }

    [Fact]
    public void AMaterialBlitDrawsThroughThePassIntoATemporary()
    {
        Camera camera = OpaqueAndTransparent(out _);
        var shader = new Shader("Test/Invert", "", "", [], [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero)], RenderState.Opaque);
        // The shader's sources are empty: the CPU renderer finds the program by the shader's name,
        // so both names must match exactly.
        CpuPrograms.Register("Test/Invert", new InvertProgram());
        var material = new Material(shader);
        int id = Shader.PropertyToID("_Inverted");
        var result = new RenderTexture(Scene3D.Size, Scene3D.Size, 0, "Result");
        var buffer = new CommandBuffer("Invert");
        buffer.GetTemporaryRT(id, -1, -1);
        // A blit with a material binds its source as _MainTex, the name the program samples. The
        // second blit has no material and copies the pixels as they are.
        buffer.Blit(BuiltinRenderTextureType.CurrentActive, id, material, 0);
        buffer.Blit(id, result);
        // Must follow the blit that reads the temporary; from here on the id names nothing.
        buffer.ReleaseTemporaryRT(id);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);

        Host.RunFrame();

        var (lx, ly) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        byte[] pixels = Read(result);
        // Red (255, 0, 0) inverts to cyan (0, 255, 255), and the black background at (1, 1) to
        // white.
        Assert.Equal((0, 255, 255), Scene3D.Pixel(pixels, lx, ly));
        Assert.Equal((255, 255, 255), Scene3D.Pixel(pixels, 1, 1));
    }

    private sealed class InvertProgram : CpuProgram
    {
        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            Vector4 c = shading.Sample("_MainTex", fragment.Uv0);
            // Alpha is set to 1 and not inverted, since inverting an opaque source would make the
            // result fully transparent.
            color = new Vector4(1f - c.X, 1f - c.Y, 1f - c.Z, 1f);
            return true;
        }
    }
}

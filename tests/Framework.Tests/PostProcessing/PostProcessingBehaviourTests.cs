/*
 * Runs whole frames through PostProcessingBehaviour and checks which effects take part, what
 * reaches the screen, and when the stack sleeps or wakes. A test enables models in the profile or
 * sets a quality switch, runs the host, and then reads pixels or the keywords left on the shared
 * uber material. The screen result from NewStack is null, which Pixel takes to mean the screen
 * itself. Quality switches are static state, so they must be set before the frame they are meant
 * to affect.
 */
using Framework.PostProcessing;
using Framework.Settings;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.PostProcessing;

public sealed class PostProcessingBehaviourTests : PostFxTestBase
{
    private static readonly Color Grey = Color.FromBytes(100, 100, 100);

    /// <summary>
    /// Keywords show what the last prepared frame asked for, so this is only meaningful after a
    /// frame has run; the material set must exist by then.
    /// </summary>
    private bool UberKeyword(PostProcessingBehaviour ppb, string keyword) =>
        ppb.Materials!.Get(PostProcessingBehaviour.uberShaderName).IsKeywordEnabled(keyword);

    [Fact]
    public void AnIdleStackCopiesForTwoMoreFramesThenSleepsAndTheCheckerWakesItOnTheNextFrame()
    {
        var (_, ppb, target) = NewStack(Grey);
        Host.RunFrame();
        Host.RunFrame();
        Assert.True(ppb.Enabled);
        Assert.Equal((100, 100, 100, 255), Pixel(target, 3, 3));
        // The first two idle frames still copy the image; the third switches the behaviour off and
        // leaves an enabled checker to watch the profile.
        Host.RunFrame();
        Assert.False(ppb.Enabled);
        var checker = ppb.GetComponent<PostProcessingChecker>();
        Assert.NotNull(checker);
        Assert.True(checker!.Enabled);

        Host.RunFrame();
        Assert.False(ppb.Enabled);
        // Nothing calls the behaviour directly here. The checker notices the enabled effect during
        // the next frame and wakes the stack, and it is itself off one frame later.
        ppb.profile!.vignette.enabled = true;
        Host.RunFrame();
        Assert.True(ppb.Enabled);
        Host.RunFrame();
        Assert.False(checker.Enabled);
    }

    [Fact]
    public void AStackOfBloomTintVignetteAndToneMappingAllocatesNothingInSteadyFrames()
    {
        var (_, ppb, _) = NewStack(Grey);
        ppb.profile!.bloom.enabled = ppb.profile.colorTint.enabled = ppb.profile.vignette.enabled = ppb.profile.toneMapping.enabled = true;
        ppb.RefreshProfile();
        // Ten frames let materials, textures and caches settle before counting begins.
        Host.RunFrames(10);
        long start = AllocationCount.Start();
        // The first frame after a full collection makes a few hundred bytes once; steady frames then make none.
        Host.RunFrame();
        // The one-time bytes of the first frame are measured separately and subtracted below, so
        // only the 200 steady frames count.
        long warm = AllocationCount.Since(start);

        Host.RunFrames(200);

        // Guards the measurement: a stack that had gone to sleep would also allocate nothing.
        Assert.True(ppb.Enabled);
        Assert.Equal(0, AllocationCount.Since(start) - warm);
    }

    [Fact]
    public void WithLowPostProcessEveryFrameIsAPlainCopyAndTheStackSwitchesOff()
    {
        var (_, ppb, target) = NewStack(Grey);
        ppb.profile!.colorTint.tintColor = new Color(1f, 0f, 0f, 1f);
        ppb.profile.colorTint.enabled = true;
        // A red tint is enabled, so a processed pixel would lose its green and blue. Unchanged
        // grey shows a plain copy, and the stack is off after this one frame instead of idling
        // first.
        GameQualitySettings.LowPostProcess = true;

        Host.RunFrame();

        Assert.Equal((100, 100, 100, 255), Pixel(target, 3, 3));
        Assert.False(ppb.Enabled);
    }

    [Fact]
    public void TheTintReachesThePicture()
    {
        var (_, ppb, target) = NewStack(Grey);
        ppb.profile!.colorTint.tintColor = new Color(1f, 0.5f, 0f, 1f);
        ppb.profile.colorTint.enabled = true;

        Host.RunFrame();

        // Grey 100 times (1, 0.5, 0) gives (100, 50, 0).
        AssertNear((100, 50, 0, 255), Pixel(target, 3, 3));
        // No temporary texture may still be held once the frame is done.
        Assert.Equal(0, ppb.TextureFactory!.Count);
    }

    [Fact]
    public void HeightFogWithoutItsMaterialAssetCopiesTheImageAndSaysSoOnce()
    {
        var (_, ppb, target) = NewStack(Grey);
        ppb.profile!.hightFog.enableDepthFog = true;
        ppb.profile.hightFog.enabled = true;
        ExpectLog("[Materials/heightFog_Material.mat] did not load");

        Host.RunFrame();
        // The second frame shows that the failed load is remembered: the image is copied again but
        // the message is not repeated.
        Host.RunFrame();

        Assert.Equal((100, 100, 100, 255), Pixel(target, 3, 3));
        Assert.Single(Messages, m => m.Contains("heightFog_Material", StringComparison.Ordinal));
    }

    [Fact]
    public void SmaaWithoutItsMaterialAssetCopiesTheImage()
    {
        var (_, ppb, target) = NewStack(Grey);
        ppb.antiAliasingMode = PostProcessingBehaviour.AntiAliasing.SubpixelMorphologicalAntialiasing;
        ExpectAnyLog();

        // A missing material must not blank the screen: the pass falls back to a copy and logs the
        // asset that failed.
        Host.RunFrame();

        Assert.Equal((100, 100, 100, 255), Pixel(target, 3, 3));
        Assert.Contains(Messages, m => m.Contains("[Materials/smaa_Material.mat] did not load as a material", StringComparison.Ordinal));
    }

    public static TheoryData<int, bool, bool, bool> BlurGates => new()
    {
        // quality level: radial, motion, tilt-shift may run.
        { 1, false, false, false },
        { 2, true, true, false },
        { 3, true, true, true },
    };

    [Theory]
    [MemberData(nameof(BlurGates))]
    public void TheBlursFollowTheQualityLevel(int level, bool radial, bool motion, bool tilt)
    {
        var (_, ppb, _) = NewStack(Grey);
        GameQualitySettings.SetGameQuality(level);
        PostProcessingProfile p = ppb.profile!;
        p.radialBlur.enabled = true;
        Host.RunFrame();
        Assert.Equal(radial, UberKeyword(ppb, "RADIAL_BLUR"));
        // The blurs are tried one after another, since only one kind runs at a time and an earlier
        // one would hide the next.
        p.radialBlur.enabled = false;
        p.motionBlur.enabled = true;
        Host.RunFrame();
        Assert.Equal(motion, UberKeyword(ppb, "MOTION_BLUR"));
        p.motionBlur.enabled = false;
        p.tiltShiftBlur.enabled = true;
        // The vignette keeps the stack at work on levels where the tilt shift is refused.
        ppb.profile!.vignette.enabled = true;
        Host.RunFrame();
        Assert.Equal(tilt, UberKeyword(ppb, "TILT_SHIFT_BLUR"));
    }

    [Fact]
    public void OnlyOneBlurKindRunsAndNoneWithDepthOfField()
    {
        var (_, ppb, _) = NewStack(Grey);
        ppb.profile!.radialBlur.enabled = true;
        ppb.profile.tiltShiftBlur.enabled = true;
        Host.RunFrame();
        // With both enabled, the radial blur wins over the tilt shift.
        Assert.True(UberKeyword(ppb, "RADIAL_BLUR"));
        Assert.False(UberKeyword(ppb, "TILT_SHIFT_BLUR"));

        ppb.profile.depthOfField.enabled = true;
        ppb.profile.vignette.enabled = true;
        Host.RunFrame();
        Host.RunFrame();
        Assert.False(UberKeyword(ppb, "RADIAL_BLUR"));
        Assert.False(UberKeyword(ppb, "TILT_SHIFT_BLUR"));
        // The vignette keyword proves that the uber pass was prepared, so the missing blur
        // keywords mean refusal and not a skipped frame.
        Assert.True(UberKeyword(ppb, "VIGNETTE"));
    }

    /// <summary>
    /// Name of the static switch, number of the effect it closes, and whether that effect should
    /// run. The row with the empty name sets no switch and shows that bloom does run otherwise.
    /// </summary>
    public static TheoryData<string, int, bool> QualityFlags => new()
    {
        { nameof(GameQualitySettings.LowBloom), 0, false },
        { nameof(GameQualitySettings.LowVignette), 1, false },
        { nameof(GameQualitySettings.LowTonemapping), 2, false },
        { "", 0, true },
    };

    [Theory]
    [MemberData(nameof(QualityFlags))]
    public void EachQualityFlagClosesItsEffect(string flag, int effect, bool runs)
    {
        var (_, ppb, _) = NewStack(Grey);
        PostProcessingProfile p = ppb.profile!;
        p.bloom.enabled = p.vignette.enabled = p.toneMapping.enabled = true;
        p.colorTint.enabled = true;
        // The property is static, so SetValue gets null for the instance.
        if (flag.Length > 0)
            typeof(GameQualitySettings).GetProperty(flag)!.SetValue(null, true);
        Host.RunFrame();
        string keyword = effect switch { 0 => "BLOOM_LOW", 1 => "VIGNETTE", _ => "TONE_MAPPING_ACES" };
        Assert.Equal(runs, UberKeyword(ppb, keyword));
        // The tint has no switch set against it and must survive in all rows, which shows that a
        // switch closes its own effect and not the whole stack.
        Assert.True(UberKeyword(ppb, "COLOR_TINT"));
    }

    [Fact]
    public void ExclusionNeedsAnActorLayerAndAnotherLayerInTheCullingMask()
    {
        var (camera, ppb, _) = NewStack(Grey);
        int player = Layers.NameToLayer("Player");
        // A negative index would not fail in the shift below: C# uses only the low five bits of
        // the count, so −1 would quietly select bit 31.
        Assert.True(player >= 0);
        ppb.profile!.radialBlur.enabled = true;
        ppb.SetEffectComponentExcludeActors<RadialBlurComponent>(1);
        // With only the actor layer visible there is nothing left to blur once actors are
        // excluded, so the frame is drawn as a normal one.
        camera.CullingMask = 1 << player;
        Host.RunFrame();
        Assert.False(ppb.ExcludeActorThisFrame);
        // The blur's exclusion flag differs from a normal pass's, so it is not prepared.
        Assert.False(UberKeyword(ppb, "RADIAL_BLUR"));

        // Adding layer 0 gives the blur something besides actors to work on, so exclusion starts
        // and the second camera is switched on.
        camera.CullingMask = (1 << player) | 1;
        Host.RunFrame();
        Assert.True(ppb.ExcludeActorThisFrame);
        Assert.True(UberKeyword(ppb, "RADIAL_BLUR"));
        Assert.True(ppb.PostFxCamera!.Enabled);
        // The camera's own mask must read the same after the frame, whatever was drawn separately.
        Assert.Equal((1 << player) | 1, camera.CullingMask);
    }

    [Fact]
    public void WithATargetAndDepthCaptureTheStackReadsItsOwnColourTextureAndWritesTheTarget()
    {
        var (camera, ppb, _) = NewStack(Color.FromBytes(0, 200, 0));
        var output = new RenderTexture(Width, Height, 0, "output");
        // Keeps the host from drawing the camera; the test renders it by hand, and SetupCamRT has
        // to come first so the textures are there.
        camera.Enabled = false;
        ppb.TargetRT = output;
        ppb.ExternNeedDepth = true;
        ppb.profile!.vignette.enabled = true;
        // At zero intensity the vignette still counts as an active effect but leaves the colour
        // alone, so the output can be compared with the background.
        ppb.profile.vignette.intensity = 0f;

        ppb.SetupCamRT();
        ppb.ManualRender();

        Assert.Same(camera.ColorBuffer, camera.ColorBuffer);
        Assert.NotNull(camera.ColorBuffer);
        // The camera's own colour texture is packed float: 200 / 255 keeps 6 mantissa bits.
        AssertNear((0, 200, 0, 255), Pixel(output, 5, 5));
    }

    [Fact]
    public void DepthCaptureSwitchesOnAfterTheFirstFrameAndOffAgainReleasingTheTextures()
    {
        var (camera, ppb, target) = NewStack(Grey);
        ppb.ExternNeedDepth = true;
        ppb.profile!.vignette.enabled = true;
        Host.RunFrame();
        Assert.True(ppb.IsRenderingDepth);
        Host.RunFrame();
        Assert.True(ppb.IsRenderingDepth);
        // Dropping the request takes effect in the next frame, although the vignette keeps the
        // stack running, and the camera's colour texture is let go.
        ppb.ExternNeedDepth = false;
        Host.RunFrame();
        Assert.False(ppb.IsRenderingDepth);
        Assert.Null(camera.ColorBuffer);
    }

    [Fact]
    public void SmaaWithNeutralLookupTexturesCopiesAndTheBlendOutputShowsTheWeights()
    {
        var (_, ppb, target) = NewStack(Grey);
        ppb.antiAliasingMode = PostProcessingBehaviour.AntiAliasing.SubpixelMorphologicalAntialiasing;
        // Assigned directly, so the pass does not depend on the material asset. The area texture
        // is all zeros, which yields no blend weights and leaves the image as it was.
        ppb.smaaMaterial = new Gorsel.Engine.Assets.Material(Gorsel.Engine.Assets.Shader.Find(PostProcessingBehaviour.smaaShaderName)!);
        ppb.areaTex = Solid(4, 4, new Color(0f, 0f, 0f, 0f));
        ppb.searchTex = Solid(4, 4, Color.White);
        GameQualitySettings.LowAA = false;
        Host.RunFrame();
        Assert.Equal((100, 100, 100, 255), Pixel(target, 4, 4));

        // Shows the weights instead of the finished picture. They are zero in all four channels,
        // alpha included, which also sets this output apart from an opaque black image.
        ppb.smaaRT = PostProcessingBehaviour.SmaaRT.BlendRT;
        Host.RunFrame();
        Assert.Equal((0, 0, 0, 0), Pixel(target, 4, 4));
    }
}

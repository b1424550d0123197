/*
 * Drives the static ImageEffectManager calls that start, stop and fade effects on a camera, and
 * checks what they leave on its PostProcessingBehaviour. NewStack supplies the camera and
 * behaviour, a Lua state turns source text into the option tables, and fades advance only as the
 * host runs frames. A recurring rule is that an effect works on a model of its own, so the
 * profile's model stays untouched and is bound again when the effect ends. Other cases cover
 * values that must be ignored or refused.
 */
using Brisle;
using Framework.PostProcessing;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Framework.Tests.PostProcessing;

public sealed class ImageEffectManagerTests : PostFxTestBase
{
    private readonly LuaState _lua;

    public ImageEffectManagerTests()
    {
        _lua = new LuaState();
        _lua.OpenBaseLibraries();
        _lua.Start();
    }

    /// <summary>
    /// The Lua state is released before the base class takes down its own resources.
    /// </summary>
    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Evaluates a table constructor and takes the first returned value. The cast fails if the
    /// source is not a table.
    /// </summary>
    private LuaTable Table(string source) => (LuaTable)_lua.DoString("return " + source)[0]!;

    [Theory]
    [InlineData(4, PostProcessingBehaviour.AntiAliasing.None, PostProcessingBehaviour.SmaaQuality.Low)]
    [InlineData(-2, PostProcessingBehaviour.AntiAliasing.None, PostProcessingBehaviour.SmaaQuality.Low)]
    [InlineData(0, PostProcessingBehaviour.AntiAliasing.FastApproximateAntialiasing, PostProcessingBehaviour.SmaaQuality.Low)]
    [InlineData(3, PostProcessingBehaviour.AntiAliasing.SubpixelMorphologicalAntialiasing, PostProcessingBehaviour.SmaaQuality.High)]
    [InlineData(-1, PostProcessingBehaviour.AntiAliasing.None, PostProcessingBehaviour.SmaaQuality.Low)]
    public void SwitchAntiAliasingMapsQualityLevels(int quality, PostProcessingBehaviour.AntiAliasing mode, PostProcessingBehaviour.SmaaQuality smaa)
    {
        // A new behaviour starts without anti-aliasing and at low SMAA quality, so a level that is
        // ignored shows exactly that pair.
        var (_, ppb, _) = NewStack(Color.Black);
        ImageEffectManager.SwitchAntiAliasing(quality);
        Assert.Equal((mode, smaa), (ppb.antiAliasingMode, ppb.smaaQuality));
    }

    [Fact]
    public void OutOfRangeValuesChangeNothing()
    {
        var (_, ppb, _) = NewStack(Color.Black);
        // Level 2 moves both settings off their starting values first. A call that reset them,
        // instead of leaving them alone, would then be noticed.
        ImageEffectManager.SwitchAntiAliasing(2);
        ImageEffectManager.SwitchAntiAliasing(4);
        Assert.Equal((PostProcessingBehaviour.AntiAliasing.SubpixelMorphologicalAntialiasing, PostProcessingBehaviour.SmaaQuality.Medium), (ppb.antiAliasingMode, ppb.smaaQuality));
    }

    [Theory]
    [InlineData(2, PostProcessingBehaviour.SmaaRT.BlendRT)]
    [InlineData(1, PostProcessingBehaviour.SmaaRT.EdegRT)]
    [InlineData(0, PostProcessingBehaviour.SmaaRT.None)]
    [InlineData(3, PostProcessingBehaviour.SmaaRT.EdegRT)]
    [InlineData(-1, PostProcessingBehaviour.SmaaRT.EdegRT)]
    public void SetSmaaRTTakesZeroToTwo(int value, PostProcessingBehaviour.SmaaRT expected)
    {
        var (_, ppb, _) = NewStack(Color.Black);
        // Starts from EdegRT rather than None, so the refused values 3 and −1 can be told apart
        // from a fall back to None.
        ppb.smaaRT = PostProcessingBehaviour.SmaaRT.EdegRT;
        ImageEffectManager.SetSmaaRT(value);
        Assert.Equal(expected, ppb.smaaRT);
    }

    [Fact]
    public void FadeInRadialBlurWithAnEmptyTableFadesTheStrengthFromZeroToFour()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        // The empty table leaves out the centre, the sample distance and the strength, so the
        // values checked below are the defaults of the fade.
        ImageEffectManager.FadeInRadialBlur(camera, Table("{}"), 0.5f, 0);

        var radial = ppb.GetEffectComponent<RadialBlurComponent>()!;
        RadialBlurComponent.BlendParams p = radial.blendParams!;
        Assert.Equal((0f, 4f), (p.BlurStrength.begin, p.BlurStrength.end));
        Assert.Equal((0.5f, 0.5f, 0.5f), (p.BlurCenterU.cur, p.BlurCenterV.cur, p.SampleDist.cur));
        // The fade must run on a separate model. Writing to the profile's model would leave the
        // blur enabled there after the effect is gone.
        Assert.NotSame(ppb.profile!.radialBlur, radial.model);
        Assert.False(ppb.profile.radialBlur.enabled);

        // Forty frames outlast the 0.5 fade. Its parameters are then dropped, while the end
        // strength of 4 stays in the model, which remains enabled.
        for (int i = 0; i < 40; i++)
            Host.RunFrame();
        Assert.Null(radial.blendParams);
        Assert.Equal(4f, radial.model.settings.blurStrength, 3);
        Assert.True(radial.model.enabled);
    }

    [Fact]
    public void ARadialFadeOutEndsWithTheModelDisabledAndTheProfilesModelBoundAgain()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        ImageEffectManager.StartRadialBlur(camera, 4f, 0.5f, 0.5f, 0.5f, 0);
        var radial = ppb.GetEffectComponent<RadialBlurComponent>()!;
        // Kept because the component is bound to another model once the fade ends, and the started
        // one could no longer be reached through it.
        RadialBlurModel started = radial.model;
        ImageEffectManager.FadeOutRadialBlur(camera, 0.2f, 0);
        for (int i = 0; i < 30; i++)
            Host.RunFrame();
        Assert.False(started.enabled);
        Assert.Same(ppb.profile!.radialBlur, radial.model);
    }

    [Fact]
    public void FadeOutTintColorOnAnInactiveTintDoesNothingAndAddsNoChecker()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        ppb.Enabled = false;
        // With no active tint there is nothing to fade from, so the call must leave neither blend
        // parameters nor a checker behind.
        ImageEffectManager.FadeOutTintColor(camera, 0.5f, 0);
        Assert.Null(ppb.GetComponent<PostProcessingChecker>());
        Assert.Null(ppb.GetEffectComponent<ColorTintComponent>()!.blendParams);
    }

    [Fact]
    public void StartBloomWithColourBloomReadsOnlyTheColourKeys()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        // The two nines are decoys: with useColorBloom set, the ordinary intensity and threshold
        // must keep the 0.5 and 1.1 they already had. The table has no alpha, which comes out as
        // 1.
        ImageEffectManager.StartBloom(camera, Table("{ useColorBloom = true, colorBloomR = 0.2, colorBloomG = 0.4, colorBloomB = 0.6, colorBloomIntensity = 2, colorBloomBlurTheta = 3, intensity = 9, threshold = 9 }"));

        BloomModel.ParamSet ldr = ppb.GetEffectComponent<BloomComponent>()!.model.settings.ldr;
        Assert.True(ldr.useColorBloom);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), ldr.colorBloomThreshold);
        Assert.Equal((2f, 3f), (ldr.colorBloomIntensity, ldr.colorBloomBlurTheta));
        Assert.Equal((0.5f, 1.1f), (ldr.intensity, ldr.threshold));
    }

    [Fact]
    public void StartBloomRoundsScaleAndClampHalfToEvenAndReadsMissingKeysAsZero()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        // Both halves are needed to pin the rounding: 2.5 must become 2, where rounding away from
        // zero gives 3, and 3.5 must become 4, where truncation gives 3. The missing radius is
        // read as 0.
        ImageEffectManager.StartBloom(camera, Table("{ intensity = 0.8, prefilterScale = 2.5, clamp = 3.5 }"));
        var model = ppb.GetEffectComponent<BloomComponent>()!.model;
        Assert.Equal((2, 4f, 0.8f, 0f), (model.settings.ldr.prefilterScale, model.settings.ldr.clamp, model.settings.ldr.intensity, model.settings.ldr.radius));
        Assert.True(model.enabled);
    }

    [Fact]
    public void ANumberThatIsNotFiniteIsAnErrorNamingTheMember()
    {
        var (camera, _, _) = NewStack(Color.Black);
        var error = Assert.Throws<ArgumentException>(() => ImageEffectManager.StartRadialBlur(camera, float.NaN, 0.5f, 0.5f, 0.5f, 0));
        Assert.Contains("StartRadialBlur", error.Message);
        // Lua's 1/0 is infinity rather than an error, so the value gets as far as the manager and
        // must be refused there, as a direct argument is.
        Assert.Throws<ArgumentException>(() => ImageEffectManager.StartBloom(camera, Table("{ intensity = 1/0 }")));
    }

    [Theory]
    [InlineData("StartTintColor", float.NaN, 1f)]
    [InlineData("StartTintColor", 1f, float.PositiveInfinity)]
    [InlineData("FadeInTintColor", float.NaN, 1f)]
    [InlineData("FadeInTintColor", 0.5f, float.NaN)]
    public void ATintColourThatIsNotFiniteIsRefusedAndTheTintStaysAsItWas(string member, float red, float alpha)
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        var bad = new Color(red, 0.2f, 0.3f, alpha);
        // The member name from the row selects the call and is also the text expected in the
        // message. The rows put the bad number in red or in alpha, so both channels are checked.
        Action call = member == "StartTintColor"
            ? () => ImageEffectManager.StartTintColor(camera, bad, false, 0)
            : () => ImageEffectManager.FadeInTintColor(camera, bad, false, 0.5f, 0);

        var error = Assert.Throws<ArgumentException>(call);

        Assert.Contains(member, error.Message);
        Assert.Contains("tint colour", error.Message);
        // The pattern also fails to match when there is no component, so the check accepts either
        // a missing tint or a disabled one.
        Assert.False(ppb.GetEffectComponent<ColorTintComponent>() is { model.enabled: true });
    }

    [Fact]
    public void StopPostOutlineLeavesTheProfilesOwnModelAsItWas()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        // The outline is enabled in the profile itself, so stopping it has to go through another
        // model to leave this flag true.
        ppb.profile!.outline.enabled = true;
        ImageEffectManager.StopPostOutline(camera);

        var outline = ppb.GetEffectComponent<OutlineComponent>()!;
        Assert.False(outline.model.enabled);
        Assert.True(ppb.profile.outline.enabled);
        // Applying the profile again discards the stopped model and brings the enabled outline
        // back.
        ppb.EnsureAndApplyProfile();
        Assert.Same(ppb.profile.outline, outline.model);
        Assert.True(outline.model.enabled);
    }

    [Fact]
    public void StartTintThenStopBindsTheProfilesTintBack()
    {
        var (camera, ppb, screen) = NewStack(Color.FromBytes(200, 200, 200));
        // Multiplying 200 grey by pure green leaves only the green channel, so the pixel shows
        // that the tint was drawn.
        ImageEffectManager.StartTintColor(camera, new Color(0f, 1f, 0f, 1f), false, 0);
        Host.RunFrame();
        AssertNear((0, 200, 0, 255), Pixel(screen, 2, 2));
        // The profile's model is bound within the call itself; no frame has to run first.
        ImageEffectManager.StopTintColor(camera);
        Assert.Same(ppb.profile!.colorTint, ppb.GetEffectComponent<ColorTintComponent>()!.model);
    }

    [Fact]
    public void ALutFadeInOfAMissingTextureBlendsTowardsTheNeutralLutAndTheFadeOutBindsTheProfileBack()
    {
        var (camera, ppb, screen) = NewStack(Color.FromBytes(200, 100, 50));
        ExpectAnyLog();
        ImageEffectManager.FadeInLUT(camera, Table("{ LutTexture = 'res/luts/none.png' }"), 0.2f, 0);
        var lut = ppb.GetEffectComponent<UserLutComponent>()!;
        // Held so that its state can still be checked after the fade-out has bound the profile's
        // model in its place.
        UserLutModel faded = lut.model;
        // Stops as soon as the blend is over, with 30 frames as the limit so that a fade that
        // never ends cannot hang the test.
        for (int i = 0; i < 30 && lut.blendParams is { IsBlending: true }; i++)
            Host.RunFrame();
        // One more frame lets the component prepare the uber material with the finished state
        // before the keyword and the picture are read.
        Host.RunFrame();

        Assert.True(faded.enabled);
        Assert.Same(UserLutComponent.GetDefaultLut(), faded.lut);
        Assert.True(ppb.Materials!.Get(PostProcessingBehaviour.uberShaderName).IsKeywordEnabled("USER_LUT"));
        // The neutral table gives every colour back.
        AssertNear((200, 100, 50, 255), Pixel(screen, 2, 2), 3);

        // This fade starts from the active neutral table. When it ends, the faded model is
        // disabled and the profile's one is bound.
        ImageEffectManager.FadeOutLUT(camera, 0.2f, 0);
        for (int i = 0; i < 30; i++)
            Host.RunFrame();
        Assert.False(faded.enabled);
        Assert.Same(ppb.profile!.userLut, lut.model);
        Assert.Null(lut.blendParams);
    }

    [Fact]
    public void AFadeOutOfAnInactiveLutDoesNothing()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        ImageEffectManager.FadeOutLUT(camera, 0.2f, 0);
        Assert.Null(ppb.GetEffectComponent<UserLutComponent>()!.blendParams);
        Assert.Null(ppb.GetComponent<PostProcessingChecker>());
    }

    [Fact]
    public void StartLutOfATextureThatDoesNotLoadLeavesTheLutInactive()
    {
        var (camera, ppb, _) = NewStack(Color.Black);
        ExpectAnyLog();
        // Unlike the fade-in, a plain start puts no neutral table in place of the missing texture:
        // the model's lut stays null, which keeps the component inactive. Stopping must still bind
        // the profile's model.
        ImageEffectManager.StartLUT(camera, "res/luts/none.png", 0);
        Host.RunFrame();
        var lut = ppb.GetEffectComponent<UserLutComponent>()!;
        Assert.Null(lut.model.lut);
        Assert.False(lut.active);
        ImageEffectManager.StopLUT(camera);
        Assert.Same(ppb.profile!.userLut, lut.model);
    }
}

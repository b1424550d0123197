/*
 * Checks the rules that the post-processing helpers keep: one cached material per shader name,
 * working textures clamped and tracked by their factory, how blended values interpolate, which
 * texture format is chosen, and the defaults of a new profile. The tests build a factory or value,
 * call it and read the result back without rendering a frame. The format tests write statics,
 * GameQualitySettings.LowHDR and RuntimeUtils.HdrSupportFormat, so their first assertions hold
 * only while those start at their defaults.
 */
using Framework.PostProcessing;
using Framework.Settings;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Framework.Tests.PostProcessing;

public sealed class PostProcessingContractTests : PostFxTestBase
{
    [Fact]
    public void TheMaterialFactoryKeepsOneMaterialPerShaderNamedAfterTheLastPartOfItsName()
    {
        using var factory = new MaterialFactory();
        var uber = factory.Get(PostProcessingBehaviour.uberShaderName);

        Assert.Same(uber, factory.Get(PostProcessingBehaviour.uberShaderName));
        Assert.Equal("PostFX - UberShader", uber.Name);
        // ArgumentException appends the parameter name to its message when one is given, so the
        // assertion compares the start of the text.
        var error = Assert.Throws<ArgumentException>(() => factory.Get("NoSuchShader"));
        Assert.StartsWith("Shader not found (NoSuchShader)", error.Message);
    }

    [Fact]
    public void AMaterialWhoseShaderNameHasNoSlashIsNamedAfterTheWholeName()
    {
        // The factory looks shaders up by name and throws for an unknown one, so the shader must
        // be registered before Get.
        new Gorsel.Engine.Assets.Shader("Plain", "", "", [], [], Gorsel.Engine.Assets.RenderState.Opaque).Register();
        using var factory = new MaterialFactory();
        Assert.Equal("PostFX - Plain", factory.Get("Plain").Name);
    }

    [Fact]
    public void TheTextureFactoryRefusesATextureItDidNotHandOutAndIgnoresNull()
    {
        using var factory = new RenderTextureFactory();
        factory.Release(null);
        var foreign = new RenderTexture(4, 4, 0, "Foreign");

        var error = Assert.Throws<ArgumentException>(() => factory.Release(foreign));
        Assert.StartsWith("Attempting to remove a RenderTexture that was not allocated: Foreign", error.Message);
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-5, 3, 1, 3)]
    [InlineData(10000, 5000, 4096, 4096)]
    public void WorkingTexturesStayBetweenOneAnd4096Texels(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var factory = new RenderTextureFactory();
        // Each side is clamped on its own: -5 by 3 becomes 1 by 3, and 10000 by 5000 becomes 4096
        // by 4096, so the aspect ratio is not kept.
        var rt = factory.Get(width, height, name: "Work");
        Assert.Equal((expectedWidth, expectedHeight, "Work"), (rt.Width, rt.Height, rt.Name));
        factory.ReleaseAll();
        Assert.Equal(0, factory.Count);
    }

    [Fact]
    public void BlendValuesInterpolateAsTheirTypesSay()
    {
        // Halfway from 0 to 3 is 1.5 and the result is 1: the fraction is dropped, where rounding
        // would give 2.
        var i = new BlendInt(0) { end = 3 };
        i.ApplyFactor(0.5f);
        Assert.Equal(1, i.cur);

        // A factor of 1.5 runs past the end. The colour stops at white, while the float below
        // extrapolates to 0 + 2 × 1.5 = 3.
        var c = new BlendColor(Color.Black) { end = Color.White };
        c.ApplyFactor(1.5f);
        Assert.Equal(Color.White, c.cur);

        var f = new BlendFloat(0f) { end = 2f };
        f.ApplyFactor(1.5f);
        Assert.Equal(3f, f.cur);
    }

    [Fact]
    public void WithLowHdrBothFormatsAreTheDefaultFormatAndWithoutItTheHdrFormat()
    {
        Assert.Equal(RenderTextureFormat.RGB111110Float, RuntimeUtils.RenderTextureFormat);
        Assert.Equal(RenderTextureFormat.ARGB32, RuntimeUtils.RenderTextureAlphaFormat);
        // The flag takes effect at the next read of the properties, with no refresh call between.
        GameQualitySettings.LowHDR = true;
        Assert.Equal(RenderTextureFormat.ARGB32, RuntimeUtils.RenderTextureFormat);
        Assert.Equal(RenderTextureFormat.ARGB32, RuntimeUtils.RenderTextureAlphaFormat);
    }

    [Theory]
    [InlineData(RenderTextureFormat.RHalf)]
    [InlineData(RenderTextureFormat.Depth24)]
    [InlineData(RenderTextureFormat.RGB565)]
    public void TheHdrFormatTakesOnlyTheFormatsTheToolsSwitchBetween(RenderTextureFormat format)
    {
        Assert.Throws<ArgumentException>(() => RuntimeUtils.HdrSupportFormat = format);
        RuntimeUtils.HdrSupportFormat = RenderTextureFormat.ARGB32;
        Assert.Equal(RenderTextureFormat.ARGB32, RuntimeUtils.RenderTextureFormat);
    }

    [Theory]
    [InlineData(-0.7f)]
    [InlineData(3f)]
    [InlineData(10f)]
    public void Exp2IsTheExactPowerOfTwo(float x)
    {
        // The old e^(x × 0.693) gives 1011.2 at x = 10 instead of 1024.
        Assert.Equal(MathF.Pow(2f, x), RuntimeUtils.Exp2(x), 5);
    }

    [Fact]
    public void ANewProfileHasEveryModelDisabledAtItsDefaults()
    {
        var profile = new PostProcessingProfile();
        // Pins the number of models, so adding one to the profile or dropping one from Models
        // fails here.
        Assert.Equal(14, profile.Models.Count());
        Assert.All(profile.Models, m => Assert.False(m.enabled));
        Assert.Equal(0.5f, profile.bloom.settings.ldr.intensity);
        Assert.Equal(-0.7f, profile.toneMapping.PostExposure);
        Assert.True(profile.colorTint.canExcludeActors);
        Assert.False(profile.bloom.canExcludeActors);
    }
}

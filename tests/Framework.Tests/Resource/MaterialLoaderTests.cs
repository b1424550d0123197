/*
 * Builds serialized materials with chosen shader and property values, loads them through the
 * factory and checks the resulting material. The constructor adds a texture and a shader bundle
 * but does not commit; Load adds the material bundle, commits the package and runs frames until
 * the asynchronous loader completes. A property is a triple of type, name and text, where 0 is a
 * texture, 1 a colour, 2 a number and 3 a vector.
 */
using System.Globalization;
using System.Numerics;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Framework.Tests.Resource;

public sealed class MaterialLoaderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly PackageFixture _package;

    public MaterialLoaderTests()
    {
        _package = new PackageFixture(_scope);
        _package.AddBundle("ui/t.png.k", w => PackageFixture.Texture(w, "t.png"));
        _package.AddBundle("res/shaders/ui.shader.k", w => PackageFixture.Shader(w, "ui.shader", "Test/UI"));
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Uses the shader bundle that exists, for tests in which the shader lookup does not matter.
    /// </summary>
    private MaterialLoader Load(string shaderName, params (int Type, string Prop, string Value)[] props) =>
        Load(shaderName, "res/shaders/ui.shader.k", props);

    private MaterialLoader Load(string shaderName, string shaderPath, params (int Type, string Prop, string Value)[] props)
    {
        // The material bundle has to be added before the commit, and its path is fixed, so a test
        // calls Load once.
        _package.AddBundle("materials/m.smat.k", w => PackageFixture.SerializedMaterial(w, "m.smat", shaderName, shaderPath, props));
        _package.Commit();
        var loader = LoaderFactory.LoadMaterial("materials/m.smat", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        return loader;
    }

    /// <summary>
    /// The text is path|scaleX|scaleY|offsetX|offsetY. A bare path keeps scale 1 and offset 0, but
    /// bars with nothing between them convert to 0, so the third row gets a scale of 0 as well.
    /// </summary>
    [Theory]
    [InlineData("ui/t.png", 1f, 1f, 0f, 0f)]
    [InlineData("ui/t.png|2|2|0.5|0", 2f, 2f, 0.5f, 0f)]
    [InlineData("ui/t.png||||", 0f, 0f, 0f, 0f)]
    public void TextureValuesGiveTilingAndOffset(string value, float tx, float ty, float ox, float oy)
    {
        var loader = Load("Test/UI", (0, "_MainTex", value));
        var material = loader.Mat!;
        Assert.Equal("t.png", material.GetTexture("_MainTex")!.Name);
        Assert.Equal(new Vector2(tx, ty), material.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(ox, oy), material.GetTextureOffset("_MainTex"));
        // The material loader keeps the loader of its texture, one for the one texture property.
        Assert.Single(loader.textureLoaders);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void NumbersParseTheSameInEveryCulture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        // German and French write a decimal comma, so parsing "0.500" by the current culture would
        // not give 0.5. The old culture is restored in the finally block so later tests are not
        // affected.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var loader = Load("Test/UI",
                (1, "_Color", "RGBA(1.000, 0.500, 0.000, 1.000)"),
                (2, "_Glow", " 0.25 "),
                (3, "_Wind", "(1, 2.5, 3, 4)"),
                (0, "_MainTex", "ui/t.png|1.5|1|0.25|0"));
            var m = loader.Mat!;
            Assert.Equal(new Color(1f, 0.5f, 0f, 1f), m.GetColor("_Color"));
            Assert.Equal(0.25f, m.GetFloat("_Glow"));
            Assert.Equal(new Vector4(1, 2.5f, 3, 4), m.GetVector("_Wind"));
            Assert.Equal(new Vector2(1.5f, 1), m.GetTextureScale("_MainTex"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void PropertiesTheShaderLacksAndRenderTexturesChangeNothing()
    {
        // Three values that must be skipped: a property the shader does not have, type 4 on a
        // property it does have, and a texture path with no bundle.
        var loader = Load("Test/UI", (1, "_Missing", "not even a colour"), (4, "_Glow", "9"), (0, "_MainTex", "ui/none.png"));
        var m = loader.Mat!;
        Assert.True(loader.IsSuccess);
        Assert.Equal(0f, m.GetFloat("_Glow"));
        Assert.Null(m.GetTexture("_MainTex"));
        // The text of an unknown property must not even be parsed, or a warning quoting it would
        // appear.
        Assert.DoesNotContain(_scope.Warnings, w => w.Contains("not even"));
    }

    [Theory]
    [InlineData("Nobody/Knows", "res/shaders/ui.shader.k", "Test/UI")]
    [InlineData("Test/Named", "res/shaders/none.shader.k", "Test/Named")]
    [InlineData("Nobody/Knows", "res/shaders/none.shader.k", "Diffuse")]
    public void TheShaderBundleWinsThenTheNameThenTheFallback(string shaderName, string shaderPath, string expected)
    {
        // Registered by name only, with no bundle, so the second row can find it once the bundle
        // lookup fails. The first row has a valid bundle and ignores the unknown name; the third
        // finds neither and ends at Diffuse.
        new Shader("Test/Named", "", "", [], [], RenderState.Opaque).Register();
        var loader = Load(shaderName, shaderPath);
        Assert.Equal(expected, loader.Mat!.Shader.Name);
        // Desc keeps the name the material asked for, even when another shader was used.
        Assert.Equal(shaderName, loader.Desc);
        Assert.Equal("built", loader.Mat.Name);
    }

    [Fact]
    public void DisposingTheLoaderDestroysTheMaterialButNotCopies()
    {
        var loader = Load("Test/UI");
        var built = loader.Mat!;
        // The copy belongs to the test and not to the loader, so it must outlive the disposal.
        var copy = new Material(built);
        loader.ForceDispose();
        Assert.True(built.IsDestroyed);
        Assert.False(copy.IsDestroyed);
    }

    [Theory]
    [InlineData("", 0f)]
    [InlineData(" ", 0f)]
    [InlineData("2", 2f)]
    [InlineData("-0.5", -0.5f)]
    [InlineData("1e2", 100f)]
    [InlineData("x", 0f)]
    public void TilingPartsConvertWithEmptyAsZero(string text, float expected)
    {
        // Text that is no number gives 0 and does not throw, and exponents are accepted, so "1e2"
        // gives 100.
        Assert.Equal(expected, MaterialLoader.ToNumber(text));
    }
}

/*
 * Runs content through the builder and checks both ends: what the build refuses, and what comes
 * out when a bundle is opened again. A test puts files into the temporary content of its fixture,
 * builds, then opens bundles by content path plus ".k" or catches the BuildException. The split
 * between build and load matters here: JSON syntax, document shape and references fail the build,
 * while component types and their fields are checked only at load.
 */
using Gorsel.Engine.Core;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

/// <summary>Templates and scenes through the builder: checked when built, whole when loaded back.</summary>
public sealed class TemplateBuildTests : IDisposable
{
    private readonly ContentFixture _fx = new ContentFixture().WithSample();

    /// <summary>
    /// Loading needs the component types registered, Image among them. xUnit makes a new instance
    /// of the class for each test, so this runs before every one.
    /// </summary>
    public TemplateBuildTests() => UITemplateComponents.Register();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void BuiltTemplateLoadsBackWithItsReferenceToTheAtlasSprite()
    {
        _fx.Build();
        // The atlas bundle is opened before the template is loaded, because the template's sprite
        // reference points into it.
        var atlas = _fx.Open("ui/atlas/common.png.k");
        var login = _fx.Open("ui/panels/login.prefab.k").LoadAsset<SceneObject>("login.prefab")!;

        var ok = login.Transform.Find("Ok")!.SceneObject;
        Assert.Equal(("Login", false), (login.Name, login.ActiveInHierarchy));
        // Same, not Equal: the reference must resolve to the very sprite the atlas bundle hands
        // out, not to a second copy.
        Assert.Same(atlas.LoadAsset<Sprite>("common.png"), ok.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void SceneBuildsIntoAStreamedSceneBundleOfItsOwn()
    {
        _fx.Put("scenes/battle_01.scene", """{"roots":[{"name":"Ground","components":[{"type":"Image","fields":{"sprite":{"$asset":"ui/icons/hero.png","$type":"Sprite"}}}]}],"lighting":{"fog":true}}""");
        _fx.Build();

        var bundle = _fx.Open("scenes/battle_01.scene.k");
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["scenes/battle_01.scene"], bundle.GetAllScenePaths());
        // The scene's "$asset" is what adds this dependency; Compile removes a bundle's own name
        // from its list.
        Assert.Equal(["ui/icons/hero.png.k"], _fx.Manifest().GetDirectDependencies("scenes/battle_01.scene.k"));
    }

    // Places as an editor shows them: lines and columns from 1, columns in characters (the second case's
    // Chinese name is six bytes, two characters).
    public static TheoryData<string, string, string> SyntaxErrors => new()
    {
        { "ui/panels/bad.prefab", "{\n  \"name\": \"Bad\"\n  \"layer\": \"UI\"\n}", "ui/panels/bad.prefab:3:3: not valid JSON: '\"' is invalid after a value." },
        { "ui/panels/bad.prefab", "// a comment\n{\n  \"name\": \"漢字\" \"x\"\n}", "ui/panels/bad.prefab:3:16: not valid JSON" },
        { "scenes/bad.scene", "{\"roots\": [\n  {\"name\": \"A\"},\n  ]x\n}", "scenes/bad.scene:3:4: not valid JSON" },
        { "materials/bad.mat", "{\n\"shader\": 'x'\n}", "materials/bad.mat:2:11: not valid JSON" },
    };

    /// <summary>
    /// In the second case the stray quote is the 16th character of its line; counted in UTF-8 bytes
    /// it would be the 20th.
    /// </summary>
    [Theory]
    [MemberData(nameof(SyntaxErrors))]
    public void AJsonSyntaxErrorNamesTheFileLineAndColumnAsAnEditorShowsThem(string rel, string text, string expected)
    {
        _fx.Put(rel, text);

        var ex = Assert.Throws<BuildException>(() => _fx.Build());

        Assert.Contains(expected, ex.Message.Replace('\\', '/'), StringComparison.Ordinal);
        // JsonException's own message ends with a zero-based LineNumber and byte position, which
        // would contradict the place given in front.
        Assert.DoesNotContain("LineNumber", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnknownComponentFieldAtLoadNamesTheContentFileNotTheBundle()
    {
        // "colr" passes the build, since fields are checked only against registered types at load.
        _fx.Put("ui/panels/bad.prefab", """{"name":"Bad","children":[{"name":"Icon","components":[{"type":"Image","fields":{"colr":[1,1,1,1]}}]}]}""");
        _fx.Build();
        var errors = new List<string>();
        void OnMessage(string message, string stack, LogType type)
        {
            if (type != LogType.Log)
                errors.Add(message);
        }
        // The event is static, so the handler must come off in the finally block or it would go on
        // collecting messages from later tests.
        EngineLog.MessageReceived += OnMessage;
        try
        {
            Assert.Null(_fx.Open("ui/panels/bad.prefab.k").LoadAsset<SceneObject>("bad.prefab"));
        }
        finally
        {
            EngineLog.MessageReceived -= OnMessage;
        }

        // Single also requires that the bad field is reported once, with no follow-up errors.
        Assert.Contains("'content/ui/panels/bad.prefab', object 'Bad/Icon': Image.colr: Image has no field 'colr'", Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// All of these are well-formed JSON, so they get past the syntax check and are refused only
    /// when the template or scene is parsed.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "ui/panels/bad.prefab", """{"name":"Bad","children":[{"name":"A","positon":[0,0,0]}]}""", "object 'Bad/A': unknown key \"positon\"" },
        { "ui/panels/bad.prefab", """{"components":[{"type":"Image","fields":{"target":{"$ref":"Nowhere"}}}]}""", "Image.target refers to 'Nowhere', which names no object" },
        { "ui/panels/bad.prefab", """{"components":{"type":"Image"}}""", "expected a JSON array" },
        { "scenes/bad.scene", """{"roots":[],"lighting":{"fogMode":"Soup"}}""", "unknown fog mode 'Soup'" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTemplatesAndScenesFailTheBuildNamingFileAndProblem(string rel, string text, string problem)
    {
        _fx.Put(rel, text);

        var ex = Assert.Throws<BuildException>(() => _fx.Build());

        Assert.Contains(rel, ex.Message.Replace('\\', '/'));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void UnknownComponentTypesAreLeftToTheLoad()
    {
        _fx.Put("ui/panels/later.prefab", """{"components":[{"type":"NotYetWritten","fields":{"x":1}}]}""");

        _fx.Build();

        // The load gives null for the unregistered type instead of throwing.
        Assert.Null(_fx.Open("ui/panels/later.prefab.k").LoadAsset("later.prefab"));
    }
}

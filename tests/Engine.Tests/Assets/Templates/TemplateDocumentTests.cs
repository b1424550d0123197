/*
 * Parses template and scene JSON straight into TemplateDocument, with no bundle and no engine
 * objects, and checks defaults, path lookup and error messages. The two tables pair a malformed
 * text with a fragment of the message it must produce, and their theories also require the file
 * path in that message. Component types such as 'G' need no registration here, because parsing
 * checks only the shape of the document and its references.
 */
using System.Text;
using Gorsel.Engine.Assets.Templates;

namespace Gorsel.Engine.Tests.Assets.Templates;

public sealed class TemplateDocumentTests
{
    /// <summary>
    /// The last argument is the name a nameless root falls back to, which is why messages in the
    /// table below speak of object 'x'.
    /// </summary>
    private static TemplateDocument Template(string json) => TemplateDocument.ParseTemplate(Encoding.UTF8.GetBytes(json), "ui/x.prefab", "x");

    public static TheoryData<string, string> Malformed => new()
    {
        { "[]", "an object is not a JSON object" },
        { """{"name":5}""", "the root object: 'name' must be a string" },
        { """{"children":[{"name":[]}]}""", "an object below 'x': 'name' must be a string" },
        { """{"name":"a\ud800"}""", "lone surrogate" },
        { """{"name":"a" """, "not valid JSON" },
        { """{"nmae":"a"}""", "object 'x': unknown key \"nmae\"" },
        { """{"name":"r","children":[{"name":"c","position":[1,2]}]}""", "object 'r/c': \"position\" must be [x, y, z]" },
        { """{"layer":40}""", "\"layer\" must be a layer name or a number 0-31" },
        { """{"children":{}}""", "expected a JSON array" },
        { """{"components":[{"fields":{}}]}""", "a component has no \"type\"" },
        { """{"components":[{"type":"G","fields":[]}]}""", "the \"fields\" of component 'G' are not a JSON object" },
        { """{"components":[{"type":"G","fields":{"a":{"$ref":"missing"}}}]}""", "G.a refers to 'missing', which names no object of the template" },
        { """{"components":[{"type":"G","fields":{"a":[{"k":{"$ref":"x"}}]}}]}""", "G.a refers to 'x', which names no object" },
        { """{"components":[{"type":"G","fields":{"a":{"$asset":"a.png"}}}]}""", "G.a is an asset reference without its asset name and bundle" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTemplatesAreRejectedNamingFileAndObject(string json, string problem)
    {
        var ex = Assert.Throws<TemplateFormatException>(() => Template(json));
        Assert.Contains("ui/x.prefab", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void DefaultsFillWhatTheTextLeavesOut()
    {
        using var doc = Template("""{"children":[{}], /* comments and trailing commas are fine */ }""");
        var root = doc.Roots[0];
        // The root takes its name from the caller, while a nameless child gets "SceneObject".
        Assert.Equal(("x", 0, (string?)null, true, "Untagged"), (root.Name, root.Layer, root.LayerName, root.Active, root.Tag));
        Assert.Equal("SceneObject", root.Children[0].Name);
        Assert.Equal(System.Numerics.Vector3.One, root.Scale);
    }

    [Fact]
    public void ReferencePathsAreFoundFromTheTopOfTheTree()
    {
        // Two siblings are named "a" and only the first has a child, so "a/b" must resolve through
        // the first.
        using var doc = Template("""{"name":"r","children":[{"name":"a","children":[{"name":"b"}]},{"name":"a"}]}""");
        // In a template, lookup paths start below the root: the empty path is the root itself and
        // "a/b" finds the node whose full Path is "r/a/b".
        Assert.Same(doc.Roots[0], doc.FindNode(""));
        Assert.Equal("r/a/b", doc.FindNode("a/b")!.Path);
        // A bare name is not searched for deeper in the tree; "b" would have to be a direct child
        // of the root.
        Assert.Null(doc.FindNode("b"));

        // A scene can have several roots, so its lookup paths begin with the root's name, and
        // lookup path and Path are the same text.
        using var scene = TemplateDocument.ParseScene("""{"roots":[{"name":"r1"},{"name":"r2","children":[{"name":"c"}]}]}"""u8.ToArray(), "s.scene");
        Assert.Equal("r2/c", scene.FindNode("r2/c")!.Path);
        Assert.Null(scene.FindNode("c"));
    }

    /// <summary>
    /// The last case refers to 'a/b' where root 'a' exists but has no child, so a path that matches
    /// only in part is refused too.
    /// </summary>
    public static TheoryData<string, string> MalformedScenes => new()
    {
        { "[]", "a scene is a JSON object" },
        { """{"objects":[]}""", "unknown key \"objects\"" },
        { """{"lighting":{"fogMode":"Thick"}}""", "the lighting: unknown fog mode 'Thick'" },
        { """{"lighting":{"ambiant":[1,1,1]}}""", "the lighting: unknown key \"ambiant\"" },
        { """{"roots":[{"name":"a","components":[{"type":"G","fields":{"t":{"$ref":"a/b"}}}]}]}""", "names no object of the scene" },
    };

    [Theory]
    [MemberData(nameof(MalformedScenes))]
    public void MalformedScenesAreRejected(string json, string problem)
    {
        var ex = Assert.Throws<TemplateFormatException>(() => TemplateDocument.ParseScene(Encoding.UTF8.GetBytes(json), "scenes/s.scene"));
        Assert.Contains("scenes/s.scene", ex.Message);
        Assert.Contains(problem, ex.Message);
    }
}

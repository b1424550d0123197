/*
 * Loads templates out of bundles and checks the object trees they become: their settings and
 * fields, references, cloning, unloading, asynchronous loading and load errors. Most tests call
 * OpenPanel, which opens an atlas bundle and then a panel bundle built from PanelJson, and then
 * load the panel's root. A loaded template is a detached tree that is not active in the hierarchy
 * and gets no life cycle calls; SceneObject.Instantiate makes the live copy. Errors that the asset
 * log reports are collected in _errors for the failure test.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Assets;

namespace Gorsel.Engine.Tests.Assets.Templates;

public sealed class TemplateTests : EngineTestBase
{
    /// <summary>
    /// The two Gadgets refer to each other, the outer one by the path "Body/Button" and the inner
    /// one by the empty path, which means the root. One reference therefore points to an object
    /// read later and the other back to an earlier one, so references can only be resolved once the
    /// whole tree exists. Layers appear both as a name and as a number, and the mode is written in
    /// lower case to show that enum names ignore case.
    /// </summary>
    private const string PanelJson = """
        {
          "name": "Panel", "layer": "UI", "tag": "Window",
          "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Gadget", "fields": {
                "alpha": 0.5, "count": 3, "flag": true, "label": "hi", "tint": [1, 0, 0], "offset": [4, 5, 6],
                "mode": "spinning", "steps": [0.5, 1.5],
                "icon": { "$bundle": "ui/atlas.png.k", "$asset": "atlas.png", "$type": "Sprite", "$sub": "b" },
                "buddy": { "$ref": "Body/Button", "$component": "Gadget" },
                "target": { "$ref": "Body" },
                "anchor": { "$ref": "Body/Button" } } }
          ],
          "children": [
            { "name": "Body", "layer": 8, "active": false,
              "components": [ { "type": "Frame", "fields": { "size": [100, 40] } } ],
              "children": [
                { "name": "Button", "position": [0, -10, 0],
                  "components": [ { "type": "Gadget", "enabled": false, "fields": { "buddy": { "$ref": "", "$component": "Gadget" }, "label": null } } ] }
              ] }
          ]
        }
        """;

    private readonly BundleFixture _fx = new();
    /// <summary>
    /// Error texts in the order they were logged; other log levels are left out.
    /// </summary>
    private readonly List<string> _errors = [];

    public TemplateTests()
    {
        TemplateTestComponents.Register();
        // The event is static, so Dispose must detach this handler, or later tests would keep
        // adding to this instance's list.
        AssetLog.Message += OnMessage;
    }

    public override void Dispose()
    {
        AssetLog.Message -= OnMessage;
        _fx.Dispose();
        base.Dispose();
    }

    private void OnMessage(string level, string text)
    {
        if (level == "error")
            _errors.Add(text);
    }

    private (AssetBundle Atlas, AssetBundle Panel) OpenPanel(string json = PanelJson)
    {
        // The panel's icon names a sprite in this atlas by bundle name, so the atlas has to be
        // open when the panel is loaded.
        var atlas = AssetBundle.LoadFromMemory(BundleFixture.Atlas().ToArray())!;
        var w = new BundleWriter("ui/panel.prefab.k");
        w.AddMain("panel.prefab", AssetKind.Template, BundleFixture.Utf8(json), "", PayloadCompression.Deflate);
        // The panel goes through a file at an offset and is compressed, while the atlas comes from
        // memory, so both ways of opening a bundle take part.
        var (path, offset) = _fx.Write(w);
        return (atlas, AssetBundle.LoadFromFile(path, offset)!);
    }

    [Fact]
    public void TemplateLoadsAsAnInactiveDetachedTreeWithItsSettingsAndFields()
    {
        var (atlas, bundle) = OpenPanel();
        var root = bundle.LoadAsset<SceneObject>("panel.prefab")!;

        // A second load returns the same tree, so whoever changes a template changes it for later
        // loads as well.
        Assert.Same(root, bundle.LoadAsset("panel.prefab"));
        // The layer name "UI" resolves to number 5. The root is active itself, yet not active in
        // the hierarchy, because a template belongs to no scene.
        Assert.Equal(("Panel", 5, "Window", true, false), (root.Name, root.Layer, root.Tag, root.ActiveSelf, root.ActiveInHierarchy));
        Assert.Throws<InvalidOperationException>(() => root.Scene);
        Assert.Null(SceneObject.Find("Panel"));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // Compared to three decimals, since the angle is stored as a rotation and converted back.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);

        var g = root.GetComponent<Gadget>()!;
        // The JSON tint has three numbers, so its alpha is filled in as 1.
        Assert.Equal((0.5f, 3, true, "hi", new Color(1, 0, 0, 1), new Vector3(4, 5, 6), GadgetMode.Spinning),
            (g.Alpha, g.Count, g.Flag, g.Label, g.Tint, g.Offset, g.Mode));
        Assert.Equal([0.5f, 1.5f], g.Steps);
        // The icon must be the atlas's own sprite instance, the one that "$sub" calls "b", and not
        // a second copy.
        Assert.Same(atlas.LoadAssetWithSubAssets("atlas.png", typeof(Sprite))[1], g.Icon);

        var body = root.Transform.GetChild(0).SceneObject;
        var frame = Assert.IsType<Frame>(body.Transform);
        Assert.Equal(("Body", 8, false), (body.Name, body.Layer, body.ActiveSelf));
        Assert.Equal(new Vector2(100, 40), frame.Size);
        var button = frame.GetChild(0).SceneObject;
        // The Frame took the place of Body's transform before or while children were attached, so
        // the button's parent must be that Frame.
        Assert.Same(frame, button.Transform.Parent);
        Assert.Equal(new Vector3(0, -10, 0), button.Transform.LocalPosition);
        var inner = button.GetComponent<Gadget>()!;
        Assert.False(inner.Enabled);
        // An explicit null in the JSON is accepted for a string field.
        Assert.Null(inner.Label);

        // References inside the tree, by path and by component.
        Assert.Same(inner, g.Buddy);
        Assert.Same(g, inner.Buddy);
        Assert.Same(body, g.Target);
        Assert.Same(button.Transform, g.Anchor);
        // Nothing of the life cycle runs on a template.
        Assert.Equal(0, g.Created + inner.Created);
    }

    [Fact]
    public void InstantiateMakesAnActiveCopyWhoseReferencesPointIntoTheCopy()
    {
        var (_, bundle) = OpenPanel();
        var root = bundle.LoadAsset<SceneObject>("panel.prefab")!;

        var clone = SceneObject.Instantiate(root);
        // The references below are compared with objects found in the clone, because a copy that
        // still pointed into the template would hold equal values and go unnoticed.
        var g = clone.GetComponent<Gadget>()!;
        var body = clone.Transform.Find("Body")!;
        var button = clone.Transform.Find("Body/Button")!.SceneObject;

        Assert.True(clone.ActiveInHierarchy);
        Assert.Same(SceneManager.ActiveScene, clone.Scene);
        // OnCreate ran once on the copy and not at all on the template it came from.
        Assert.Equal((1, 0), (g.Created, root.GetComponent<Gadget>()!.Created));
        Assert.Same(button.GetComponent<Gadget>(), g.Buddy);
        Assert.Same(body.SceneObject, g.Target);
        Assert.Same(button.Transform, g.Anchor);
        // Assets are shared, unlike references into the tree: both Gadgets hold the same sprite.
        Assert.Same(root.GetComponent<Gadget>()!.Icon, g.Icon);
        Assert.Equal(new Vector2(100, 40), Assert.IsType<Frame>(body).Size);
        Assert.False(root.ActiveInHierarchy);
    }

    [Fact]
    public void UnloadTrueDestroysTheTemplateButNotItsCopies()
    {
        var (_, bundle) = OpenPanel();
        var root = bundle.LoadAsset<SceneObject>("panel.prefab")!;
        // The parts are fetched before the unload so that their destroyed state can be checked
        // afterwards.
        var body = root.Transform.GetChild(0).SceneObject;
        var gadget = root.GetComponent<Gadget>()!;
        var clone = SceneObject.Instantiate(root);

        bundle.Unload(true);

        Assert.True(root.IsDestroyed && body.IsDestroyed && gadget.IsDestroyed);
        Assert.False(clone.IsDestroyed);
        // The clone still has its one child, Body, so destroying the template did not reach into
        // the copy.
        Assert.Equal(1, clone.Transform.ChildCount);
    }

    [Fact]
    public void UnloadFalseKeepsTheTemplateWholeAndClonable()
    {
        var (_, bundle) = OpenPanel();
        var root = bundle.LoadAsset<SceneObject>("panel.prefab")!;

        bundle.Unload(false);

        Assert.False(root.IsDestroyed);
        // Cloning after the unload works only if the tree no longer needs its bundle.
        var clone = SceneObject.Instantiate(root);
        Assert.Equal(0.5f, clone.GetComponent<Gadget>()!.Alpha);
        Assert.NotNull(clone.Transform.Find("Body/Button"));
    }

    [Fact]
    public void AsynchronousLoadGivesTheSameKindOfTree()
    {
        var (_, bundle) = OpenPanel();
        var request = bundle.LoadAssetAsync<SceneObject>("panel.prefab");
        // The read runs on a worker: wait for it, so a loaded machine cannot outrun the frame budget.
        Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(30)));
        // The finished read is followed by running the host until the request reports IsDone; only
        // then is its Asset read.
        Assert.True(Host.RunUntil(() => request.IsDone, 2));

        var root = Assert.IsType<SceneObject>(request.Asset);
        Assert.False(root.ActiveInHierarchy);
        // A later synchronous load must find the tree the request made, not build another one.
        Assert.Same(root, bundle.LoadAsset("panel.prefab"));
        Assert.Same(root.Transform.Find("Body/Button")!.SceneObject.GetComponent<Gadget>(), root.GetComponent<Gadget>()!.Buddy);
    }

    [Fact]
    public void ReferenceToAnotherTemplateGivesItsRoot()
    {
        // The panel bundle must be open first, because the host template refers to it by bundle
        // name.
        var (_, panels) = OpenPanel();
        var w = new BundleWriter("ui/host.prefab.k");
        w.AddMain("host.prefab", AssetKind.Template, BundleFixture.Utf8("""
            {"components":[{"type":"Gadget","fields":{"template":{"$bundle":"ui/panel.prefab.k","$asset":"panel.prefab","$type":"Template"}}}]}
            """));
        var host = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<SceneObject>("host.prefab")!;

        // The JSON gives no name, so the root is named after the asset without its extension.
        Assert.Equal("host", host.Name);
        Assert.Same(panels.LoadAsset("panel.prefab"), host.GetComponent<Gadget>()!.Template);
    }

    /// <summary>
    /// These texts are well-formed JSON but cannot be built. Unlike the parser's own checks, most
    /// of the cases depend on what is registered: component types, field names, value kinds and
    /// what a reference may point to. In the last case the nameless root takes "bad" from the asset
    /// name, which gives the path 'bad/c'.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{"components":[{"type":"Nope"}]}""", "the component type 'Nope' is not registered" },
        { """{"components":[{"type":"Gadget","fields":{"colour":[1,1,1]}}]}""", "Gadget has no field 'colour'" },
        { """{"components":[{"type":"Gadget","fields":{"alpha":"high"}}]}""", "Gadget.alpha must be a number" },
        { """{"components":[{"type":"Gadget","fields":{"tint":[1,1]}}]}""", "Gadget.tint must be [r, g, b] or [r, g, b, a]" },
        { """{"components":[{"type":"Gadget","fields":{"mode":"flying"}}]}""", "Gadget.mode must be one of Idle, Spinning" },
        { """{"components":[{"type":"Gadget","fields":{"mode":1}}]}""", "Gadget.mode must be one of Idle, Spinning" },
        { """{"components":[{"type":"Gadget","fields":{"count":-1}}]}""", "a count is not negative" },
        { """{"layer":"Nowhere"}""", "no layer is named 'Nowhere'" },
        { """{"children":[{"name":"c"}],"components":[{"type":"Gadget","fields":{"buddy":{"$ref":"c"}}}]}""", "refers to 'c', which has no Gadget" },
        { """{"components":[{"type":"Gadget","fields":{"target":{"$ref":"","$component":"Gadget"}}}]}""", "must be a reference to a SceneObject, not to a Gadget" },
        { """{"components":[{"type":"Gadget","fields":{"buddy":{"$ref":"","$component":"Nope"}}}]}""", "names the component type 'Nope', which is not registered" },
        { """{"components":[{"type":"Frame"},{"type":"Frame"}]}""", "Frame cannot be added" },
        { """{"children":[{"name":"c","scale":[1]}]}""", "object 'bad/c': \"scale\" must be [x, y, z]" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void TemplateTheGameCannotBuildFailsNamingTheFileObjectAndProblem(string json, string problem)
    {
        // The expected log text is announced before the loads that cause it.
        ExpectLog("failed to load");
        var w = new BundleWriter("ui/bad.prefab.k");
        w.AddMain("bad.prefab", AssetKind.Template, BundleFixture.Utf8(json));
        var (path, offset) = _fx.Write(w);
        var bundle = AssetBundle.LoadFromFile(path, offset)!;

        Assert.Null(bundle.LoadAsset("bad.prefab"));
        // A failed load leaves nothing behind that a second call could return; it fails again and
        // logs again, hence the two errors below.
        Assert.Null(bundle.LoadAsset("bad.prefab"));
        Assert.Equal(2, _errors.Count);
        // The message must give the bundle's path on disk, the asset and the problem, so that a
        // broken file can be found from the log alone.
        Assert.Contains(path, _errors[0]);
        Assert.Contains("bad.prefab", _errors[0]);
        Assert.Contains(problem, _errors[0]);
    }
}

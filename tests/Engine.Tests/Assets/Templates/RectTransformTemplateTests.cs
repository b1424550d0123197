/*
 * Loads a window template with nested rect transforms from an in-memory bundle and checks the
 * computed layout, first on the template and then on an instantiated clone. The constructor
 * registers the toolkit's components and the test components, because the JSON names types from
 * both. The Gadget's anchor field shows that a reference to a derived transform resolves inside
 * the tree it belongs to.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Assets;
using Gorsel.Engine.UI;

namespace Gorsel.Engine.Tests.Assets.Templates;

/// <summary>The UI toolkit's rect transform, as the toolkit registers it, in a template.</summary>
public sealed class RectTransformTemplateTests : EngineTestBase
{
    private readonly BundleFixture _fx = new();

    public RectTransformTemplateTests()
    {
        // Both registrations must come before the load, since a template with an unregistered
        // component type fails to load.
        UITemplateComponents.Register();
        TemplateTestComponents.Register();
    }

    public override void Dispose()
    {
        // The fixture is released before the base class tears down the engine state.
        _fx.Dispose();
        base.Dispose();
    }

    [Fact]
    public void RectTransformsKeepTheirLayoutInTheTemplateAndInItsClones()
    {
        var w = new BundleWriter("ui/window.prefab.k");
        w.AddMain("window.prefab", AssetKind.Template, BundleFixture.Utf8("""
            {
              "name": "Window",
              "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [200, 100] } },
                              { "type": "Gadget", "fields": { "anchor": { "$ref": "Close", "$component": "RectTransform" } } } ],
              "children": [
                { "name": "Close", "scale": [2, 2, 1],
                  "components": [ { "type": "RectTransform", "fields": {
                      "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-5, -5], "sizeDelta": [20, 10] } } ] }
              ]
            }
            """));
        var root = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<SceneObject>("window.prefab")!;

        var close = Assert.IsType<RectTransform>(root.Transform.Find("Close"));
        // Without anchors or a pivot in the JSON, the 200 by 100 rect is centred on its pivot, so
        // it starts at (-100, -50).
        Assert.Equal(new Rect(-100, -50, 200, 100), Assert.IsType<RectTransform>(root.Transform).Rect);
        // The anchor (1, 1) is the parent's top right corner at (100, 50); adding the anchored
        // position (-5, -5) gives (95, 45). The child's scale of 2 does not enter into it.
        Assert.Equal(new Vector3(95, 45, 0), close.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), close.LocalScale);
        Assert.Same(close, root.GetComponent<Gadget>()!.Anchor);

        var clone = SceneObject.Instantiate(root);
        var cloneClose = Assert.IsType<RectTransform>(clone.Transform.Find("Close"));
        Assert.Equal((new Vector2(-5, -5), new Vector2(20, 10), new Vector2(1, 1)), (cloneClose.AnchoredPosition, cloneClose.SizeDelta, cloneClose.AnchorMin));
        Assert.Equal(new Vector3(95, 45, 0), cloneClose.LocalPosition);
        // The clone's reference must point to its own Close, not to the one in the template.
        Assert.Same(cloneClose, clone.GetComponent<Gadget>()!.Anchor);
    }
}

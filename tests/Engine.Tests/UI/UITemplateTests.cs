/*
 * Loads a UI panel from a template bundle and checks its copies by layout, pixels and clicks. The
 * constructor registers the component types, LoadPanel writes the JSON below into a bundle and
 * loads it back, and each test instantiates the result and runs frames before it looks at the
 * screen. The template itself is never the panel under test; it only serves to show that a copy
 * has its own state.
 */
using System.Numerics;
using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Assets;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Engine.Tests.UI;

/// <summary>A panel template in a bundle, as the builder writes it, holding the toolkit's widgets.</summary>
public sealed class UITemplateTests : UITestBase
{
    /// <summary>
    /// On the 320 x 240 screen the list is a column 100 wide at the left edge. The window covers x
    /// 110-210 and y 70-170, and its child, shifted by 50, covers x 160-260 and y 100-140, so half
    /// of it lies outside the mask. The pixel checks rely on these numbers.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel",
          "components": [
            { "type": "RectTransform" }, { "type": "Canvas", "fields": { "sortingOrder": 2 } },
            { "type": "GraphicRaycaster" }, { "type": "ClickCounter" }
          ],
          "children": [
            { "name": "List",
              "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [100, 0] } },
                { "type": "VerticalLayoutGroup", "fields": { "spacing": 10, "childForceExpandHeight": false, "padding": [0, 0, 0, 0] } }
              ],
              "children": [
                { "name": "OkButton", "components": [
                    { "type": "RectTransform" }, { "type": "Image", "fields": { "color": [1, 0, 0, 1] } },
                    { "type": "Button", "fields": { "onClick": [ { "$ref": "", "method": "OnOk" } ] } },
                    { "type": "LayoutElement", "fields": { "preferredHeight": 40 } } ] },
                { "name": "Label", "components": [
                    { "type": "RectTransform" }, { "type": "Text", "fields": { "text": "Hello", "fontSize": 20 } },
                    { "type": "LayoutElement", "fields": { "preferredHeight": 30 } } ] }
              ] },
            { "name": "Window", "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [100, 100] } },
                { "type": "Image", "fields": { "color": [0, 0, 1, 1] } }, { "type": "Mask" } ],
              "children": [
                { "name": "Inner", "components": [
                    { "type": "RectTransform", "fields": { "anchoredPosition": [50, 0], "sizeDelta": [100, 40] } },
                    { "type": "Image", "fields": { "color": [0, 1, 0, 1] } } ] }
              ] }
          ]
        }
        """;

    private readonly BundleFixture _fx = new();

    public UITemplateTests()
    {
        // Component names in the JSON are looked up among registered types, so registration comes
        // before any panel is loaded. The event system is needed for the scripted clicks.
        UITemplateComponents.Register();
        TemplateComponents.Register<ClickCounter>("ClickCounter");
        EnsureEventSystem();
    }

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the loaded template, not a live panel: callers instantiate it. The writer may place
    /// the bundle at an offset in its file, so the path and offset are passed on together.
    /// </summary>
    private SceneObject LoadPanel()
    {
        var w = new BundleWriter("ui/panel.prefab.k");
        w.AddMain("panel.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Panel), "", PayloadCompression.Deflate);
        var (path, offset) = _fx.Write(w);
        var bundle = AssetBundle.LoadFromFile(path, offset)!;
        return bundle.LoadAsset<SceneObject>("panel.prefab")!;
    }

    [Fact]
    public void ATemplatePanelLoadsLaysOutDrawsAndAnswersClicks()
    {
        var template = LoadPanel();
        var panel = SceneObject.Instantiate(template);
        Host.RunFrames(2);

        // The layout put the button at the top of the left column: x 0-100, y 200-240.
        var button = panel.Transform.Find("List/OkButton")!;
        var rect = (RectTransform)button;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right. The column starts at the
        // screen's top, 240, and the preferred height of 40 puts the button's lower edge at 200.
        Assert.Equal(new Vector3(0, 200, 0), corners[0]);
        Assert.Equal(new Vector3(100, 240, 0), corners[2]);
        Assert.Equal((255, 0, 0, 255), Pixel(50, 220));
        // The mask clips its child: green inside the blue window, nothing past its right edge.
        Assert.Equal((0, 255, 0, 255), Pixel(185, 120));
        // (130, 150) is in the window but left of and above the child, so it stays blue; (235,
        // 120) is in the child but past the window's edge at 210, so nothing is drawn.
        Assert.Equal((0, 0, 255, 255), Pixel(130, 150));
        Assert.Equal((0, 0, 0, 0), Pixel(235, 120));
        Assert.Equal("Hello", panel.Transform.Find("List/Label")!.SceneObject.GetComponent<Text>()!.Value);

        Scripted.Click(new Vector2(50, 220));
        Host.RunFrames(3);
        Assert.Equal(1, panel.GetComponent<ClickCounter>()!.Count);
        // The template's call goes to the copy's own counter, not the template's.
        Assert.Equal(0, template.GetComponent<ClickCounter>()!.Count);

        // Clearing run-time listeners keeps the template's call.
        var b = button.SceneObject.GetComponent<Button>()!;
        int extra = 0;
        b.OnClick.AddListener(() => extra++);
        // Only the listener added in code goes: the next click raises the counter to 2 through the
        // template's call, while extra stays 0.
        b.OnClick.RemoveAllListeners();
        Scripted.Click(new Vector2(50, 220));
        Host.RunFrames(3);
        Assert.Equal(2, panel.GetComponent<ClickCounter>()!.Count);
        Assert.Equal(0, extra);
    }

    [Fact]
    public void TwoCopiesOfAPanelKeepTheirOwnMeshesAndMaterials()
    {
        var template = LoadPanel();
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        ((RectTransform)b.Transform.Find("Window")!).AnchoredPosition = new Vector2(0, -200);
        // The second window, moved down by 200, covers y -130 to -30 and is off screen, so the
        // pixel at (185, 120) shows the first copy alone.
        Host.RunFrames(2);

        var ia = a.Transform.Find("Window/Inner")!.SceneObject.GetComponent<Image>()!;
        var ib = b.Transform.Find("Window/Inner")!.SceneObject.GetComponent<Image>()!;
        Assert.NotSame(ia.CanvasRenderer, ib.CanvasRenderer);
        Assert.Equal((0, 255, 0, 255), Pixel(185, 120));
        // With the first copy gone that pixel must turn empty, while the second copy's mask still
        // has its stencil materials.
        EngineObject.DestroyImmediate(a);
        Host.RunFrame();
        Assert.Equal((0, 0, 0, 0), Pixel(185, 120));
        Assert.True(Gorsel.Engine.UI.Masks.StencilMaterial.Count > 0);
    }
}

/*
 * Builds a small UI on a headless device and checks that one frame still computes layout and
 * meshes. The constructor sets up a host with a camera pass and no renderer, and Dispose tears it
 * down. The test nests an item in a fitted vertical group on a canvas, so a size has to travel
 * from the item up to the group.
 */
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;

namespace Gorsel.Engine.Tests.UI;

/// <summary>A host whose camera pass has no renderer (the headless client) still lays out and builds the UI.</summary>
public sealed class RendererlessHostTests : IDisposable
{
    private readonly GameHost _host;

    public RendererlessHostTests()
    {
        // The UI system is static, so it is reset before the host is made and again after it is
        // disposed, to keep state from crossing between tests.
        UISystem.Reset();
        _host = new GameHost(new HeadlessGraphicsDevice(320, 240), new ManualClock(1.0 / 60.0));
        _host.AddRenderPass(new CameraRenderPass());
    }

    public void Dispose()
    {
        _host.Dispose();
        UISystem.Reset();
    }

    [Fact]
    public void LayoutAndMeshesAreBuiltWithoutARenderer()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var group = new SceneObject("Group").AddComponent<RectTransform>();
        group.SetParent(canvas.Transform, false);
        group.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var item = new SceneObject("Item").AddComponent<RectTransform>();
        item.SetParent(group, false);
        var img = item.SceneObject.AddComponent<Image>();
        item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        _host.RunFrame();

        // The item's preferred height of 64 passes through the group to the fitter, which sets it
        // as the group's height.
        Assert.Equal(64f, group.Rect.Height, 3);
        // The canvas takes the size of the device, although nothing is drawn to it.
        Assert.Equal(new Vector2(320, 240), ((RectTransform)canvas.Transform).Rect.Size);
        // A plain image is one quad, so four vertices show that its mesh was built.
        Assert.Equal(4, img.CanvasRenderer.VertexCount);
    }
}

using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI.Stages;

/// <summary>
/// A 1920 × 1080 headless screen with a window "Win" (an image "Img" spanning a fifth of the screen's width and a
/// quarter of its height) and a stage template "Stage" (camera with its render helper, a light, "ModelRoot" with
/// anchors 0, 1 and 12); every render of a stage camera is counted.
/// </summary>
public abstract class StageTestBase : UITestBase
{
    private readonly RenderCounter _counter = new();

    protected StageTestBase()
    {
        CameraRenderPass.AddRenderer(_counter);
        // Canvases lay out in the render pass, so the images get their on-screen size.
        Host.AddRenderPass(new CameraRenderPass(Renderers.For(Host.Device)));
        Templates.Add("Win", () => Window());
        Templates.Add("Stage", () => StageTemplate());
        Lua.DoString("""
            function Recorder.OnOprEvent(self, name, v) record("OnOprEvent:" .. name) end
            function Recorder.OnDestroyEnd(self) record("OnDestroyEnd:" .. tostring(self.tag)) end
            """);
    }

    protected override (int Width, int Height) ScreenSize => (1920, 1080);

    /// <summary>Renders of each camera so far.</summary>
    protected Dictionary<Camera, int> Renders => _counter.Counts;

    protected static SceneObject Window()
    {
        var root = new SceneObject("Win") { Layer = global::Framework.GameConfig.UILayer };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var img = new SceneObject("Img") { Layer = global::Framework.GameConfig.UILayer };
        var rect = img.AddComponent<RectTransform>();
        img.Transform.SetParent(root.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.2f, 0.25f);
        rect.SizeDelta = Vector2.Zero;
        img.AddComponent<RawImage>();
        return root;
    }

    protected static SceneObject StageTemplate(params string[] anchors)
    {
        var root = new SceneObject("Stage");
        var cam = new SceneObject("Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<Camera>().CullingMask = 1 << global::Framework.GameConfig.DefaultLayer;
        cam.AddComponent<UIModelStageHelper>();
        var light = new SceneObject("Light");
        light.Transform.SetParent(root.Transform, false);
        light.AddComponent<Light>();
        var modelRoot = new SceneObject(UIModelStage.ModelRootName);
        modelRoot.Transform.SetParent(root.Transform, false);
        foreach (string name in anchors.Length > 0 ? anchors : ["Anchor", "Anchor1", "Anchor12"])
            new SceneObject(name).Transform.SetParent(modelRoot.Transform, false);
        return root;
    }

    /// <summary>A shown window "Win", laid out (one frame); returns its id.</summary>
    protected int OpenWindow()
    {
        int win = Factory.CreateWindow("Win", Table("w"), true, 0);
        Factory.SetUIVisible(win, true, true);
        Host.RunFrames(1);
        return win;
    }

    /// <summary>A shown window "Win" and a stage drawing into its image; returns the stage.</summary>
    protected UIModelStage OpenStage(string tag = "s")
    {
        int win = OpenWindow();
        RawImage image = Factory.GetUI(win)!.Controller!.Transform.Find("Img")!.SceneObject.GetComponent<RawImage>()!;
        int id = Factory.CreateModelStage("Stage", new Vector3(1000, 0, 0), Table(tag), 0);
        UIModelStage stage = Factory.GetModelStage(id)!;
        stage.SetRawImage(image);
        return stage;
    }

    protected int RendersOf(UIModelStage stage) => Renders.GetValueOrDefault(stage.GetStageCamera()!);

    public override void Dispose()
    {
        CameraRenderPass.RemoveRenderer(_counter);
        base.Dispose();
    }

    private sealed class RenderCounter : ICameraRenderer
    {
        public Dictionary<Camera, int> Counts { get; } = new();

        public void Render(Camera camera, IGraphicsDevice device, IRenderer? renderer) =>
            Counts[camera] = Counts.GetValueOrDefault(camera) + 1;
    }
}

using Framework.CameraSystem;
using Framework.Device;
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// The frame every panel lives in: the two 2D cameras, the four roots, the screen matching and
// notch indent, and the colour table.
public sealed partial class UIFactory
{
    /// <summary>Path of the colour table asset.</summary>
    public const string ColorAssetPath = "ui/Serialization_UIColor.asset";

    private readonly Dictionary<int, UIColorData> colors = new();
    private Framework.Resource.Loaders.BaseLoader? _colorLoader;

    /// <summary>The 2D camera, object "2DCamera", drawing the "UI" layer.</summary>
    public Camera Camera2D { get; set; } = null!;

    /// <summary>The current factory's 2D camera, or null when no factory exists for the running host; creates nothing.</summary>
    public static Camera? Get2DCamera() =>
        s_instance is { } factory && ReferenceEquals(factory._host, GameHost.Current) ? factory.Camera2D : null;
    /// <summary>The no-blur camera, object "2DCameraNoBlur", drawing the "UINoBlur" layer after the 2D camera.</summary>
    public Camera Camera2DBlur { get; set; } = null!;
    /// <summary>Parent of all windows (no canvas of its own).</summary>
    public Transform UIRoot { get; set; } = null!;
    /// <summary>Canvas root of floating numbers.</summary>
    public Transform UIRootNum { get; set; } = null!;
    /// <summary>Canvas root of labels over entities and top logos.</summary>
    public Transform UIRootEntity { get; set; } = null!;
    /// <summary>Parent of model stages (no canvas).</summary>
    public Transform UIRootModel { get; set; } = null!;

    /// <summary>Canvases follow the screen height (true) or width (false).</summary>
    public bool adaptMatchHeight { get; private set; }
    /// <summary>Design-space width of the whole screen under the current matching.</summary>
    public int CurDesignWidth { get; private set; }
    /// <summary>Design-space height of the whole screen under the current matching.</summary>
    public int CurDesignHeight { get; private set; }
    /// <summary>Inward shift of edge anchors of new windows, as a fraction of the screen width (0 = none).</summary>
    public float ScreenIndent { get; set; }

    /// <summary>Colour records by colour id.</summary>
    public IReadOnlyDictionary<int, UIColorData> Colors => colors;

    /// <summary>Replaces where the engine's notch margin comes from (<see cref="ScreenUtils.GetEngineNotch"/>; tests put their own).</summary>
    public static Func<float>? EngineNotchProvider { get; set; }

    /// <summary>The main scene camera: the camera manager's main camera, else the tagged main camera.</summary>
    internal static Camera? GetMainCamera() => CameraManager.GetMainCamera() ?? Camera.Main;

    internal int LayerUI { get; private set; }
    internal int LayerUINoBlur { get; private set; }
    internal int LayerUIHide { get; private set; }

    private static float ScreenWidth => Math.Max(1, GameHost.Current?.Device.Width ?? DesignSize.Width);
    private static float ScreenHeight => Math.Max(1, GameHost.Current?.Device.Height ?? DesignSize.Height);

    /// <summary>Sets the matching and recomputes the design size; canvases built earlier keep theirs.</summary>
    public void SetMatchHeight(bool matchHeight)
    {
        adaptMatchHeight = matchHeight;
        (CurDesignWidth, CurDesignHeight) = DesignSize.Compute(matchHeight, ScreenWidth, ScreenHeight);
    }

    /// <summary>Takes the engine's notch margin as the indent when above 0.001.</summary>
    public void SetScreenIndentEngine()
    {
        float notch = (EngineNotchProvider ?? ScreenUtils.GetEngineNotch)();
        if (notch > 0.001f)
            ScreenIndent = notch;
    }

    /// <summary>The colour record of <paramref name="id"/>, or null.</summary>
    public UIColorData? GetColor(int id) => colors.TryGetValue(id, out UIColorData? c) ? c : null;

    /// <summary>
    /// Fits a new window to the screen: height matching on its canvas scaler and the notch indent on
    /// the anchors of its direct children (unless marked to ignore it).
    /// </summary>
    public void AdaptScreen(SceneObject window)
    {
        UIAdaptScreen? marks = window.GetComponent<UIAdaptScreen>();
        bool indent = ScreenIndent > 0f && (marks is null || !marks.IgnoreAdaptation);
        if (!adaptMatchHeight && !indent)
            return;
        bool needHide = marks is not null && marks.AdaptNeedHide;
        if (needHide)
            window.SetActive(false);
        if (adaptMatchHeight && window.GetComponent<CanvasScaler>() is { } scaler && scaler.MatchWidthOrHeight != 1f)
            scaler.MatchWidthOrHeight = 1f;
        if (indent)
        {
            Transform t = window.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform child = t.GetChild(i);
                if (child.SceneObject.GetComponent<UIAdaptScreen>() is { IgnoreAdaptation: true })
                    continue;
                if (child is RectTransform rt)
                    UIIndentAdjuster.ApplyIndent(rt, rt.AnchorMin, rt.AnchorMax, ScreenIndent, ScreenIndent);
            }
        }
        if (needHide)
            window.SetActive(true);
    }

    private void CreateCameras()
    {
        LayerUI = GameConfig.UILayer;
        LayerUINoBlur = GameConfig.UINoBlurLayer;
        LayerUIHide = GameConfig.UIHideLayer;

        var camObj = new SceneObject("2DCamera") { Layer = LayerUI };
        SceneManager.DontDestroyOnLoad(camObj);
        Camera cam = camObj.AddComponent<Camera>();
        cam.AllowHdr = false;
        cam.AllowMsaa = false;
        cam.UseOcclusionCulling = false;
        cam.Orthographic = true;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.BackgroundColor = Color.Black;
        cam.NearClipPlane = 0f;
        cam.FarClipPlane = 20f;
        cam.CullingMask = 1 << LayerUI;
        camObj.Transform.Position = new Vector3(0f, 100f, 0f);
        Camera2D = cam;

        var blurObj = new SceneObject("2DCameraNoBlur") { Layer = LayerUINoBlur };
        SceneManager.DontDestroyOnLoad(blurObj);
        Camera blur = blurObj.AddComponent<Camera>();
        // Every setting of the 2D camera, its place included; then what differs.
        blur.CopyFrom(cam);
        blur.CullingMask = 1 << LayerUINoBlur;
        blur.Depth = cam.Depth + 1;
        blurObj.SetActive(false);
        Camera2DBlur = blur;
    }

    private void CreateRoots()
    {
        // Pointer input reaches the panels through an event system; one is made when the scene has none.
        if (EventSystem.Current is null)
        {
            var events = new SceneObject("EventSystem");
            SceneManager.DontDestroyOnLoad(events);
            events.AddComponent<EventSystem>();
            events.AddComponent<PointerInputModule>();
        }
        UIRoot = CreateRoot("UIRoot", null, 0);
        UIRootNum = CreateRoot("UIRootNum", LayerUI, 0);
        UIRootEntity = CreateRoot("UIRootEntity", LayerUI, -100);
        UIRootEntity.SceneObject.AddComponent<GraphicRaycaster>();
        UIRootModel = CreateRoot("UIRootModel", null, 0);
        UIModelStageManager.Init();
    }

    private Transform CreateRoot(string name, int? canvasLayer, int sortingOrder)
    {
        var obj = new SceneObject(name);
        SceneManager.DontDestroyOnLoad(obj);
        if (canvasLayer is int layer)
        {
            obj.Layer = layer;
            obj.AddComponent<RectTransform>();
            Canvas canvas = obj.AddComponent<Canvas>();
            SetCanvasToCamera(canvas);
            canvas.SortingOrder = sortingOrder;
            CanvasScaler scaler = obj.AddComponent<CanvasScaler>();
            ConfigureScaler(scaler, adaptMatchHeight);
        }
        return obj.Transform;
    }

    /// <summary>Whether a panel root is a full window template (it carries a canvas scaler), which gets the default open and close sounds.</summary>
    internal static bool IsWindowTemplate(SceneObject root) => root.GetComponent<CanvasScaler>() is not null;

    /// <summary>Scales a canvas from the 1920 x 1080 design to the screen, following its height (<paramref name="matchHeight"/>) or width.</summary>
    internal static void ConfigureScaler(CanvasScaler scaler, bool matchHeight)
    {
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(DesignSize.Width, DesignSize.Height);
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = matchHeight ? 1f : 0f;
    }

    private void SetCanvasToCamera(Canvas canvas)
    {
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera2D;
        canvas.PlaneDistance = 10f;
    }

    /// <summary>Loads a data asset of the UI synchronously through the factory's asset source; the loader is the caller's to keep.</summary>
    internal Framework.Resource.Loaders.BaseLoader? LoadUIAsset(string path, out object? asset) => _templates.LoadAsset(path, out asset);

    private void LoadColors()
    {
        _colorLoader = _templates.LoadAsset(ColorAssetPath, out object? asset);
        if (asset is not UIColorDataObject table)
            return;
        foreach (UIColorData d in table.datas)
            colors[d.ID] = d;
    }
}

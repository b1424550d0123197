using Gorsel.Engine.Core;
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Canvases;

/// <summary>
/// The root of a tree of UI graphics. A root canvas is drawn over the screen (overlay), in front of a camera at
/// <see cref="PlaneDistance"/>, or as an object in the world. A nested canvas draws as part of its parent unless it
/// overrides sorting, in which case it draws on its own at its <see cref="SortingOrder"/>; canvases that draw on
/// their own are drawn in increasing sorting order (ties in the order they were enabled). Needs a <see cref="RectTransform"/>
/// (added when missing). Main thread only.
/// </summary>
public sealed class Canvas : Component
{
    static Canvas()
    {
        ResetRegistry.Register("Canvas.ResetAll", ResetAll, ResetOrder.Engine);
    }

    private static readonly List<Canvas> s_enabled = new();
    private RenderMode _renderMode;
    private float _scaleFactor = 1f;
    private bool _overrideSorting;
    private int _sortingOrder;

    /// <summary>Raised before canvases are drawn, after their update (layout and graphic rebuilds).</summary>
    public static event Action? WillRenderCanvases;

    public RenderMode RenderMode
    {
        get => IsRootCanvas ? _renderMode : RootCanvas._renderMode;
        set => _renderMode = value;
    }

    /// <summary>The camera of a screen-space-camera canvas, and the event camera of a world canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera of a screen-space-camera canvas.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Canvas units per screen pixel, set by a canvas scaler.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            float scale = value > 0 ? value : 1f;
            if (scale == _scaleFactor)
                return;
            _scaleFactor = scale;
            RebuildTexts();
        }
    }

    private static readonly List<Graphics.Text> s_texts = [];

    // Glyphs are rasterised at the canvas scale: after a change (a resized window) every text below
    // lays out again, or it would stay drawn at the old scale, blurred or blocky. Rare; walks the tree.
    private void RebuildTexts()
    {
        s_texts.Clear();
        SceneObject.GetComponentsInChildren(true, s_texts);
        foreach (Graphics.Text text in s_texts)
            text.SetVerticesDirty();
        s_texts.Clear();
    }

    /// <summary>Sprite pixels per canvas unit at scale 1.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>True on a nested canvas that draws on its own at its sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value)
                return;
            _overrideSorting = value;
            MarkHierarchyDirty();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Extra vertex channels shaders of this canvas read.</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    /// <summary>The outermost enabled canvas of this one's tree (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas())
                c = p;
            return c;
        }
    }

    /// <summary>True when the canvas draws on its own: a root, or a nested canvas overriding sorting.</summary>
    public bool IsSortingCanvas => _overrideSorting || IsRootCanvas;

    /// <summary>Camera that draws the canvas, or null for overlay (and camera mode without a camera).</summary>
    public Camera? RenderCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
        }
    }

    /// <summary>Times this canvas rebuilt its draw batches (a frame without changes reuses them).</summary>
    public int BatchRebuildCount { get; internal set; }

    /// <summary>Draw calls this canvas issued in the last frame it was drawn.</summary>
    public int LastDrawCallCount { get; internal set; }

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => s_enabled;

    [field: NonCloned]
    internal CanvasBatch Batch { get; } = new();

    /// <summary>Runs the canvas update (layout, clipping, graphic rebuilds) now.</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < s_enabled.Count; i++)
        {
            if (s_enabled[i].IsRootCanvas)
                s_enabled[i].UpdateScreenPlacement();
        }
        CanvasUpdateRegistry.PerformUpdate();
        WillRenderCanvases?.Invoke();
    }

    /// <summary>Makes the canvas rebuild its draw batches at the next draw.</summary>
    public void MarkHierarchyDirty()
    {
        Batch.MarkDirty();
        var parent = FindParentCanvas();
        parent?.MarkHierarchyDirty();
    }

    /// <summary>Places a screen-space root canvas over the screen or in front of its camera, at its scale.</summary>
    internal void UpdateScreenPlacement()
    {
        if (_renderMode == RenderMode.WorldSpace || Transform is not RectTransform rt)
            return;
        Vector2 screen;
        var cam = WorldCamera;
        if (_renderMode == RenderMode.ScreenSpaceCamera && cam != null && cam.IsActiveAndEnabled)
        {
            var px = cam.PixelRect;
            screen = new Vector2(px.Width, px.Height);
        }
        else
        {
            cam = null;
            screen = GameHost.Current is { } host ? new Vector2(host.Device.Width, host.Device.Height) : new Vector2(1280, 720);
        }
        float scale = _scaleFactor;
        Set(rt, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), screen / scale);
        if (cam == null)
        {
            if (rt.AnchoredPosition != screen * 0.5f)
                rt.AnchoredPosition = screen * 0.5f;
            if (rt.LocalRotation != Quaternion.Identity)
                rt.LocalRotation = Quaternion.Identity;
            var s = new Vector3(scale, scale, scale);
            if (rt.LocalScale != s)
                rt.LocalScale = s;
            return;
        }
        var ct = cam.Transform;
        float d = PlaneDistance;
        float unitsPerPixel = cam.Orthographic
            ? 2f * cam.OrthographicSize / MathF.Max(1f, screen.Y)
            : 2f * d * MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * MathF.PI / 360f) / MathF.Max(1f, screen.Y);
        var pos = ct.Position + ct.Forward * d;
        if (rt.Position != pos)
            rt.Position = pos;
        if (rt.Rotation != ct.Rotation)
            rt.Rotation = ct.Rotation;
        float k = unitsPerPixel * scale;
        var ls = new Vector3(k, k, k);
        if (rt.LocalScale != ls)
            rt.LocalScale = ls;
    }

    private static void Set(RectTransform rt, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        if (rt.AnchorMin != min)
            rt.AnchorMin = min;
        if (rt.AnchorMax != max)
            rt.AnchorMax = max;
        if (rt.Pivot != pivot)
            rt.Pivot = pivot;
        if (rt.SizeDelta != size)
            rt.SizeDelta = size;
    }

    /// <summary>The nearest enabled canvas on an ancestor, or null.</summary>
    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled)
                return c;
        }
        return null;
    }

    /// <summary>Sorting canvases drawn by a camera (null: the overlay ones), in drawing order, into a caller's list.</summary>
    internal static void GetSortingCanvases(Camera? camera, List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            if (!c.IsSortingCanvas || !c.SceneObject.ActiveInHierarchy)
                continue;
            var root = c.RootCanvas;
            bool drawn = root._renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => camera == null,
                // A camera draws its canvases only on layers it sees: moving a panel to a layer no camera sees hides it.
                RenderMode.ScreenSpaceCamera => root.WorldCamera != null && root.WorldCamera.IsActiveAndEnabled
                    ? root.WorldCamera == camera && camera.SeesLayer(c.SceneObject.Layer)
                    : camera == null,
                _ => camera != null && camera.SeesLayer(c.SceneObject.Layer),
            };
            if (!drawn)
                continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].SortingOrder > c.SortingOrder)
                at--;
            into.Insert(at, c);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (Transform is not RectTransform)
            SceneObject.AddComponent<RectTransform>();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        UISystem.Hook();
        s_enabled.Add(this);
        MarkHierarchyDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        FindParentCanvas()?.MarkHierarchyDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnTransformParentChanged() => MarkHierarchyDirty();

    /// <summary>Forgets every canvas (engine reset).</summary>
    internal static void ResetAll()
    {
        s_enabled.Clear();
        WillRenderCanvases = null;
    }
}

using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.UI;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Selectables;

namespace Framework.Tools;

/// <summary>
/// The beginner guide's highlighter: lifts one widget of another panel above the guide's dark mask by
/// raising its canvases and the renderer orders of its effects and models to <see cref="highlightLayerOrder"/>, forwards clicks on its buttons and toggles
/// to the guide's table ("onClickWidget"), keeps guide objects (a hand, a frame) over it every frame,
/// and draws a pointing arrow. Cancelling puts every canvas back as it was, its own sorting switch
/// included. Lives on the guide's object. Main thread.
/// </summary>
[LuaBind]
public sealed class RookieUIHelper : Component
{
    /// <summary>The sorting order the hooked widget gets; from the guide's template.</summary>
    public int highlightLayerOrder;

    private readonly List<CanvasRecord> canvasOverrides = new();
    private readonly List<Transform> followUIs = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIRendererOrder> rendererOverrides = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Toggle> _toggles = new();
    private RectTransform? hkWidget;
    private bool hookClick = true;
    private LuaTable? luaTable;
    private bool widgetNeedHook;
    private bool widgetHasCanvas;
    private Action? _onClick;
    private Action<bool>? _onToggle;

    /// <summary>The hooked widget, or null.</summary>
    [LuaIgnore]
    public RectTransform? HookedWidget => hkWidget;

    /// <summary>Whether a hook waits for its widget to become active.</summary>
    [LuaIgnore]
    public bool IsHookPending => widgetNeedHook;

    /// <summary>Binds the guide's table (the one bound before is forgotten).</summary>
    public void BindLuaObj(LuaTable? table)
    {
        luaTable?.Dispose();
        luaTable = table;
    }

    /// <summary>Lifts <paramref name="widget"/> above the mask; with <paramref name="needClick"/> its clicks also reach the guide.</summary>
    public void HookWidget(RectTransform widget, bool needClick)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (!widgetNeedHook)
            CancelWidgetHooking(true);
        hookClick = needClick;
        hkWidget = widget;
        if (!widget.SceneObject.ActiveInHierarchy)
        {
            widgetNeedHook = true;
            widgetHasCanvas = false;
            return;
        }
        widgetNeedHook = false;
        SceneObject obj = widget.SceneObject;
        if (needClick)
        {
            _onClick ??= OnClickWidget;
            _onToggle ??= OnToggleWidget;
            _buttons.Clear();
            obj.GetComponentsInChildren(true, _buttons);
            foreach (Button b in _buttons)
                b.OnClick.AddListener(_onClick);
            _toggles.Clear();
            obj.GetComponentsInChildren(true, _toggles);
            foreach (Toggle t in _toggles)
                t.OnValueChanged.AddListener(_onToggle);
        }
        int baseOrder = obj.GetComponentInParent<Canvas>(true)?.SortingOrder ?? 0;
        canvasOverrides.Clear();
        _canvases.Clear();
        obj.GetComponentsInChildren(true, _canvases);
        foreach (Canvas c in _canvases)
        {
            canvasOverrides.Add(new CanvasRecord(c, c.SortingOrder, c.OverrideSorting));
            c.SortingOrder = highlightLayerOrder + c.SortingOrder - baseOrder;
        }
        // Effects and models of the widget rise with it; cancelling gives them base order 0 again.
        rendererOverrides.Clear();
        obj.GetComponentsInChildren(true, rendererOverrides);
        foreach (UIRendererOrder o in rendererOverrides)
            o.SetBaseOrder(highlightLayerOrder - baseOrder);
        widgetHasCanvas = obj.GetComponent<Canvas>() is not null;
        Canvas own = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        if (!widgetHasCanvas && hookClick && obj.GetComponent<GraphicRaycaster>() is null)
            obj.AddComponent<GraphicRaycaster>();
        own.OverrideSorting = true;
        own.SortingOrder = highlightLayerOrder;
    }

    /// <summary>Puts the hooked widget back and destroys what the hook added at once.</summary>
    public void CancelHooking() => CancelWidgetHooking(true);

    /// <summary>Adds a guide object that follows the widget, and places the followers now.</summary>
    public void AddFollowTransform(Transform? t)
    {
        if (t is not null)
            followUIs.Add(t);
        CheckWidgetHooking();
    }

    /// <summary>
    /// Places, turns and stretches <paramref name="arrowTrans"/> from the start point to the end point;
    /// a point whose flag is above 0 is a scene position seen by the main camera, else a UI position.
    /// </summary>
    public void NoticeWidgtCenter(Vector3 endPos, int endIsWorldPos, Vector3 startPos, int startIsWorldPos, RectTransform? arrowTrans)
    {
        if (arrowTrans is null)
            return;
        Camera ui = UIUtils.Get2DCamera();
        Camera? main = Camera.Main;
        Vector3 end = endIsWorldPos > 0 && main is not null ? ui.ViewportToWorldPoint(main.WorldToViewportPoint(endPos)) : endPos;
        Vector3 start = startIsWorldPos > 0 && main is not null ? ui.ViewportToWorldPoint(main.WorldToViewportPoint(startPos)) : startPos;
        Vector3 s = ui.WorldToScreenPoint(start);
        Vector3 e = ui.WorldToScreenPoint(end);
        Rect screen = ui.PixelRect;
        float w = screen.Width, h = screen.Height;
        float dw = UIUtils.GetCurDesignWidth(), dh = UIUtils.GetCurDesignHeight();
        Vector3 m = (s + e) * 0.5f;
        arrowTrans.AnchoredPosition = new Vector2((m.X / w - 0.5f) * dw, (m.Y / h - 0.5f) * dh);
        var d = new Vector3((e.X - s.X) / w * dw, (e.Y - s.Y) / h * dh, 0f);
        float angle = ArrowAngle(d);
        arrowTrans.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (d.Y > 0f ? -angle : angle) * MathF.PI / 180f);
        arrowTrans.SizeDelta = new Vector2(d.Length(), arrowTrans.SizeDelta.Y);
    }

    /// <summary>The unsigned angle in degrees between <paramref name="d"/> and the left direction.</summary>
    internal static float ArrowAngle(Vector3 d)
    {
        float len = d.Length();
        if (len == 0f)
            return 0f;
        float cos = Math.Clamp(Vector3.Dot(d / len, -Vector3.UnitX), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>Undoes the hook: listeners removed, canvases restored, added parts destroyed (now or at the end of the frame).</summary>
    [LuaIgnore]
    public void CancelWidgetHooking(bool immedate = true)
    {
        RectTransform? widget = hkWidget;
        hkWidget = null;
        followUIs.Clear();
        if (widget is null || !EngineObject.IsAlive(widget))
        {
            widgetNeedHook = false;
            widgetHasCanvas = false;
            return;
        }
        SceneObject obj = widget.SceneObject;
        if (_onClick is not null)
        {
            _buttons.Clear();
            obj.GetComponentsInChildren(true, _buttons);
            foreach (Button b in _buttons)
                b.OnClick.RemoveListener(_onClick);
        }
        if (_onToggle is not null)
        {
            _toggles.Clear();
            obj.GetComponentsInChildren(true, _toggles);
            foreach (Toggle t in _toggles)
                t.OnValueChanged.RemoveListener(_onToggle);
        }
        foreach (CanvasRecord r in canvasOverrides)
        {
            if (!EngineObject.IsAlive(r.Canvas))
                continue;
            r.Canvas.SortingOrder = r.Order;
            r.Canvas.OverrideSorting = r.OverrideSorting;
        }
        foreach (UIRendererOrder o in rendererOverrides)
        {
            if (EngineObject.IsAlive(o))
                o.SetBaseOrder(0);
        }
        widgetNeedHook = false;
        if (!widgetHasCanvas)
        {
            if (obj.GetComponent<GraphicRaycaster>() is { } raycaster)
                DestroyPart(raycaster, immedate);
            if (obj.GetComponent<Canvas>() is { } canvas)
            {
                canvas.OverrideSorting = false;
                DestroyPart(canvas, immedate);
            }
        }
        widgetHasCanvas = false;
    }

    protected override void OnUpdate() => CheckWidgetHooking();

    protected override void OnDestroy()
    {
        CancelWidgetHooking(false);
        luaTable?.Dispose();
        luaTable = null;
    }

    private void CheckWidgetHooking()
    {
        if (hkWidget is null || !EngineObject.IsAlive(hkWidget))
            return;
        if (widgetNeedHook && hkWidget.SceneObject.ActiveInHierarchy)
            HookWidget(hkWidget, hookClick);
        Vector3 at = hkWidget.Position;
        for (int i = 0; i < followUIs.Count; i++)
        {
            Transform f = followUIs[i];
            if (EngineObject.IsAlive(f))
                f.Position = new Vector3(at.X, at.Y, f.Position.Z);
        }
    }

    private void OnClickWidget() => ScriptCall.CallMethod(luaTable, "onClickWidget", "UI");

    private void OnToggleWidget(bool isOn) => ScriptCall.CallMethod(luaTable, "onClickWidget", "UI");

    private static void DestroyPart(Component part, bool immediate)
    {
        if (immediate)
            EngineObject.DestroyImmediate(part);
        else
            EngineObject.Destroy(part);
    }

    /// <summary>A canvas the hook changed, with its order and own sorting switch from before.</summary>
    private readonly record struct CanvasRecord(Canvas Canvas, int Order, bool OverrideSorting);
}

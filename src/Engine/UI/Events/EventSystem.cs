using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>
/// Routes input to the UI: each frame its input module turns the pointer into events for what the raycasters find,
/// and it keeps the selected object. <see cref="RaycastAll"/> asks every enabled raycaster and orders the hits
/// topmost first. The most recently enabled event system is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Component
{
    static EventSystem()
    {
        ResetRegistry.Register("EventSystem.ResetAll", ResetAll, ResetOrder.Engine);
    }

    private static readonly List<EventSystem> s_systems = new();
    private static readonly Comparison<RaycastResult> s_comparer = Compare;
    [NonCloned]
    private readonly BaseEventData _selectData;
    [NonCloned]
    private SceneObject? _selected;
    private bool _selecting;

    public EventSystem()
    {
        _selectData = new BaseEventData(this);
    }

    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[^1] : null;

    /// <summary>Pixels a pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelectedObject => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>True while a selection change is being sent (a nested change is refused).</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>Moves the selection, sending deselect to the old object and select to the new one.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting)
            return;
        if (selected == CurrentSelectedObject)
            return;
        data ??= _selectData;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every raycaster's hits for the pointer, topmost first, into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var all = BaseRaycaster.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsActiveAndEnabled)
                r.Raycast(eventData, results);
        }
        results.Sort(s_comparer);
    }

    /// <summary>True when the pointer is over a UI object (by its last raycast).</summary>
    public bool IsPointerOverGameObject()
    {
        var module = GetComponent<PointerInputModule>();
        return module != null && module.IsPointerOverUI;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => s_systems.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => s_systems.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (Current != this)
            return;
        var module = GetComponent<PointerInputModule>();
        if (module != null && module.IsActiveAndEnabled)
            module.Process();
        if (CurrentSelectedObject != null)
            ExecuteEvents.Execute(CurrentSelectedObject, _selectData, ExecuteEvents.UpdateSelectedHandler);
    }

    internal static void ResetAll()
    {
        s_systems.Clear();
        BaseRaycaster.ResetAll();
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module)
        {
            var ca = a.Module!.EventCamera;
            var cb = b.Module!.EventCamera;
            if (ca != null && cb != null && ca != cb && ca.Depth != cb.Depth)
                return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority)
                return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority)
                return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth && a.Module == b.Module)
            return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance)
            return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}

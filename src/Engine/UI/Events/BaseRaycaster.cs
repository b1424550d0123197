using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>Finds what a pointer is over for the event system; enabled raycasters take part in every raycast.</summary>
public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> s_raycasters = new();

    internal static List<BaseRaycaster> All => s_raycasters;

    /// <summary>The camera hits are seen through (null for overlay canvases).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Orders hits of different raycasters before sorting orders do (higher first).</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>Appends the hits under the pointer, topmost first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <inheritdoc/>
    protected internal override void OnEnable() => s_raycasters.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => s_raycasters.Remove(this);

    internal static void ResetAll() => s_raycasters.Clear();
}

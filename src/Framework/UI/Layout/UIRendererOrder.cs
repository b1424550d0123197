using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Gives the renderers on its object (particles, models) a sorting order on layer "Default", so they draw between
/// the panel's canvases: <see cref="order"/> plus <see cref="baseOrder"/>, which the lazy effect player and the
/// beginner guide use to lift them above a highlight and put them back. Enabling sets the base order back to 0
/// without reapplying. Main thread.
/// </summary>
public sealed class UIRendererOrder : Component
{
    /// <summary>The renderers' order above the base.</summary>
    public int order = 500;

    /// <summary>Added to <see cref="order"/>.</summary>
    public int baseOrder;

    [NonCloned]
    private Renderer[]? _renderers;

    /// <summary>The renderers collected at creation (none before).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers ?? [];

    /// <summary>Stores the order and gives it (plus the base order) to every renderer that has another one.</summary>
    public void SetOrder(int newOrder)
    {
        order = newOrder;
        if (_renderers is null)
            return;
        int sorting = order + baseOrder;
        foreach (Renderer r in _renderers)
        {
            if (!EngineObject.IsAlive(r) || r.SortingOrder == sorting)
                continue;
            r.SortingLayerName = SortingLayer.DefaultName;
            r.SortingOrder = sorting;
        }
    }

    /// <summary>Stores the base order and applies the stored order again.</summary>
    public void SetBaseOrder(int newBaseOrder)
    {
        baseOrder = newBaseOrder;
        SetOrder(order);
    }

    protected override void OnCreate()
    {
        var list = new List<Renderer>();
        SceneObject.GetComponents(list);
        _renderers = list.ToArray();
        SetOrder(order);
    }

    protected override void OnEnable() => baseOrder = 0;
}

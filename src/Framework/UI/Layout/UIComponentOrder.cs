using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>Keeps the canvas of its object <see cref="Order"/> sorting steps above the nearest overriding parent canvas.</summary>
[LuaBind]
public sealed class UIComponentOrder : Component
{
    /// <summary>The offset above the parent canvas.</summary>
    public int Order;

    private int baseOrder;
    private Canvas? canvas;

    /// <summary>The order last taken from the parent canvas.</summary>
    [LuaIgnore]
    public int BaseOrder => baseOrder;

    protected override void OnCreate() => canvas = SceneObject.GetComponent<Canvas>();

    // One frame later, so the parent canvases have their final orders.
    protected override void OnEnable() => StartTask(SetOrderNextFrame());

    /// <summary>Takes the order of the nearest active ancestor canvas that overrides sorting (else the top one) and sets own order above it.</summary>
    public void SetComponentOrder()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not { } c || !c.IsActiveAndEnabled)
                continue;
            baseOrder = c.SortingOrder;
            if (c.OverrideSorting)
                break;
        }
        canvas ??= SceneObject.GetComponent<Canvas>();
        if (canvas is null)
            return;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = Order + baseOrder;
    }

    private System.Collections.IEnumerator SetOrderNextFrame()
    {
        yield return null;
        SetComponentOrder();
    }
}

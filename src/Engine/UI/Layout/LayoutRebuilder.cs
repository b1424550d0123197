using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Engine.UI.Layout;

/// <summary>
/// Rebuilds the layout of one subtree: the horizontal inputs children first, then the horizontal controllers
/// parents first, then the same vertically. <see cref="MarkLayoutForRebuild"/> queues the outermost layout group
/// above a changed rectangle for the next canvas update; <see cref="ForceRebuildLayoutImmediate"/> does it now.
/// One rebuilder per root is kept and reused.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    static LayoutRebuilder()
    {
        ResetRegistry.Register("LayoutRebuilder.ResetAll", ResetAll, ResetOrder.Engine);
    }

    // Weakly keyed, so panels destroyed long ago do not keep their rebuilders.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RectTransform, LayoutRebuilder> s_rebuilders = new();
    private static readonly List<Component> s_components = new();
    private static readonly List<Component> s_scratch = new();
    private readonly RectTransform _root;

    private LayoutRebuilder(RectTransform root)
    {
        _root = root;
    }

    public Transform Transform => _root;

    public bool IsDestroyed => _root.IsDestroyed;

    /// <summary>Queues the layout around a rectangle for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed)
            return;
        var root = rect;
        for (var p = rect.Parent as RectTransform; p != null && HasEnabledGroup(p); p = p.Parent as RectTransform)
            root = p;
        if (!HasController(root) && !ReferenceEquals(root, rect))
            root = rect;
        if (!HasController(root) && !HasController(rect))
            return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(For(root));
    }

    /// <summary>Runs the layout of a subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => For(rect).Rebuild(CanvasUpdate.Layout);

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || _root.IsDestroyed)
            return;
        CalculateInputs(_root, 0);
        Control(_root, 0);
        CalculateInputs(_root, 1);
        Control(_root, 1);
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    /// <summary>Forgets every kept rebuilder (engine reset).</summary>
    internal static void ResetAll() => s_rebuilders.Clear();

    private static LayoutRebuilder For(RectTransform rect) => s_rebuilders.GetValue(rect, static r => new LayoutRebuilder(r));

    private static void CalculateInputs(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
            return;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
                CalculateInputs(child, axis);
        }
        int start = s_components.Count;
        rect.SceneObject.GetComponents(s_scratch);
        s_components.AddRange(s_scratch);
        s_scratch.Clear();
        for (int i = start; i < s_components.Count; i++)
        {
            if (s_components[i] is ILayoutElement e && s_components[i].IsActiveAndEnabled)
            {
                if (axis == 0)
                    e.CalculateLayoutInputHorizontal();
                else
                    e.CalculateLayoutInputVertical();
            }
        }
        s_components.RemoveRange(start, s_components.Count - start);
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
            return;
        int start = s_components.Count;
        rect.SceneObject.GetComponents(s_scratch);
        s_components.AddRange(s_scratch);
        s_scratch.Clear();
        // Self controllers size the object before the groups on it place its children.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = start; i < s_components.Count; i++)
            {
                var c = s_components[i];
                if (c is not ILayoutController lc || !c.IsActiveAndEnabled || (c is ILayoutSelfController) != (pass == 0))
                    continue;
                if (axis == 0)
                    lc.SetLayoutHorizontal();
                else
                    lc.SetLayoutVertical();
            }
        }
        s_components.RemoveRange(start, s_components.Count - start);
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
                Control(child, axis);
        }
    }

    private static bool HasEnabledGroup(RectTransform rect)
    {
        rect.SceneObject.GetComponents(s_scratch);
        bool found = false;
        for (int i = 0; i < s_scratch.Count; i++)
        {
            if (s_scratch[i] is ILayoutGroup && s_scratch[i].IsActiveAndEnabled)
                found = true;
        }
        s_scratch.Clear();
        return found;
    }

    private static bool HasController(RectTransform rect)
    {
        rect.SceneObject.GetComponents(s_scratch);
        bool found = false;
        for (int i = 0; i < s_scratch.Count; i++)
        {
            if (s_scratch[i] is ILayoutController && s_scratch[i].IsActiveAndEnabled)
                found = true;
        }
        s_scratch.Clear();
        return found;
    }
}

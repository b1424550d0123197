using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Masks;

/// <summary>The toolkit's standard searches for stencil masking: the stopping canvas and the nesting depth.</summary>
public static class MaskUtilities
{
    private static readonly List<Mask> s_masks = new();
    private static readonly List<MaskableGraphic> s_graphics = new();

    /// <summary>
    /// The transform of the nearest enabled canvas on the object or above it that overrides sorting, else of the
    /// outermost canvas; null without any canvas.
    /// </summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Canvas? last = null;
        for (Transform? t = start; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled)
                continue;
            if (c.OverrideSorting)
                return c.Transform;
            last = c;
        }
        return last?.Transform;
    }

    /// <summary>
    /// Masks above an object up to and including the stopping object: 0 when the object is the stopping object, else
    /// the number of ancestors from its parent up to the stopping object carrying an enabled mask whose graphic is active.
    /// </summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (transform == stopAfter)
            return 0;
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            s_masks.Clear();
            t.SceneObject.GetComponents(s_masks);
            for (int i = 0; i < s_masks.Count; i++)
            {
                if (s_masks[i].MaskEnabled() && s_masks[i].Graphic!.IsActiveAndEnabled)
                {
                    depth++;
                    break;
                }
            }
            if (t == stopAfter)
                break;
        }
        s_masks.Clear();
        return depth;
    }

    /// <summary>Tells every maskable graphic below an object (the object excluded) to recompute its stencil.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        s_graphics.Clear();
        mask.SceneObject.GetComponentsInChildren(true, s_graphics);
        for (int i = 0; i < s_graphics.Count; i++)
        {
            var g = s_graphics[i];
            if (g.SceneObject == mask.SceneObject)
                continue;
            g.RecalculateMasking();
        }
        s_graphics.Clear();
    }
}

using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Canvases;

/// <summary>
/// Settings for a whole subtree of UI: its alpha multiplies every graphic below, <see cref="Interactable"/> false
/// disables the selectables below, <see cref="BlocksRaycasts"/> false lets pointer raycasts pass through them.
/// <see cref="IgnoreParentGroups"/> stops the groups above from having a say.
/// </summary>
public sealed class CanvasGroup : Component, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    /// <summary>True when every enabled group from the object up (to one ignoring its parents) is interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled)
                continue;
            if (!g.Interactable)
                return false;
            if (g.IgnoreParentGroups)
                return true;
        }
        return true;
    }
}

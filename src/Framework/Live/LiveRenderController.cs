using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Framework.Live;

/// <summary>
/// The render controller of a 2D character: the sorting order its parts draw at and their common opacity, applied
/// to every graphic part below it. Our stand-in for the character runtime's controller. Main thread only.
/// </summary>
[LuaBind]
public sealed class LiveRenderController : Component
{
    [NonCloned] private readonly List<Graphic> _parts = new();
    private int _sortingOrder;
    private float _opacity = 1f;

    /// <summary>The order the character's parts sort at.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            var canvas = SceneObject.GetComponent<Gorsel.Engine.UI.Canvases.Canvas>();
            if (canvas is not null)
            {
                canvas.OverrideSorting = true;
                canvas.SortingOrder = value;
            }
        }
    }

    /// <summary>Opacity of every part, 0 to 1.</summary>
    public float Opacity
    {
        get => _opacity;
        set
        {
            _opacity = Math.Clamp(value, 0f, 1f);
            SceneObject.GetComponentsInChildren(true, _parts);
            foreach (var g in _parts)
            {
                var c = g.Color;
                g.Color = new Gorsel.Engine.Mathematics.Color(c.R, c.G, c.B, _opacity);
            }
        }
    }
}

using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// On the root of one book page: puts a <see cref="UITrapezoid"/> on every graphic of the page and
/// drives them all from one <see cref="FlipPercent"/> (1 the half lies flat, 0 edge-on, −1 flat on the
/// other side). The fold's outer edge grows by up to <see cref="MaxTopScale"/> toward edge-on.
/// </summary>
public sealed class UITrapezoidGroup : Component
{
    /// <summary>The page turns with its left half (true) or its right half (false).</summary>
    public bool LeftFlip;
    /// <summary>1 flat, 0 edge-on, −1 flat on the other side.</summary>
    public float FlipPercent = 1f;
    /// <summary>Vertical scale at the half's outer edge (derived).</summary>
    public float TopScale = 1f;
    /// <summary>Vertical scale at the centre line.</summary>
    public float BottomScale = 1f;
    /// <summary>Horizontal scale of the half (derived: the flip value).</summary>
    public float HeightScale = 1f;
    /// <summary>Extra outer-edge height at edge-on.</summary>
    public float MaxTopScale = 1f;

    [NonCloned] private readonly List<UITrapezoid> trapezoids = new();
    [NonCloned] private Graphic[] trapezoidGraphics = [];
    private bool _LeftFlip;
    private float _FlipPercent = 1f;
    private float _TopScale = 1f;
    private float _BottomScale = 1f;
    private float _HeightScale = 1f;

    /// <summary>The effects on the page's graphics, in the order found.</summary>
    public IReadOnlyList<UITrapezoid> Trapezoids => trapezoids;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _TopScale = TopScale;
        _BottomScale = BottomScale;
        _HeightScale = HeightScale;
        var graphics = new List<MaskableGraphic>();
        SceneObject.GetComponentsInChildren(true, graphics);
        trapezoids.Clear();
        trapezoidGraphics = new Graphic[graphics.Count];
        for (int i = 0; i < graphics.Count; i++)
        {
            UITrapezoid effect = global::Framework.Tools.EngineUtils.AddComponent<UITrapezoid>(graphics[i].SceneObject);
            effect.ViewRT = Transform as RectTransform;
            trapezoids.Add(effect);
            trapezoidGraphics[i] = graphics[i];
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        for (int i = 0; i < trapezoids.Count; i++)
        {
            if (EngineObject.IsAlive(trapezoids[i]))
                trapezoids[i].Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Refresh();

    /// <summary>Takes a changed flip value or side into the scales and passes changed scales to the effects.</summary>
    public void Refresh()
    {
        if (FlipPercent == _FlipPercent && LeftFlip == _LeftFlip)
            return;
        HeightScale = FlipPercent;
        TopScale = 1f + MaxTopScale * MathF.Sin((1f - MathF.Abs(FlipPercent)) * MathF.PI / 2f);
        _FlipPercent = FlipPercent;
        _LeftFlip = LeftFlip;
        UpdateChildren();
    }

    private void UpdateChildren()
    {
        if (TopScale == _TopScale && BottomScale == _BottomScale && HeightScale == _HeightScale)
            return;
        if (Transform is not RectTransform rect || rect.Rect.Width < 1f || rect.Rect.Height < 1f)
            return;
        _TopScale = TopScale;
        _BottomScale = BottomScale;
        _HeightScale = HeightScale;
        for (int i = 0; i < trapezoids.Count; i++)
        {
            UITrapezoid effect = trapezoids[i];
            if (!EngineObject.IsAlive(effect))
                continue;
            effect.Enabled = true;
            effect.ViewRT = rect;
            effect.TopScale = TopScale;
            effect.BottomScale = BottomScale;
            effect.HeightScale = HeightScale;
            effect.LeftFlip = LeftFlip;
            trapezoidGraphics[i].SetVerticesDirty();
        }
    }
}

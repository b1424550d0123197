using System.Numerics;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// A mesh effect that folds one half of its graphic about the vertical centre line of
/// <see cref="ViewRT"/>: the half is squeezed toward the line by <see cref="HeightScale"/> and its height
/// goes from <see cref="BottomScale"/> at the line to <see cref="TopScale"/> at the outer edge, so it looks
/// like a page seen in perspective while it turns. Driven by a <see cref="UITrapezoidGroup"/>.
/// </summary>
public sealed class UITrapezoid : BaseMeshEffect
{
    /// <summary>Vertical scale at the folded half's outer edge.</summary>
    public float TopScale = 1f;
    /// <summary>Vertical scale at the centre line.</summary>
    public float BottomScale = 1f;
    /// <summary>Horizontal scale of the half about the centre line (negative: on the other side).</summary>
    public float HeightScale = 1f;
    /// <summary>Fold the left half (true) or the right half (false).</summary>
    public bool LeftFlip;
    /// <summary>The rect whose centre line and area define the page; nothing is folded without one.</summary>
    public RectTransform? ViewRT;

    /// <inheritdoc/>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || ViewRT is null || ViewRT.IsDestroyed || Transform is not RectTransform own)
            return;
        Gorsel.Engine.Mathematics.Rect r = ViewRT.Rect;
        var min = new Vector3(r.X, r.Y, 0f);
        var max = new Vector3(r.X + r.Width, r.Y + r.Height, 0f);
        if (!ReferenceEquals(ViewRT, own))
        {
            min = own.InverseTransformPoint(ViewRT.TransformPoint(min));
            max = own.InverseTransformPoint(ViewRT.TransformPoint(max));
        }
        float cx = (min.X + max.X) * 0.5f, cy = (min.Y + max.Y) * 0.5f;
        UIVertex v = default;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            float x = v.Position.X, y = v.Position.Y;
            float t;
            if (!LeftFlip)
            {
                if (x < cx)
                    continue;
                t = max.X - cx != 0f ? (max.X - x) / (max.X - cx) : 0f;
                x = cx + (x - cx) * HeightScale;
            }
            else
            {
                if (x >= cx)
                    continue;
                t = cx - min.X != 0f ? (x - min.X) / (cx - min.X) : 0f;
                x = cx - (x - cx) * HeightScale;
            }
            float s = MathF.Max(0f, float.Lerp(TopScale, BottomScale, Math.Clamp(t, 0f, 1f)));
            v.Position = new Vector3(x, cy + (y - cy) * s, v.Position.Z);
            vh.SetUIVertex(v, i);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        ViewRT = null;
        base.OnDisable();
    }
}

using Gorsel.Engine.Core;
using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// Keeps its rect's horizontal edge anchors shifted inward by the current left and right indents.
/// The indent is always applied to the anchors the rect had at creation, so it never accumulates.
/// </summary>
public sealed class UIIndentAdjuster : Component
{
    static UIIndentAdjuster()
    {
        ResetRegistry.Register("UIIndentAdjuster.ResetStatics", ResetStatics);
    }

    private static readonly HashSet<UIIndentAdjuster> curAdjusters = new();
    private static float indentLeft;
    private static float indentRight;

    private Vector2 rawAnchorMin;
    private Vector2 rawAnchorMax;
    private RectTransform? rectTrans;

    /// <summary>The current left indent, a fraction of the width.</summary>
    public static float IndentLeft => indentLeft;
    /// <summary>The current right indent, a fraction of the width.</summary>
    public static float IndentRight => indentRight;

    /// <summary>Stores the indents and applies them to every enabled adjuster.</summary>
    public static void SetIndents(float left, float right)
    {
        indentLeft = left;
        indentRight = right;
        foreach (UIIndentAdjuster a in curAdjusters)
            a.Apply();
    }

    /// <summary>Writes the indented anchors of (<paramref name="min"/>, <paramref name="max"/>) into <paramref name="rect"/>; y stays.</summary>
    public static void ApplyIndent(RectTransform rect, Vector2 min, Vector2 max, float left, float right)
    {
        rect.AnchorMin = new Vector2(AnchorIndent.ShiftMin(min.X, left), rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(AnchorIndent.ShiftMax(max.X, right), rect.AnchorMax.Y);
    }

    /// <summary>Forgets every adjuster and zeroes the indents (tests, process reset).</summary>
    internal static void ResetStatics()
    {
        curAdjusters.Clear();
        indentLeft = 0f;
        indentRight = 0f;
    }

    protected override void OnCreate()
    {
        rectTrans = SceneObject.GetComponent<RectTransform>();
        if (rectTrans is not null)
        {
            rawAnchorMin = rectTrans.AnchorMin;
            rawAnchorMax = rectTrans.AnchorMax;
        }
    }

    protected override void OnEnable()
    {
        Apply();
        curAdjusters.Add(this);
    }

    protected override void OnDisable() => curAdjusters.Remove(this);

    protected override void OnDestroy() => curAdjusters.Remove(this);

    private void Apply()
    {
        if (rectTrans is not null)
            ApplyIndent(rectTrans, rawAnchorMin, rawAnchorMax, indentLeft, indentRight);
    }
}

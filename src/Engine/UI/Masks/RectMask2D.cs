using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Masks;

/// <summary>
/// Clips the graphics below it to its rectangle (axis-aligned, drawn with the scissor test) and refuses raycasts
/// outside it. Graphics wholly outside are not drawn. Nested ones clip to the intersection.
/// </summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <inheritdoc/>
    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (Transform is not UI.RectTransform)
            SceneObject.AddComponent<RectTransform>();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => GetComponentInParent<Canvas>()?.MarkHierarchyDirty();

    /// <inheritdoc/>
    protected internal override void OnDisable() => GetComponentInParent<Canvas>()?.MarkHierarchyDirty();
}

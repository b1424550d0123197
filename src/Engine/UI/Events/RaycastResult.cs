using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>One pointer raycast hit: the object, the raycaster that found it and how to order it against other hits.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;

    /// <summary>Distance from the event camera (0 for overlay canvases).</summary>
    public float Distance;

    /// <summary>Draw order inside its canvas; higher is on top.</summary>
    public int Depth;

    /// <summary>Sorting order of the canvas drawing the hit.</summary>
    public int SortingOrder;

    public int Index;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => Module != null && SceneObject != null && !SceneObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "no hit";
}

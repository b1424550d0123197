using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// One pass of one material slot of one renderer, as the scene renderer draws it for a camera, with its sort
/// key. Opaque items (queue up to <see cref="SceneRenderer.LastOpaqueQueue"/>) sort by queue, then nearest
/// first; transparent ones by sorting layer value, sorting order, queue, then farthest first. Ties keep the
/// order of collection (<see cref="Sequence"/>). A canvas or other drawable can be placed among transparent
/// items by giving it the same key (see <see cref="Compare"/>).
/// </summary>
public readonly record struct SceneDrawItem(
    Renderer Renderer,
    Mesh Mesh,
    int SubMesh,
    Material Material,
    int Pass,
    Matrix4x4 Model,
    int Queue,
    int SortingLayerValue,
    int SortingOrder,
    float Distance,
    int Sequence)
{
    /// <summary>True for items of the transparent queues.</summary>
    public bool IsTransparent => Queue > SceneRenderer.LastOpaqueQueue;

    /// <summary>The drawing order of two items: negative when <paramref name="a"/> draws first.</summary>
    public static int Compare(in SceneDrawItem a, in SceneDrawItem b)
    {
        bool ta = a.IsTransparent, tb = b.IsTransparent;
        if (ta != tb)
            return ta ? 1 : -1;
        int c;
        if (!ta)
        {
            if ((c = a.Queue.CompareTo(b.Queue)) != 0 || (c = a.Distance.CompareTo(b.Distance)) != 0)
                return c;
            return a.Sequence.CompareTo(b.Sequence);
        }
        if ((c = a.SortingLayerValue.CompareTo(b.SortingLayerValue)) != 0 || (c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0
            || (c = a.Queue.CompareTo(b.Queue)) != 0 || (c = b.Distance.CompareTo(a.Distance)) != 0)
            return c;
        return a.Sequence.CompareTo(b.Sequence);
    }
}

using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// One cell of a drag board template: its id (above 0 one side, below 0 the other, 0 the middle), where a
/// placed object stands relative to the cell, and whether the cell is locked.
/// </summary>
[LuaBind]
public sealed class DragGrid : Component
{
    /// <summary>The cell id.</summary>
    public int GridInfo;

    /// <summary>Offset from the cell's position where a placed object stands.</summary>
    public Vector3 PutPos;

    /// <summary>A locked cell takes no object and lets none be picked up.</summary>
    public bool Locked;
}

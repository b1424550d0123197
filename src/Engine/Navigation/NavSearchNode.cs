using System.Numerics;

namespace Gorsel.Engine.Navigation;

/// <summary>
/// What one path search knows of a polygon, kept together so a visit touches one cache line: the search that last
/// reached it (older values are stale), the polygon it came from and the edge of that polygon it crossed, the cost
/// so far and the queued estimate, and the point of the shared edge where the way enters it.
/// </summary>
internal struct NavSearchNode
{
    public int Search;
    public int Parent;
    public int Edge;
    public float G;
    public float F;
    public Vector3 Entry;
}

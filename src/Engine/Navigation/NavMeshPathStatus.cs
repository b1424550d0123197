namespace Gorsel.Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,

    /// <summary>The target cannot be reached (or the search hit its node cap); the path ends at the reachable point nearest it.</summary>
    PathPartial = 1,

    /// <summary>No path: the start is not on the mesh, or nothing was computed.</summary>
    PathInvalid = 2,
}

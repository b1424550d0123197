using Gorsel.Engine.Core;

namespace Gorsel.Engine.Navigation;

/// <summary>The navigation mesh of the current stage, which agents walk on; none until a stage sets one. Main thread.</summary>
public static class NavMesh
{
    static NavMesh()
    {
        ResetRegistry.Register("NavMesh.Active", static () => Active = null);
    }

    /// <summary>The mesh agents and path queries use; none makes every agent off the mesh.</summary>
    public static NavMeshData? Active { get; set; }
}

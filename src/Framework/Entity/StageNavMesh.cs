using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Navigation;

namespace Framework.Entity;

/// <summary>
/// The navigation mesh entities walk on: a ".navmesh" file loaded through the loader factory (its one loader
/// reference is released when another mesh replaces it or the game resets) becomes the engine's active mesh.
/// Main thread.
/// </summary>
[LuaBind]
public static class StageNavMesh
{
    static StageNavMesh()
    {
        ResetRegistry.Register("StageNavMesh.loader", static () => s_loader = null);
        ResetRegistry.RegisterGameStep("StageNavMesh.Forget", static () =>
        {
            s_loader = null;
            NavMesh.Active = null;
        }, GameResetOrder.AnimationFactory);
    }

    private static FileLoader? s_loader;

    /// <summary>Loads the mesh at <paramref name="path"/> (synchronously) and makes it the active one; false, leaving no mesh active, when it is not a navigation mesh.</summary>
    public static bool Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileLoader loader = LoaderFactory.LoadFile(path, LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(s_loader);
        s_loader = loader;
        NavMesh.Active = loader.IsSuccess ? loader.Asset as NavMeshData : null;
        if (NavMesh.Active == null)
            EngineLog.Warning($"NAVMESH: '{path}' is not a navigation mesh; entities have no mesh to walk on.");
        return NavMesh.Active != null;
    }

    /// <summary>Forgets the active mesh and releases its loader.</summary>
    public static void Unload()
    {
        LoaderFactory.ReleaseLoader(s_loader);
        s_loader = null;
        NavMesh.Active = null;
    }
}

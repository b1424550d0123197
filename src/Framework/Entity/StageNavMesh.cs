using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Navigation;

namespace Framework.Entity;

/// <summary>
/// The navigation mesh entities walk on: a ".navmesh" file, or the mesh named "navmesh" of a model file (".glb",
/// ".gltf"; its triangles in the mesh's own coordinates are the walkable polygons), loaded through the loader
/// factory, becomes the engine's active mesh. Its one loader reference is released, and a mesh built from a model
/// destroyed, when another mesh replaces it or the game resets. Main thread.
/// </summary>
[LuaBind]
public static class StageNavMesh
{
    static StageNavMesh()
    {
        ResetRegistry.Register("StageNavMesh.loader", static () =>
        {
            s_loader = null;
            DestroyBuilt();
        });
        ResetRegistry.RegisterGameStep("StageNavMesh.Forget", static () =>
        {
            s_loader = null;
            DestroyBuilt();
            NavMesh.Active = null;
        }, GameResetOrder.StageNavMesh);
    }

    /// <summary>The name of a model's mesh that is taken as its navigation mesh.</summary>
    [LuaIgnore]
    public const string ModelMeshName = "navmesh";

    private static BaseLoader? s_loader;
    private static NavMeshData? s_built;

    /// <summary>Loads the mesh at <paramref name="path"/> (synchronously) and makes it the active one; false, leaving no mesh active, when it is not a navigation mesh.</summary>
    public static bool Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Path.GetExtension(path).ToLowerInvariant() is ".glb" or ".gltf")
            return LoadFromModel(path);
        FileLoader loader = LoaderFactory.LoadFile(path, LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(s_loader);
        DestroyBuilt();
        s_loader = loader;
        NavMesh.Active = loader.IsSuccess ? loader.Asset as NavMeshData : null;
        if (NavMesh.Active == null)
            EngineLog.Warning($"NAVMESH: '{path}' is not a navigation mesh; entities have no mesh to walk on.");
        return NavMesh.Active != null;
    }

    private static bool LoadFromModel(string path)
    {
        ModelMeshLoader loader = LoaderFactory.Instance.GetLoader<ModelMeshLoader>(path, null, LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(s_loader);
        DestroyBuilt();
        s_loader = loader;
        NavMesh.Active = null;
        if (!loader.IsSuccess || loader.GetMesh(ModelMeshName) is not { } mesh)
        {
            EngineLog.Warning($"NAVMESH: '{path}' has no mesh \"{ModelMeshName}\"; entities have no mesh to walk on.");
            return false;
        }
        try
        {
            s_built = NavMeshData.FromMesh(path, mesh);
        }
        catch (ArgumentException ex)
        {
            EngineLog.Warning($"NAVMESH: '{path}': {ex.Message} Entities have no mesh to walk on.");
            return false;
        }
        NavMesh.Active = s_built;
        return true;
    }

    private static void DestroyBuilt()
    {
        if (s_built is { IsDestroyed: false } built)
        {
            if (ReferenceEquals(NavMesh.Active, built))
                NavMesh.Active = null;
            built.DestroyAsset();
        }
        s_built = null;
    }

    /// <summary>Forgets the active mesh and releases its loader.</summary>
    public static void Unload()
    {
        LoaderFactory.ReleaseLoader(s_loader);
        s_loader = null;
        DestroyBuilt();
        NavMesh.Active = null;
    }
}

using Gorsel.Engine.Rendering;

namespace Framework.Resource.Loaders;

/// <summary>Loads the meshes of a model file (".glb", ".gltf") out of its bundle and offers them by name.</summary>
public sealed class ModelMeshLoader : SubAssetTableLoader<Mesh>
{
    /// <summary>The mesh named <paramref name="meshName"/>, or null.</summary>
    public Mesh? GetMesh(string meshName) => Get(meshName);
}

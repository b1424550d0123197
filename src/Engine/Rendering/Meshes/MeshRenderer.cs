namespace Gorsel.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, submesh i with material slot i. Main thread.</summary>
public sealed class MeshRenderer : Renderer
{
    [Scene.NonCloned]
    private MeshFilter? _filter;

    /// <inheritdoc/>
    protected internal override Mesh? GetRenderMesh()
    {
        if (_filter == null || _filter.IsDestroyed)
            _filter = GetComponent<MeshFilter>();
        Mesh? mesh = _filter?.SharedMesh;
        return mesh == null || mesh.IsDestroyed ? null : mesh;
    }
}

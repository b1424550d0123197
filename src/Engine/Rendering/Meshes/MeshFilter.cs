using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws. Main thread.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _ownMesh;

    /// <summary>The mesh as shared (an asset, or this filter's copy once <see cref="Mesh"/> was read); none draws nothing.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>
    /// This filter's own copy of the mesh, made on first read and destroyed with the filter, so changing it leaves
    /// the shared asset alone; none without a mesh. Setting it sets <see cref="SharedMesh"/>.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh == null || SharedMesh.IsDestroyed)
                return null;
            if (!ReferenceEquals(SharedMesh, _ownMesh))
            {
                _ownMesh = new Mesh(SharedMesh) { Name = SharedMesh.Name + " Instance" };
                SharedMesh = _ownMesh;
            }
            return _ownMesh;
        }
        set => SharedMesh = value;
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        if (_ownMesh != null)
            DestroyImmediate(_ownMesh);
        _ownMesh = null;
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component original)
    {
        if (_ownMesh != null)
        {
            _ownMesh = new Mesh(_ownMesh) { Name = _ownMesh.Name };
            SharedMesh = _ownMesh;
        }
    }
}

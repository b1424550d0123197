using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Draws a skinned mesh deformed by a list of bone objects: bone i moves the vertices weighted to it by its
/// world matrix times the mesh's bind pose i. A renderer that can skin on the GPU (<see cref="IRenderer.DrawSkinnedMesh"/>)
/// gets the shared mesh and the skin matrices; otherwise the mesh is skinned on the CPU into a copy this
/// renderer owns (at most once per frame). The result is in
/// the renderer object's space, so the draw matrix is the object's own. Bones may be given as objects or, from
/// templates, as paths of names; paths are resolved on first use against the nearest ancestor below which the
/// first path exists. <see cref="LocalBounds"/> (in the object's space) culls the draw; it is the mesh's box
/// unless set. At most <see cref="MaxBones"/> bones. Main thread; drawing allocates nothing after the first frame.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most bones one renderer takes.</summary>
    public const int MaxBones = 256;

    private Transform?[] _bones = [];
    private string[] _bonePaths = [];
    private string? _rootBonePath;
    private Bounds? _localBounds;

    [NonCloned]
    private Mesh? _baked;
    [NonCloned]
    private Vector3[] _bakedPositions = [];
    [NonCloned]
    private Vector3[] _bakedNormals = [];
    [NonCloned]
    private Matrix4x4[] _skin = [];
    [NonCloned]
    private int _skinFrame = -1;
    [NonCloned]
    private int _bakedFrame = -1;
    [NonCloned]
    private int _bakedMeshVersion = -1;

    /// <summary>The mesh as authored (shared; never changed by skinning).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone the mesh hangs from (the skeleton's top bone); informational, and where <see cref="RemapBones"/> starts.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Skin on the CPU even on a renderer that skins on the GPU (the reference path).</summary>
    public bool ForceCpuSkinning { get; set; }

    /// <summary>The bone objects, one per bind pose of the mesh (a copy; allocates). Setting takes a copy.</summary>
    /// <exception cref="ArgumentException">More than <see cref="MaxBones"/> bones.</exception>
    public Transform?[] Bones
    {
        get
        {
            ResolvePaths();
            return (Transform?[])_bones.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxBones)
                throw new ArgumentException($"SKIN: '{Name}' takes at most {MaxBones} bones, not {value.Length}.", nameof(value));
            _bones = (Transform?[])value.Clone();
            _bonePaths = [];
        }
    }

    /// <summary>Number of bones.</summary>
    public int BoneCount => Math.Max(_bones.Length, _bonePaths.Length);

    /// <summary>Sets the bones as paths of names, resolved on first use (see the class summary).</summary>
    public void SetBonePaths(string[] paths, string? rootBonePath)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Length > MaxBones)
            throw new ArgumentException($"SKIN: '{Name}' takes at most {MaxBones} bones, not {paths.Length}.", nameof(paths));
        _bonePaths = (string[])paths.Clone();
        _rootBonePath = rootBonePath;
        _bones = [];
    }

    /// <summary>Sets the root bone as a path of names, resolved with the bone paths.</summary>
    public void SetRootBonePath(string? path)
    {
        _rootBonePath = path is { Length: > 0 } ? path : null;
    }

    /// <summary>The box around the skinned mesh in the object's space: as set, else the mesh's.</summary>
    public override Bounds LocalBounds => _localBounds ?? SharedMesh?.Bounds ?? default;

    /// <summary>Sets <see cref="LocalBounds"/>.</summary>
    public void SetLocalBounds(Bounds bounds) => _localBounds = bounds;

    /// <summary>
    /// Points every bone at the object of the same name below <paramref name="skeleton"/> (the root bone too), so a
    /// mesh taken from another model follows this model's skeleton. Bones with no namesake keep their object.
    /// Returns how many were moved.
    /// </summary>
    public int RemapBones(Transform skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ResolvePaths();
        int moved = 0;
        for (int i = 0; i < _bones.Length; i++)
        {
            if (_bones[i] is not { } bone || bone.IsDestroyed)
                continue;
            Transform? namesake = FindByName(skeleton, bone.SceneObject.Name);
            if (namesake != null && !ReferenceEquals(namesake, bone))
            {
                _bones[i] = namesake;
                moved++;
            }
        }
        if (RootBone != null && !RootBone.IsDestroyed && FindByName(skeleton, RootBone.SceneObject.Name) is { } root)
            RootBone = root;
        return moved;
    }

    /// <summary>
    /// Writes the mesh as it is posed now into <paramref name="into"/> (positions, normals, the other attributes
    /// and the triangles of the shared mesh; no skin), in the object's space.
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Mesh? mesh = SharedMesh;
        if (mesh == null || mesh.IsDestroyed)
        {
            into.Clear();
            return;
        }
        var copy = new Mesh(mesh);
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.DrawNormals.Length];
        SkinInto(mesh, positions, normals);
        into.Clear();
        into.SetVertices(positions);
        into.SetNormals(normals);
        into.SetColors(copy.Colors);
        into.SetUVs(0, copy.Uv);
        into.SetUVs(1, copy.Uv2);
        for (int s = 0; s < copy.SubMeshCount; s++)
            into.SetTriangles(copy.GetTriangles(s), s);
        DestroyImmediate(copy);
    }

    /// <summary>
    /// The skin matrices of this frame, one per bind pose (bind pose × bone world × object's world-to-local);
    /// a missing bone counts as the identity. Computed once per frame; the span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> GetSkinMatrices()
    {
        Mesh? mesh = SharedMesh;
        if (mesh == null)
            return [];
        ResolvePaths();
        ReadOnlySpan<Matrix4x4> bindPoses = mesh.BindPoses;
        if (_skin.Length != bindPoses.Length)
        {
            _skin = new Matrix4x4[bindPoses.Length];
            _skinFrame = -1;
        }
        int frame = Timing.Time.FrameCount;
        if (_skinFrame == frame && frame != 0)
            return _skin;
        _skinFrame = frame;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < bindPoses.Length; i++)
        {
            Transform? bone = i < _bones.Length ? _bones[i] : null;
            _skin[i] = bone == null || bone.IsDestroyed ? Matrix4x4.Identity : bindPoses[i] * bone.LocalToWorldMatrix * toLocal;
        }
        return _skin;
    }

    /// <summary>Number of vertex skinnings on the CPU since start (for tests and statistics).</summary>
    public int CpuSkinCount { get; private set; }

    /// <summary>The mesh the scene renderer collects: the shared mesh (its bounds and submeshes); drawing picks the skinned form.</summary>
    protected internal override Mesh? GetRenderMesh()
    {
        Mesh? mesh = SharedMesh;
        return mesh == null || mesh.IsDestroyed ? null : mesh;
    }

    /// <summary>
    /// This frame's CPU-skinned copy of the mesh (owned by this renderer), or the shared mesh itself when it has no
    /// skin. Skins at most once per frame.
    /// </summary>
    public Mesh? GetCpuSkinnedMesh()
    {
        Mesh? mesh = GetRenderMesh();
        if (mesh == null || !mesh.IsSkinned)
            return mesh;
        int frame = Timing.Time.FrameCount;
        if (_baked == null || _bakedMeshVersion != mesh.Version)
        {
            if (_baked != null)
                DestroyImmediate(_baked);
            _baked = new Mesh(mesh) { Name = mesh.Name + " (Skinned)" };
            _bakedPositions = new Vector3[mesh.VertexCount];
            _bakedNormals = new Vector3[mesh.DrawNormals.Length];
            _bakedMeshVersion = mesh.Version;
            _bakedFrame = -1;
        }
        if (_bakedFrame == frame && frame != 0)
            return _baked;
        _bakedFrame = frame;
        SkinInto(mesh, _bakedPositions, _bakedNormals);
        _baked.OverwritePositions(_bakedPositions, _bakedNormals);
        return _baked;
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_baked != null)
            DestroyImmediate(_baked);
        _baked = null;
    }

    private void SkinInto(Mesh mesh, Vector3[] positions, Vector3[] normals)
    {
        ReadOnlySpan<Matrix4x4> skin = GetSkinMatrices();
        MeshSkinning.Skin(mesh.DrawVertices, mesh.DrawNormals, mesh.DrawBoneWeights, skin, positions, normals);
        CpuSkinCount++;
    }

    private void ResolvePaths()
    {
        if (_bonePaths.Length == 0 && _rootBonePath == null)
            return;
        string probe = _bonePaths.Length > 0 ? _bonePaths[0] : _rootBonePath!;
        Transform? top = null;
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t.Find(probe) != null)
            {
                top = t;
                break;
            }
        }
        if (_bonePaths.Length > 0)
        {
            var bones = new Transform?[_bonePaths.Length];
            for (int i = 0; i < bones.Length; i++)
                bones[i] = top?.Find(_bonePaths[i]);
            _bones = bones;
            _bonePaths = [];
        }
        if (_rootBonePath != null)
            RootBone = top?.Find(_rootBonePath);
        _rootBonePath = null;
        _skinFrame = -1;
        _bakedFrame = -1;
    }

    private static Transform? FindByName(Transform under, string name)
    {
        if (under.SceneObject.Name == name)
            return under;
        for (int i = 0; i < under.ChildCount; i++)
        {
            if (FindByName(under.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }
}

using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// An indexed triangle mesh in its own space: positions, and per vertex optionally normals, colours and two
/// texture-coordinate sets; its triangles form one or more submeshes (one index range each, drawn with the
/// renderer's material of the same number) and it has a bounding box. A mesh made in code is readable; a
/// mesh loaded from a bundle may not be (<see cref="IsReadable"/>), and reading the data of an unreadable mesh
/// throws, while drawing it still works. Every change bumps <see cref="Version"/> so device copies refresh.
/// Main thread only; the span getters never allocate.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color32[] _colors = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private int[] _indices = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    // Submesh i's indices are _indices[_starts[i] .. _starts[i] + _counts[i]].
    private int[] _starts = [0];
    private int[] _counts = [0];
    private Bounds _bounds;

    /// <summary>An empty readable mesh with one empty submesh.</summary>
    public Mesh(string name = "") : base(name)
    {
    }

    /// <summary>A readable mesh of positions, texture coordinates and one submesh of triangles; bounds are computed.</summary>
    /// <exception cref="ArgumentException">The texture coordinates do not match the vertices, or a triangle is not three valid indices.</exception>
    public Mesh(Vector3[] vertices, Vector2[] uv, int[] triangles) : base("")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(triangles);
        SetVertices(vertices);
        SetUVs(0, uv);
        SetTriangles(triangles, 0);
    }

    /// <summary>A readable copy of another mesh (readable or not): every attribute, submesh and the bounds, and its name.</summary>
    public Mesh(Mesh source) : base(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _colors = (Color32[])source._colors.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _uv2 = (Vector2[])source._uv2.Clone();
        _indices = (int[])source._indices.Clone();
        _boneWeights = (BoneWeight[])source._boneWeights.Clone();
        _bindPoses = (Matrix4x4[])source._bindPoses.Clone();
        _starts = (int[])source._starts.Clone();
        _counts = (int[])source._counts.Clone();
        _bounds = source._bounds;
    }

    /// <summary>False once the CPU copy was given up (<see cref="UploadMeshData"/>); the data getters then throw.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Bumped on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Number of submeshes (at least 1).</summary>
    public int SubMeshCount
    {
        get => _starts.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ThrowIfUnreadable();
            if (value == _starts.Length)
                return;
            // Dropping submeshes drops their indices; new ones start empty.
            var lists = new List<int[]>();
            for (int i = 0; i < value; i++)
                lists.Add(i < _starts.Length ? _indices.AsSpan(_starts[i], _counts[i]).ToArray() : []);
            Rebuild(lists);
        }
    }

    /// <summary>Vertex positions.</summary>
    /// <exception cref="InvalidOperationException">The mesh is not readable.</exception>
    public ReadOnlySpan<Vector3> Vertices => Readable(_vertices);

    /// <summary>Vertex normals; empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector3> Normals => Readable(_normals);

    /// <summary>Vertex colours; empty when the mesh has none (it then draws white).</summary>
    public ReadOnlySpan<Color32> Colors => Readable(_colors);

    /// <summary>First texture-coordinate set; empty when none.</summary>
    public ReadOnlySpan<Vector2> Uv => Readable(_uv);

    /// <summary>Second texture-coordinate set (light maps); empty when none.</summary>
    public ReadOnlySpan<Vector2> Uv2 => Readable(_uv2);

    /// <summary>The skin of each vertex (empty for a mesh that is not skinned).</summary>
    public ReadOnlySpan<BoneWeight> BoneWeights => Readable(_boneWeights);

    /// <summary>
    /// Per bone, the matrix from the mesh's space into the bone's space at binding time (row vectors, v * M);
    /// empty for a mesh that is not skinned. Readable or not: skinning needs them.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses;

    /// <summary>True when the mesh has bone weights and bind poses.</summary>
    public bool IsSkinned => _boneWeights.Length > 0 && _bindPoses.Length > 0;

    /// <summary>Sets the skin of every vertex; an empty span removes it.</summary>
    /// <exception cref="ArgumentException">The count does not match the vertices, or a weighted bone index is negative.</exception>
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        foreach (var w in weights)
        {
            if ((w.Weight0 > 0f && w.BoneIndex0 < 0) || (w.Weight1 > 0f && w.BoneIndex1 < 0) || (w.Weight2 > 0f && w.BoneIndex2 < 0) || (w.Weight3 > 0f && w.BoneIndex3 < 0)
                || !float.IsFinite(w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3))
                throw new ArgumentException($"MESH: '{Name}': a bone weight names a negative bone or is not finite.", nameof(weights));
        }
        _boneWeights = PerVertex(weights, "bone weights", nameof(weights));
    }

    /// <summary>Sets the bind poses, one per bone (row vectors); an empty span removes them.</summary>
    public void SetBindPoses(ReadOnlySpan<Matrix4x4> bindPoses)
    {
        ThrowIfUnreadable();
        _bindPoses = bindPoses.ToArray();
        Version++;
    }

    /// <summary>The triangles of every submesh, in submesh order, three vertex indices each.</summary>
    public ReadOnlySpan<int> Triangles => Readable(_indices);

    /// <summary>The box around every vertex, in the mesh's space (kept from loading or <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Version++;
        }
    }

    /// <summary>The triangles of one submesh.</summary>
    public ReadOnlySpan<int> GetTriangles(int submesh)
    {
        ThrowIfUnreadable();
        CheckSubMesh(submesh);
        return _indices.AsSpan(_starts[submesh], _counts[submesh]);
    }

    /// <summary>Sets the positions. A different count than before drops the normals, colours, texture coordinates and triangles. Recomputes the bounds.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        ThrowIfUnreadable();
        if (vertices.Length != _vertices.Length)
        {
            _normals = [];
            _colors = [];
            _uv = [];
            _uv2 = [];
            _boneWeights = [];
            Rebuild([.. Enumerable.Repeat(Array.Empty<int>(), _starts.Length)]);
        }
        _vertices = vertices.ToArray();
        RecalculateBounds();
    }

    /// <summary>
    /// Overwrites the positions and, when the mesh has them, the normals in place (same counts; nothing is
    /// allocated), keeping the bounds as they are; for meshes rewritten every frame (skinning).
    /// </summary>
    /// <exception cref="ArgumentException">A count differs from the mesh's.</exception>
    internal void OverwritePositions(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (positions.Length != _vertices.Length || (!normals.IsEmpty && normals.Length != _normals.Length))
            throw new ArgumentException($"MESH: '{Name}': {positions.Length} positions for {_vertices.Length} vertices.", nameof(positions));
        positions.CopyTo(_vertices);
        if (!normals.IsEmpty)
            normals.CopyTo(_normals);
        Version++;
    }

    /// <summary>Sets the normals, one per vertex; an empty span removes them.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals) => _normals = PerVertex(normals, "normals", nameof(normals));

    /// <summary>Sets the colours, one per vertex; an empty span removes them.</summary>
    public void SetColors(ReadOnlySpan<Color32> colors) => _colors = PerVertex(colors, "colours", nameof(colors));

    /// <summary>Sets texture-coordinate set 0 or 1, one per vertex; an empty span removes it.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uv)
    {
        if (channel is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "MESH: texture-coordinate sets are 0 and 1.");
        if (channel == 0)
            _uv = PerVertex(uv, "texture coordinates", nameof(uv));
        else
            _uv2 = PerVertex(uv, "second texture coordinates", nameof(uv));
    }

    /// <summary>Sets the triangles of a submesh (growing <see cref="SubMeshCount"/> when needed).</summary>
    /// <exception cref="ArgumentException">The indices are not whole triangles of existing vertices.</exception>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh)
    {
        ThrowIfUnreadable();
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"MESH: '{Name}': {triangles.Length} indices do not make whole triangles.", nameof(triangles));
        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
                throw new ArgumentException($"MESH: '{Name}': index {index} is outside the {_vertices.Length} vertices.", nameof(triangles));
        }
        var lists = new List<int[]>();
        int count = Math.Max(_starts.Length, submesh + 1);
        for (int i = 0; i < count; i++)
            lists.Add(i == submesh ? triangles.ToArray() : i < _starts.Length ? _indices.AsSpan(_starts[i], _counts[i]).ToArray() : []);
        Rebuild(lists);
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the positions (an empty mesh has an empty box at the origin).</summary>
    public void RecalculateBounds()
    {
        ThrowIfUnreadable();
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Sets each vertex's normal to the normalised sum of the face normals of the triangles using it (no welding of shared positions).</summary>
    public void RecalculateNormals()
    {
        ThrowIfUnreadable();
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-5f ? normals[i] / length : Vector3.Zero;
        }
        SetNormals(normals);
    }

    /// <summary>Marks the data as sent to the device; <paramref name="markNoLongerReadable"/> makes the mesh unreadable for good.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (markNoLongerReadable)
            IsReadable = false;
    }

    /// <summary>Removes every vertex and triangle (keeps the readable flag's state).</summary>
    public void Clear()
    {
        ThrowIfUnreadable();
        _vertices = [];
        _normals = [];
        _colors = [];
        _uv = [];
        _uv2 = [];
        _boneWeights = [];
        _bindPoses = [];
        Rebuild([[]]);
        _bounds = default;
    }

    /// <summary>The renderer's copy of the mesh (vertex and index buffers), set by the rendering code; disposed with the mesh.</summary>
    internal IDisposable? GpuResource { get; set; }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed()
    {
        GpuResource?.Dispose();
        GpuResource = null;
    }

    // Drawing reads the data whether or not scripts may: the device copy comes from it.
    internal ReadOnlySpan<Vector3> DrawVertices => _vertices;
    internal ReadOnlySpan<Vector3> DrawNormals => _normals;
    internal ReadOnlySpan<Color32> DrawColors => _colors;
    internal ReadOnlySpan<Vector2> DrawUv => _uv;
    internal ReadOnlySpan<Vector2> DrawUv2 => _uv2;
    internal ReadOnlySpan<int> DrawIndices => _indices;
    internal ReadOnlySpan<BoneWeight> DrawBoneWeights => _boneWeights;

    /// <summary>Where a submesh's indices start in <see cref="Triangles"/>, and how many it has.</summary>
    public (int Start, int Count) GetSubMeshRange(int submesh)
    {
        CheckSubMesh(submesh);
        return (_starts[submesh], _counts[submesh]);
    }

    private void Rebuild(List<int[]> lists)
    {
        int total = 0;
        foreach (var l in lists)
            total += l.Length;
        var indices = new int[total];
        var starts = new int[lists.Count];
        var counts = new int[lists.Count];
        int at = 0;
        for (int i = 0; i < lists.Count; i++)
        {
            starts[i] = at;
            counts[i] = lists[i].Length;
            lists[i].CopyTo(indices, at);
            at += lists[i].Length;
        }
        _indices = indices;
        _starts = starts;
        _counts = counts;
        Version++;
    }

    private T[] PerVertex<T>(ReadOnlySpan<T> values, string what, string name)
    {
        ThrowIfUnreadable();
        if (!values.IsEmpty && values.Length != _vertices.Length)
            throw new ArgumentException($"MESH: '{Name}': {values.Length} {what} for {_vertices.Length} vertices.", name);
        Version++;
        return values.ToArray();
    }

    private ReadOnlySpan<T> Readable<T>(T[] data)
    {
        ThrowIfUnreadable();
        return data;
    }

    private void ThrowIfUnreadable()
    {
        if (!IsReadable)
            throw new InvalidOperationException($"MESH: '{Name}' is not readable; its data went to the device only.");
    }

    private void CheckSubMesh(int submesh)
    {
        if ((uint)submesh >= (uint)_starts.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"MESH: '{Name}' has {_starts.Length} submeshes.");
    }
}

using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Static batching: combines the meshes of objects that will not move into one mesh per material and light-map
/// entry, placed in a root's space, so a scene piece draws in a few calls. Each combined mesh sits on a new
/// child of the root named "Combined Mesh (root: …)" with a mesh renderer on that material; the light-map
/// scale-offset of every source renderer is folded into the combined second UV set, so baked light keeps its
/// place. The source renderers are disabled (their objects stay, with their other components). Renderers
/// whose mesh is not readable, skinned renderers and empty submeshes are left as they are. Main thread; it
/// allocates (run it once when a piece arrives).
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>The prefix of the combined objects' names.</summary>
    public const string CombinedPrefix = "Combined Mesh (root: ";

    /// <summary>
    /// Combines the mesh renderers of <paramref name="objects"/> (each object's own renderer, enabled ones only)
    /// under <paramref name="root"/>; returns the number of combined objects made.
    /// </summary>
    public static int Combine(IReadOnlyList<SceneObject> objects, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(root);
        var groups = new List<Group>();
        Matrix4x4 toRoot = root.Transform.WorldToLocalMatrix;
        var sources = new List<MeshRenderer>();
        for (int o = 0; o < objects.Count; o++)
        {
            SceneObject obj = objects[o];
            if (obj == null || obj.IsDestroyed || obj.GetComponent<MeshRenderer>() is not { Enabled: true } renderer)
                continue;
            Mesh? mesh = renderer.GetRenderMesh();
            if (mesh == null || !mesh.IsReadable || mesh.VertexCount == 0 || sources.Contains(renderer))
                continue;
            Matrix4x4 m = renderer.GetRenderMatrix() * toRoot;
            bool used = false;
            for (int slot = 0; slot < renderer.MaterialCount; slot++)
            {
                Material? material = renderer.GetSharedMaterial(slot);
                if (material == null || material.IsDestroyed)
                    continue;
                int sub = Math.Min(slot, mesh.SubMeshCount - 1);
                if (mesh.GetTriangles(sub).Length < 3)
                    continue;
                Group group = FindGroup(groups, material, renderer.LightmapIndex);
                group.Append(mesh, sub, m, renderer.LightmapScaleOffset, renderer);
                used = true;
            }
            if (used)
                sources.Add(renderer);
        }
        for (int g = 0; g < groups.Count; g++)
        {
            Group group = groups[g];
            var combined = new SceneObject(CombinedPrefix + root.Name + ")");
            combined.Layer = root.Layer;
            combined.Transform.SetParent(root.Transform, worldPositionStays: false);
            combined.AddComponent<MeshFilter>().SharedMesh = group.Build(combined.Name);
            var renderer = combined.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = group.Material;
            renderer.LightmapIndex = group.LightmapIndex;
            renderer.LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f);
            renderer.ShadowCastingMode = group.First.ShadowCastingMode;
            renderer.ReceiveShadows = group.First.ReceiveShadows;
            renderer.SortingLayerId = group.First.SortingLayerId;
            renderer.SortingOrder = group.First.SortingOrder;
        }
        for (int i = 0; i < sources.Count; i++)
            sources[i].Enabled = false;
        return groups.Count;
    }

    private static Group FindGroup(List<Group> groups, Material material, int lightmapIndex)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            if (ReferenceEquals(groups[i].Material, material) && groups[i].LightmapIndex == lightmapIndex)
                return groups[i];
        }
        var group = new Group(material, lightmapIndex);
        groups.Add(group);
        return group;
    }

    private sealed class Group(Material material, int lightmapIndex)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color32> _colors = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Vector2> _uv2 = [];
        private readonly List<int> _indices = [];
        private bool _hasNormals, _hasColors, _hasUv, _hasUv2;

        public Material Material { get; } = material;
        public int LightmapIndex { get; } = lightmapIndex;
        public MeshRenderer First { get; private set; } = null!;

        public void Append(Mesh mesh, int sub, in Matrix4x4 toRoot, Vector4 scaleOffset, MeshRenderer renderer)
        {
            First ??= renderer;
            int baseIndex = _positions.Count;
            ReadOnlySpan<Vector3> v = mesh.Vertices, n = mesh.Normals;
            ReadOnlySpan<Color32> c = mesh.Colors;
            ReadOnlySpan<Vector2> uv = mesh.Uv, uv2 = mesh.Uv2;
            Matrix4x4.Invert(toRoot, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirrored placement turns the winding over; swap two corners to keep the front faces.
            bool mirrored = toRoot.GetDeterminant() < 0f;
            _hasNormals |= n.Length > 0;
            _hasColors |= c.Length > 0;
            _hasUv |= uv.Length > 0;
            _hasUv2 |= uv2.Length > 0;
            for (int i = 0; i < v.Length; i++)
            {
                _positions.Add(Vector3.Transform(v[i], toRoot));
                _normals.Add(n.Length > 0 ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
                _colors.Add(c.Length > 0 ? c[i] : new Color32(255, 255, 255, 255));
                _uv.Add(uv.Length > 0 ? uv[i] : Vector2.Zero);
                Vector2 l = uv2.Length > 0 ? uv2[i] : uv.Length > 0 ? uv[i] : Vector2.Zero;
                _uv2.Add(new Vector2(l.X * scaleOffset.X + scaleOffset.Z, l.Y * scaleOffset.Y + scaleOffset.W));
            }
            ReadOnlySpan<int> tris = mesh.GetTriangles(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                _indices.Add(baseIndex + tris[i]);
                _indices.Add(baseIndex + (mirrored ? tris[i + 2] : tris[i + 1]));
                _indices.Add(baseIndex + (mirrored ? tris[i + 1] : tris[i + 2]));
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_positions.ToArray());
            if (_hasNormals)
                mesh.SetNormals(_normals.ToArray());
            if (_hasColors)
                mesh.SetColors(_colors.ToArray());
            if (_hasUv)
                mesh.SetUVs(0, _uv.ToArray());
            if (_hasUv || _hasUv2)
                mesh.SetUVs(1, _uv2.ToArray());
            mesh.SetTriangles(_indices.ToArray(), 0);
            return mesh;
        }
    }
}

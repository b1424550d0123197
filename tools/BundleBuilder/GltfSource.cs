using System.Numerics;
using System.Text.Json.Nodes;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using Mesh = Gorsel.Engine.Rendering.Mesh;
using Scene = SharpGLTF.Schema2.Scene;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Imports a ".glb" or ".gltf" model: its default scene's node tree becomes a template (names, positions,
/// rotations and scales; a node with a mesh gets a "MeshFilter" and a "MeshRenderer"), every mesh a mesh
/// sub-asset (one submesh per triangle primitive; positions, normals, colours, two UV sets) and every material a
/// material sub-asset of the lit scene shader with its base colour (blended materials fade, masked ones cut
/// out), named in lower case like every bundle entry. glTF is right-handed: x is mirrored into the engine's left-handed space, which also turns glTF's
/// counter-clockwise front faces into the engine's clockwise ones. Textures of glTF materials are not imported.
/// A node with a skinned mesh gets a "SkinnedMeshRenderer" instead, whose bones are the paths of the skin's
/// joints below the model's root; its mesh carries the four strongest weights of each vertex (renormalised) and
/// the skin's inverse bind matrices as bind poses. Every animation becomes a looping clip sub-asset named after
/// it, with position, rotation (quaternion) and scale curves of the nodes it moves (linear keys; cubic ones keep
/// their values). Files the model names must lie inside the content folder (<see cref="GltfUris"/>).
/// </summary>
public static class GltfSource
{
    /// <summary>The shader imported materials use.</summary>
    public const string LitShader = "GorselShader/Scene/Lit";

    /// <summary>The content file of that shader.</summary>
    public const string LitShaderPath = "res/shaders/scene_lit.shader";

    /// <summary>An imported model: the node tree as template JSON and the named sub-assets it references.</summary>
    public sealed record Model(JsonObject Root, IReadOnlyList<(string Name, Mesh Mesh)> Meshes, IReadOnlyList<(string Name, JsonObject Material)> Materials,
        IReadOnlyList<(string Name, JsonObject Clip)> Clips);

    /// <summary>Imports the file at <paramref name="full"/>; references in the template name <paramref name="contentPath"/>.</summary>
    /// <exception cref="BuildException">The file is not a glTF model this importer can take, naming it and why.</exception>
    public static Model Import(string full, string contentPath, string display)
    {
        string fullPath = Path.GetFullPath(full);
        string relative = contentPath.Replace('/', Path.DirectorySeparatorChar);
        string contentRoot = fullPath.EndsWith(relative, StringComparison.Ordinal)
            ? fullPath[..^relative.Length]
            : Path.GetDirectoryName(fullPath)!;
        GltfPreflight.Check(full, display, contentRoot);
        try
        {
            return ImportModel(full, contentPath, display);
        }
        catch (Exception ex) when (ex is not BuildException and not OutOfMemoryException)
        {
            // Whatever the glTF library or a conversion throws on a malformed model is the model's fault.
            throw new BuildException($"{display}: the model cannot be imported ({ex.GetType().Name}: {ex.Message})", ex);
        }
    }

    private static Model ImportModel(string full, string contentPath, string display)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(full, new ReadSettings());
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new BuildException($"{display}: not a readable glTF model ({ex.Message})", ex);
        }
        var materialNames = new Dictionary<int, string>();
        var materials = new List<(string, JsonObject)>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        string MaterialOf(Material? m)
        {
            int key = m?.LogicalIndex ?? -1;
            if (materialNames.TryGetValue(key, out var known))
                return known;
            string name = Unique(m?.Name is { Length: > 0 } n ? n : key < 0 ? "Default" : "Material" + key, used);
            materialNames[key] = name;
            materials.Add((name, ConvertMaterial(m)));
            return name;
        }
        var meshes = new List<(string, Mesh)>();
        var meshNames = new Dictionary<(int, int), (string Name, string[] Materials)>();
        var usedMeshes = new HashSet<string>(StringComparer.Ordinal);
        (string Name, string[] Materials) MeshOf(GltfMesh mesh, Skin? skin)
        {
            if (meshNames.TryGetValue((mesh.LogicalIndex, skin?.LogicalIndex ?? -1), out var known))
                return known;
            string name = Unique(mesh.Name is { Length: > 0 } n ? n : "Mesh" + mesh.LogicalIndex, usedMeshes);
            var (converted, primitiveMaterials) = ConvertMesh(mesh, skin, name, display);
            var entry = (name, primitiveMaterials.Select(MaterialOf).ToArray());
            meshNames[(mesh.LogicalIndex, skin?.LogicalIndex ?? -1)] = entry;
            meshes.Add((name, converted));
            return entry;
        }
        var root = new JsonObject { ["name"] = Path.GetFileNameWithoutExtension(full) };
        var children = new JsonArray();
        Scene scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw new BuildException($"{display}: the model has no scene");
        var paths = new Dictionary<int, string>();
        foreach (var node in scene.VisualChildren)
            CollectPaths(node, "", paths);
        foreach (var node in scene.VisualChildren)
            children.Add(ConvertNode(node, contentPath, MeshOf, paths, display));
        root["children"] = children;
        // Meshes no node uses are sub-assets too: other templates and scenes give them renderers of their own.
        foreach (var mesh in model.LogicalMeshes)
        {
            if (!meshNames.Keys.Any(k => k.Item1 == mesh.LogicalIndex))
                MeshOf(mesh, null);
        }
        var clips = new List<(string, JsonObject)>();
        var usedClips = new HashSet<string>(StringComparer.Ordinal);
        foreach (var animation in model.LogicalAnimations)
        {
            string name = Unique(animation.Name is { Length: > 0 } n ? n : "Clip" + animation.LogicalIndex, usedClips);
            clips.Add((name, ConvertAnimation(animation, name, paths)));
        }
        return new Model(root, meshes, materials, clips);
    }

    private static string NodeName(GltfNode node) => node.Name is { Length: > 0 } n ? n : "Node" + node.LogicalIndex;

    private static void CollectPaths(GltfNode node, string parent, Dictionary<int, string> paths)
    {
        string path = parent.Length == 0 ? NodeName(node) : parent + "/" + NodeName(node);
        paths[node.LogicalIndex] = path;
        foreach (var child in node.VisualChildren)
            CollectPaths(child, path, paths);
    }

    // Curves of one node in the order the engine applies them: position, rotation (x, y, z, w together), scale.
    private static JsonObject ConvertAnimation(SharpGLTF.Schema2.Animation animation, string name, Dictionary<int, string> paths)
    {
        var curves = new JsonArray();
        float length = 0f;
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is not { } node || !paths.TryGetValue(node.LogicalIndex, out var path))
                continue;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var keys = channel.GetTranslationSampler().GetLinearKeys().Select(k => (k.Key, new Vector4(-k.Value.X, k.Value.Y, k.Value.Z, 0f))).ToList();
                    AddCurves(curves, path, "localPosition", 3, keys, ref length);
                    break;
                }
                case PropertyPath.rotation:
                {
                    var keys = channel.GetRotationSampler().GetLinearKeys().Select(k => (k.Key, new Vector4(k.Value.X, -k.Value.Y, -k.Value.Z, k.Value.W))).ToList();
                    // Neighbouring keys on opposite hemispheres would blend through a zero quaternion.
                    for (int i = 1; i < keys.Count; i++)
                    {
                        if (Vector4.Dot(keys[i].Item2, keys[i - 1].Item2) < 0f)
                            keys[i] = (keys[i].Key, -keys[i].Item2);
                    }
                    AddCurves(curves, path, "localRotation", 4, keys, ref length);
                    break;
                }
                case PropertyPath.scale:
                {
                    var keys = channel.GetScaleSampler().GetLinearKeys().Select(k => (k.Key, new Vector4(k.Value, 0f))).ToList();
                    AddCurves(curves, path, "localScale", 3, keys, ref length);
                    break;
                }
            }
        }
        return new JsonObject { ["name"] = name, ["wrap"] = "Loop", ["length"] = Round(length), ["curves"] = curves };
    }

    private static void AddCurves(JsonArray curves, string path, string property, int components, List<(float Time, Vector4 Value)> keys, ref float length)
    {
        string[] axes = ["x", "y", "z", "w"];
        for (int c = 0; c < components; c++)
        {
            var list = new JsonArray();
            for (int i = 0; i < keys.Count; i++)
            {
                // Linear keys: each side's tangent is the slope towards its neighbour.
                float v = keys[i].Value[c];
                float inSlope = i > 0 ? Slope(keys[i - 1], keys[i], c) : 0f;
                float outSlope = i + 1 < keys.Count ? Slope(keys[i], keys[i + 1], c) : 0f;
                list.Add(new JsonArray(Round(keys[i].Time), Round(v), Round(inSlope), Round(outSlope)));
                length = MathF.Max(length, keys[i].Time);
            }
            curves.Add(new JsonObject { ["path"] = path, ["property"] = property + "." + axes[c], ["keys"] = list });
        }
    }

    private static float Slope((float Time, Vector4 Value) a, (float Time, Vector4 Value) b, int c) =>
        b.Time > a.Time ? (b.Value[c] - a.Value[c]) / (b.Time - a.Time) : 0f;

    private static JsonObject ConvertNode(GltfNode node, string contentPath, Func<GltfMesh, Skin?, (string Name, string[] Materials)> meshOf,
        Dictionary<int, string> paths, string display)
    {
        if (!Matrix4x4.Decompose(node.LocalMatrix, out Vector3 scale, out Quaternion rotation, out Vector3 translation))
            throw new BuildException($"{display}: node '{node.Name}' has a transform that is not position, rotation and scale");
        // Mirroring x: a position's x flips, a rotation keeps its x axis and turns the other way about y and z.
        var position = new Vector3(-translation.X, translation.Y, translation.Z);
        var turned = new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W);
        Vector3 euler = Euler.FromQuaternion(turned);
        var obj = new JsonObject
        {
            ["name"] = NodeName(node),
            ["position"] = Array(position),
            ["rotation"] = Array(euler),
            ["scale"] = Array(scale),
        };
        if (node.Mesh is { } mesh)
        {
            Skin? skin = node.Skin;
            var (meshName, materials) = meshOf(mesh, skin);
            var list = new JsonArray();
            foreach (string m in materials)
                list.Add(Reference(contentPath, "Material", m));
            if (skin != null)
            {
                var bones = new JsonArray();
                for (int j = 0; j < skin.JointsCount; j++)
                    bones.Add(paths.TryGetValue(skin.GetJoint(j).Joint.LogicalIndex, out var bp) ? bp : throw new BuildException($"{display}: a joint of skin '{skin.Name}' is not in the scene"));
                var fields = new JsonObject { ["mesh"] = Reference(contentPath, "Mesh", meshName), ["materials"] = list, ["bones"] = bones };
                GltfNode? top = skin.Skeleton ?? (skin.JointsCount > 0 ? skin.GetJoint(0).Joint : null);
                if (top != null && paths.TryGetValue(top.LogicalIndex, out var rootPath))
                    fields["rootBone"] = rootPath;
                obj["components"] = new JsonArray(new JsonObject { ["type"] = "SkinnedMeshRenderer", ["fields"] = fields });
            }
            else
            {
                obj["components"] = new JsonArray(
                    new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["mesh"] = Reference(contentPath, "Mesh", meshName) } },
                    new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["materials"] = list } });
            }
        }
        var children = new JsonArray();
        foreach (var child in node.VisualChildren)
            children.Add(ConvertNode(child, contentPath, meshOf, paths, display));
        if (children.Count > 0)
            obj["children"] = children;
        return obj;
    }

    private static (Mesh Mesh, List<Material?> Materials) ConvertMesh(GltfMesh source, Skin? skin, string name, string display)
    {
        var weights = new List<BoneWeight>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        var uv0 = new List<Vector2>();
        var uv1 = new List<Vector2>();
        var submeshes = new List<int[]>();
        var materials = new List<Material?>();
        bool anyNormals = false, anyColors = false, anyUv0 = false, anyUv1 = false;
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw new BuildException($"{display}: mesh '{name}' has a primitive of {primitive.DrawPrimitiveType}; only triangles are imported");
            var pos = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new BuildException($"{display}: a primitive of mesh '{name}' has no positions");
            int first = positions.Count;
            var nrm = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var col = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            var t0 = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var t1 = primitive.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            var joints = skin != null ? primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array() : null;
            var jointWeights = skin != null ? primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array() : null;
            anyNormals |= nrm != null;
            anyColors |= col != null;
            anyUv0 |= t0 != null;
            anyUv1 |= t1 != null;
            for (int i = 0; i < pos.Count; i++)
            {
                positions.Add(new Vector3(-pos[i].X, pos[i].Y, pos[i].Z));
                normals.Add(nrm != null ? new Vector3(-nrm[i].X, nrm[i].Y, nrm[i].Z) : Vector3.Zero);
                colors.Add(col != null ? Color32.From(new Gorsel.Engine.Mathematics.Color(col[i].X, col[i].Y, col[i].Z, col[i].W)) : Color32.White);
                // glTF's v runs down the image; the engine's runs up.
                uv0.Add(t0 != null ? new Vector2(t0[i].X, 1f - t0[i].Y) : Vector2.Zero);
                uv1.Add(t1 != null ? new Vector2(t1[i].X, 1f - t1[i].Y) : Vector2.Zero);
                if (skin != null)
                    weights.Add(joints != null && jointWeights != null ? ToWeight(joints[i], jointWeights[i], skin.JointsCount, name, display) : default);
            }
            var indices = primitive.GetIndexAccessor() != null ? primitive.GetIndices().Select(i => first + (int)i).ToArray() : Enumerable.Range(first, pos.Count).ToArray();
            submeshes.Add(indices);
            materials.Add(primitive.Material);
        }
        if (submeshes.Count == 0)
            throw new BuildException($"{display}: mesh '{name}' has no primitive");
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        if (anyNormals)
            mesh.SetNormals(normals.ToArray());
        if (anyColors)
            mesh.SetColors(colors.ToArray());
        if (anyUv0)
            mesh.SetUVs(0, uv0.ToArray());
        if (anyUv1)
            mesh.SetUVs(1, uv1.ToArray());
        for (int s = 0; s < submeshes.Count; s++)
            mesh.SetTriangles(submeshes[s], s);
        if (!anyNormals)
            mesh.RecalculateNormals();
        if (skin != null)
        {
            if (skin.JointsCount > SkinnedMeshRenderer.MaxBones)
                throw new BuildException($"{display}: skin '{skin.Name}' has {skin.JointsCount} joints; at most {SkinnedMeshRenderer.MaxBones} are taken");
            var poses = new Matrix4x4[skin.JointsCount];
            for (int j = 0; j < poses.Length; j++)
                poses[j] = Mirror(skin.GetJoint(j).InverseBindMatrix);
            mesh.SetBoneWeights(weights.ToArray());
            mesh.SetBindPoses(poses);
        }
        return (mesh, materials);
    }

    // glTF gives four joints per vertex already; weights are renormalised so they sum to 1.
    private static BoneWeight ToWeight(Vector4 joints, Vector4 weights, int jointCount, string mesh, string display)
    {
        float sum = weights.X + weights.Y + weights.Z + weights.W;
        if (!(sum > 0f))
            return default;
        var w = new BoneWeight
        {
            BoneIndex0 = (int)joints.X, BoneIndex1 = (int)joints.Y, BoneIndex2 = (int)joints.Z, BoneIndex3 = (int)joints.W,
            Weight0 = weights.X / sum, Weight1 = weights.Y / sum, Weight2 = weights.Z / sum, Weight3 = weights.W / sum,
        };
        if (w.MaxUsedBone >= jointCount)
            throw new BuildException($"{display}: mesh '{mesh}' weights a vertex to joint {w.MaxUsedBone} of a skin of {jointCount}");
        return w;
    }

    // x mirrored on both sides: S M S with S = diag(-1, 1, 1, 1).
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }

    private static JsonObject ConvertMaterial(Material? m)
    {
        Vector4 color = m?.FindChannel("BaseColor")?.Color ?? Vector4.One;
        var result = new JsonObject
        {
            ["shader"] = LitShader,
            ["colors"] = new JsonObject { ["_Color"] = new JsonArray(color.X, color.Y, color.Z, color.W) },
        };
        switch (m?.Alpha)
        {
            case AlphaMode.BLEND:
                result["keywords"] = new JsonArray("_ALPHABLEND_ON");
                result["floats"] = new JsonObject { ["_SrcBlend"] = 5, ["_DstBlend"] = 10, ["_ZWrite"] = 0 };
                result["queue"] = 3000;
                break;
            case AlphaMode.MASK:
                result["keywords"] = new JsonArray("_ALPHATEST_ON");
                result["floats"] = new JsonObject { ["_Cutoff"] = m.AlphaCutoff };
                result["queue"] = 2450;
                break;
        }
        return result;
    }

    private static JsonObject Reference(string contentPath, string type, string sub) =>
        new() { ["$asset"] = contentPath, ["$type"] = type, ["$sub"] = sub };

    private static JsonArray Array(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    private static float Round(float f) => MathF.Round(f, 5) is var r && r == 0f ? 0f : r;

    // Bundle entry names are lower case.
    private static string Unique(string name, HashSet<string> used)
    {
        name = name.ToLowerInvariant();
        string candidate = name;
        for (int i = 2; !used.Add(candidate); i++)
            candidate = $"{name} {i}";
        return candidate;
    }
}

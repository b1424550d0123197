using System.Numerics;
using Gorsel.Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Gorsel.Engine.Rendering.Mesh;

namespace Gorsel.Tools.SampleModels;

/// <summary>
/// The sample stage: a floor, a pedestal in its middle and four pillars, each its own node and mesh with its
/// own material colour, and the mesh of a banner that no node uses (the scene hangs it between the back
/// pillars with a textured material of its own; its u runs over <see cref="BannerRepeats"/> copies of the texture). Meshes are made in the engine's left-handed space and written with x mirrored, as glTF
/// (right-handed) wants; the importer mirrors them back.
/// </summary>
public static class StageModel
{
    /// <summary>The node names, in the order the model lists them.</summary>
    public static readonly string[] NodeNames = ["Floor", "Pedestal", "PillarFrontLeft", "PillarFrontRight", "PillarBackLeft", "PillarBackRight"];

    /// <summary>The banner mesh's name in the model.</summary>
    public const string BannerMeshName = "Banner";

    /// <summary>The banner's width and height in metres (it faces -z, its centre at the origin).</summary>
    public static readonly Vector2 BannerSize = new(6f, 0.9f);

    /// <summary>How many times the banner's texture repeats along its width.</summary>
    public const float BannerRepeats = 4f;

    /// <summary>Builds the stage and saves it as a .glb file (written to a temporary file, then moved into place).</summary>
    public static void Write(string path)
    {
        GlbFile.Save(Build(), path);
    }

    /// <summary>The stage as a glTF model.</summary>
    public static ModelRoot Build()
    {
        ModelRoot model = ModelRoot.CreateModel();
        Scene scene = model.UseScene("Stage");
        Material floor = Colour(model, "Floor", new Vector4(0.42f, 0.45f, 0.52f, 1f));
        Material stone = Colour(model, "Pedestal", new Vector4(0.78f, 0.66f, 0.48f, 1f));
        Material pillar = Colour(model, "Pillar", new Vector4(0.86f, 0.84f, 0.8f, 1f));
        AddBox(model, scene, "Floor", floor, new Vector3(8f, 0.2f, 6f), new Vector3(0f, -0.1f, 0f));
        AddBox(model, scene, "Pedestal", stone, new Vector3(1.6f, 0.6f, 1.6f), new Vector3(0f, 0.3f, 0f));
        var pillarMesh = Box(model, "Pillar", pillar, new Vector3(0.5f, 3f, 0.5f));
        foreach (var (name, x, z) in new[] { ("PillarFrontLeft", -3.3f, -2.3f), ("PillarFrontRight", 3.3f, -2.3f), ("PillarBackLeft", -3.3f, 2.3f), ("PillarBackRight", 3.3f, 2.3f) })
        {
            Node node = scene.CreateNode(name);
            node.Mesh = pillarMesh;
            node.LocalMatrix = Matrix4x4.CreateTranslation(-x, 1.5f, z);
        }
        Banner(model, Colour(model, "Banner", Vector4.One));
        return model;
    }

    internal static Material Colour(ModelRoot model, string name, Vector4 colour)
    {
        Material m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        MaterialChannel channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        return m;
    }

    private static void AddBox(ModelRoot model, Scene scene, string name, Material material, Vector3 size, Vector3 position)
    {
        Node node = scene.CreateNode(name);
        node.Mesh = Box(model, name, material, size);
        node.LocalMatrix = Matrix4x4.CreateTranslation(-position.X, position.Y, position.Z);
    }

    internal static GltfMesh Box(ModelRoot model, string name, Material material, Vector3 size)
    {
        Mesh cube = MeshPrimitives.CreateCube(1f, name);
        var positions = new Vector3[cube.VertexCount];
        var normals = new Vector3[cube.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = cube.Vertices[i] * size;
            positions[i] = new Vector3(-p.X, p.Y, p.Z);
            normals[i] = new Vector3(-cube.Normals[i].X, cube.Normals[i].Y, cube.Normals[i].Z);
        }
        GltfMesh mesh = model.CreateMesh(name);
        MeshPrimitive primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", VertexAccessor(model, positions));
        primitive.SetVertexAccessor("NORMAL", VertexAccessor(model, normals));
        primitive.SetIndexAccessor(IndexAccessor(model, cube.Triangles.ToArray()));
        primitive.Material = material;
        return mesh;
    }

    private static void Banner(ModelRoot model, Material material)
    {
        Mesh quad = MeshPrimitives.CreateQuad(1f, BannerMeshName);
        var positions = new Vector3[quad.VertexCount];
        var normals = new Vector3[quad.VertexCount];
        var uv = new Vector2[quad.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = quad.Vertices[i] * new Vector3(BannerSize, 1f);
            positions[i] = new Vector3(-p.X, p.Y, p.Z);
            normals[i] = new Vector3(-quad.Normals[i].X, quad.Normals[i].Y, quad.Normals[i].Z);
            // glTF's v runs down the image.
            Vector2 t = quad.Uv[i];
            uv[i] = new Vector2(t.X * BannerRepeats, 1f - t.Y);
        }
        GltfMesh mesh = model.CreateMesh(BannerMeshName);
        MeshPrimitive primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", VertexAccessor(model, positions));
        primitive.SetVertexAccessor("NORMAL", VertexAccessor(model, normals));
        primitive.SetVertexAccessor("TEXCOORD_0", VertexAccessor(model, uv));
        primitive.SetIndexAccessor(IndexAccessor(model, quad.Triangles.ToArray()));
        primitive.Material = material;
    }

    internal static Accessor VertexAccessor(ModelRoot model, Vector2[] values)
    {
        var bytes = new byte[values.Length * 8];
        for (int i = 0; i < values.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), values[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), values[i].Y);
        }
        BufferView view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return accessor;
    }

    internal static Accessor VertexAccessor(ModelRoot model, Vector3[] values)
    {
        var bytes = new byte[values.Length * 12];
        for (int i = 0; i < values.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), values[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }
        BufferView view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }

    internal static Accessor IndexAccessor(ModelRoot model, int[] indices)
    {
        var bytes = new byte[indices.Length * 4];
        for (int i = 0; i < indices.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)indices[i]);
        BufferView view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        Accessor accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}

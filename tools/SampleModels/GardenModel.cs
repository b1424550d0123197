using System.Numerics;
using Gorsel.Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Gorsel.Tools.SampleModels;

/// <summary>
/// The garden scene piece's meshes: a ground square of <see cref="GroundSize"/> metres whose second UV set spans
/// its light map (<see cref="GardenLightmap"/>), a hedge and a fountain block. No node uses them: the piece's
/// template places them. Written with x mirrored, as <see cref="StageModel"/> explains.
/// </summary>
public static class GardenModel
{
    public const float GroundSize = 6f;

    /// <summary>The hedge's size: long along z.</summary>
    public static readonly Vector3 HedgeSize = new(0.5f, 0.7f, 4f);

    /// <summary>Where the piece puts the hedges' centres (x) and the fountain (x, z), metres from the ground's centre.</summary>
    public const float HedgeX = 2.2f;
    public static readonly Vector2 Fountain = new(0f, 0.8f);
    public static readonly Vector3 FountainSize = new(0.9f, 0.5f, 0.9f);

    public static void Write(string path) => GlbFile.Save(Build(), path);

    public static ModelRoot Build()
    {
        ModelRoot model = ModelRoot.CreateModel();
        model.UseScene("Garden");
        Ground(model, StageModel.Colour(model, "Grass", new Vector4(1f, 1f, 1f, 1f)));
        StageModel.Box(model, "Hedge", StageModel.Colour(model, "Hedge", new Vector4(0.2f, 0.45f, 0.2f, 1f)), HedgeSize);
        StageModel.Box(model, "Fountain", StageModel.Colour(model, "Stone", new Vector4(0.7f, 0.7f, 0.75f, 1f)), FountainSize);
        return model;
    }

    private static void Ground(ModelRoot model, Material material)
    {
        Gorsel.Engine.Rendering.Mesh plane = MeshPrimitives.CreatePlane(GroundSize, "GardenGround");
        int n = plane.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uv0 = new Vector2[n];
        var uv1 = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = plane.Vertices[i];
            positions[i] = new Vector3(-p.X, p.Y, p.Z);
            normals[i] = new Vector3(-plane.Normals[i].X, plane.Normals[i].Y, plane.Normals[i].Z);
            // The light map spans the square; glTF's v runs down the image.
            var t = new Vector2(p.X / GroundSize + 0.5f, p.Z / GroundSize + 0.5f);
            uv0[i] = new Vector2(t.X * 3f, 1f - t.Y * 3f);
            uv1[i] = new Vector2(t.X, 1f - t.Y);
        }
        GltfMesh mesh = model.CreateMesh("GardenGround");
        MeshPrimitive primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", StageModel.VertexAccessor(model, positions));
        primitive.SetVertexAccessor("NORMAL", StageModel.VertexAccessor(model, normals));
        primitive.SetVertexAccessor("TEXCOORD_0", StageModel.VertexAccessor(model, uv0));
        primitive.SetVertexAccessor("TEXCOORD_1", StageModel.VertexAccessor(model, uv1));
        primitive.SetIndexAccessor(StageModel.IndexAccessor(model, plane.Triangles.ToArray()));
        primitive.Material = material;
    }
}

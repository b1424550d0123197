using System.Numerics;
using System.Text;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>
/// Model templates for the model component's tests: "models/hero" (a skeleton "Bip001" / "Bip001 Head" and an
/// object "Bone_Base"), the skinned parts "models/hair" and "models/cape" (each its own copy of the skeleton and
/// one skinned triangle on it) and "animators/hero.controller" (states "idle" and
/// "wave", a float "RandomFloat", one IK layer).
/// </summary>
internal static class ModelAuxPackage
{
    public const string Skeleton = """{"name": "Bip001", "children": [{"name": "Bip001 Head", "position": [0, 3, 0]}]}""";

    public static void Add(PackageFixture package)
    {
        package.AddBundle("models/parts.k", w => w.AddMain("skin", AssetKind.Mesh, SkinMesh()));
        package.AddBundle("models/hero.prefab.k", w => w.AddMain("hero.prefab", AssetKind.Template,
            Encoding.UTF8.GetBytes($$"""{"name": "hero", "children": [{{Skeleton}}, {"name": "Bone_Base"}]}""")), "models/parts.k");
        package.AddBundle("models/hair.prefab.k", w => w.AddMain("hair.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(SkinnedPart("hair", "skin"))), "models/parts.k");
        package.AddBundle("models/cape.prefab.k", w => w.AddMain("cape.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(SkinnedPart("cape", "skin"))), "models/parts.k");
        package.AddBundle("animators/hero.controller.k", w => w.AddMain("hero.controller", AssetKind.AnimatorController, Encoding.UTF8.GetBytes(
            """
            {"parameters": [{"name": "RandomFloat", "type": "Float"}], "layers": [{"name": "Base Layer", "ikPass": true, "defaultState": "idle",
              "states": [{"name": "idle"}, {"name": "wave"}]}]}
            """)));
    }

    /// <summary>A skinned mesh of one triangle on two bones ("Bip001" and "Bip001 Head").</summary>
    public static byte[] SkinMesh()
    {
        var mesh = new Mesh("skin");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetBoneWeights([BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1)]);
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -3f, 0f)]);
        return MeshPayload.Encode(mesh, readable: true);
    }

    private static string SkinnedPart(string name, string mesh) => $$$"""
        {"name": "{{{name}}}", "children": [{{{Skeleton}}}, {"name": "{{{name}}}_mesh", "components": [{"type": "SkinnedMeshRenderer", "fields": {
            "mesh": {"$bundle": "models/parts.k", "$asset": "{{{mesh}}}", "$type": "Mesh"}, "bones": ["Bip001", "Bip001/Bip001 Head"]}}]}]}
        """;
}

using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tools.BundleBuilder;
using Gorsel.Tools.SampleModels;

namespace Gorsel.Engine.Tests.Rendering.Scenes;

/// <summary>
/// The sample hero imported from its glTF file as the bundle builder imports it, built into scene objects
/// (its node tree, skinned renderers with the imported meshes and one lit material per mesh) and posed by one
/// of its imported clips through an animator.
/// </summary>
internal static class HeroScene
{
    private static GltfSource.Model? s_model;

    /// <summary>The imported hero (made once per test run).</summary>
    public static GltfSource.Model Model
    {
        get
        {
            if (s_model != null)
                return s_model;
            string path = Path.Combine(Path.GetTempPath(), $"gorsel-hero-{Environment.ProcessId}.glb");
            HeroModel.Write(path);
            try
            {
                s_model = GltfSource.Import(path, "models/hero/hero.glb", "hero.glb");
            }
            finally
            {
                File.Delete(path);
            }
            return s_model;
        }
    }

    /// <summary>The hero posed by a clip, lit from the front, seen by a camera looking at its chest.</summary>
    public static Camera Posed(Shader lit, string clip, float seconds, out RenderTexture texture, out SceneObject hero)
    {
        Scene3D.SetAmbient(trilight: true);
        Scene3D.AddSun(Vector3.Normalize(new Vector3(0.2f, -0.6f, 1f)));
        hero = Build(lit);
        if (clip.Length > 0)
            Pose(hero, clip, seconds);
        return Scene3D.NewCamera(new Vector3(0f, 1.1f, -2.1f), new Vector3(0f, 1.0f, 0f), out texture);
    }

    /// <summary>A fresh hero object tree; every skinned renderer draws with <paramref name="lit"/> in its mesh's material colour.</summary>
    public static SceneObject Build(Shader lit)
    {
        var root = new SceneObject("hero");
        foreach (var child in (JsonArray)Model.Root["children"]!)
            BuildNode((JsonObject)child!, root.Transform, lit);
        return root;
    }

    /// <summary>Poses the hero with clip <paramref name="clipName"/> at <paramref name="seconds"/>.</summary>
    public static Animator Pose(SceneObject hero, string clipName, float seconds)
    {
        var animator = hero.GetComponent<Animator>() ?? hero.AddComponent<Animator>();
        animator.AddState(clipName, Clip(clipName));
        animator.Play(clipName);
        animator.Update(seconds);
        return animator;
    }

    /// <summary>An imported clip of the hero, decoded as the game decodes it.</summary>
    public static AnimationClip Clip(string name)
    {
        JsonObject json = Model.Clips.Single(c => c.Name == name).Clip;
        return AnimationClipCodec.DecodeAll(Encoding.UTF8.GetBytes(json.ToJsonString()), name)[0];
    }

    private static void BuildNode(JsonObject node, Transform parent, Shader lit)
    {
        var obj = new SceneObject(node["name"]!.GetValue<string>());
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = Vector(node["position"]);
        obj.Transform.LocalEulerAngles = Vector(node["rotation"]);
        obj.Transform.LocalScale = Vector(node["scale"]);
        if (node["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c!["type"]!.GetValue<string>() != "SkinnedMeshRenderer")
                    continue;
                var fields = c["fields"]!;
                string meshName = fields["mesh"]!["$sub"]!.GetValue<string>();
                var renderer = obj.AddComponent<SkinnedMeshRenderer>();
                renderer.SharedMesh = new Mesh(Model.Meshes.Single(m => m.Name == meshName).Mesh);
                renderer.SetBonePaths([.. ((JsonArray)fields["bones"]!).Select(b => b!.GetValue<string>())], fields["rootBone"]?.GetValue<string>());
                string materialName = fields["materials"]![0]!["$sub"]!.GetValue<string>();
                var colour = (JsonArray)Model.Materials.Single(m => m.Name == materialName).Material["colors"]!["_Color"]!;
                renderer.SharedMaterial = Scene3D.Lit(lit, new Vector3(colour[0]!.GetValue<float>(), colour[1]!.GetValue<float>(), colour[2]!.GetValue<float>()));
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
                BuildNode((JsonObject)child!, obj.Transform, lit);
        }
    }

    private static Vector3 Vector(JsonNode? n) => n is JsonArray a ? new(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : Vector3.Zero;
}

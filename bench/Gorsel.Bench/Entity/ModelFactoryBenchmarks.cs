/*
 * Measures creating and releasing a model through ModelFactory. SetUp packs a skinned mesh, three
 * prefabs and a controller into bundles, commits them, and then makes a Lua function whose table
 * names them by path. Create calls that function and passes the table to the factory, and the
 * number it returns is what ReleaseModel needs later.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brisle;
using Framework.Entity;
using Gorsel.Bench.Resource;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;

namespace Gorsel.Bench.Entity;

/// <summary>
/// A Sync <see cref="ModelFactory.CreateModelAll"/> from a script table (an avatar with a skeleton, two skinned
/// parts and a controller) whose files are all loaded already, followed by its release and the frame that
/// destroys it; <see cref="Frame"/> is that frame alone. The goal is 0.5 ms for the creation.
/// </summary>
[MemoryDiagnoser]
public class ModelFactoryBenchmarks
{
    /// <summary>
    /// The avatar and both parts embed this, so the bone paths in SkinnedPart exist in each part.
    /// </summary>
    private const string Skeleton = """{"name": "Bip001", "children": [{"name": "Bip001 Head", "position": [0, 3, 0]}]}""";
    private BenchPackage? _package;
    private LuaState? _lua;
    private LuaFunction? _makeTable;
    private int _kept;

    [GlobalSetup]
    public void SetUp()
    {
        SceneTemplateComponents.Register();
        _package = new BenchPackage();
        _package.AddBundle("models/parts.k", w => w.AddMain("skin", AssetKind.Mesh, SkinMesh()));
        _package.AddBundle("models/hero.prefab.k", w => w.AddMain("hero.prefab", AssetKind.Template,
            Encoding.UTF8.GetBytes($$"""{"name": "hero", "children": [{{Skeleton}}, {"name": "Bone_Base"}]}""")), "models/parts.k");
        foreach (string part in new[] { "hair", "cape" })
            _package.AddBundle($"models/{part}.prefab.k", w => w.AddMain($"{part}.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(SkinnedPart(part))), "models/parts.k");
        _package.AddBundle("animators/hero.controller.k", w => w.AddMain("hero.controller", AssetKind.AnimatorController, Encoding.UTF8.GetBytes(
            """{"parameters": [{"name": "moving", "type": "Bool"}], "layers": [{"name": "Base Layer", "states": [{"name": "idle"}]}]}""")));
        _package.Commit("");
        _lua = new LuaState();
        _lua.OpenBaseLibraries();
        // The table is built inside the function, so each creation gets a new one, untouched by
        // earlier calls. Its paths leave out the bundle names' endings: "models/hero" stands for
        // models/hero.prefab.k.
        _makeTable = (LuaFunction)_lua.DoString("""
            return function()
                return { avatar = "models/hero", animator = "animators/hero.controller", parts = { bodyPart1 = "models/hair", bodyPart2 = "models/cape" } }
            end
            """)[0]!;
        // One model stays: its loaders keep every file loaded for the measured ones.
        _kept = Create();
        _package.Host.RunFrames(2);
    }

    private int Create() => ModelFactory.CreateModelAll((LuaTable)_makeTable!.Call()[0]!, null, true, 1);

    /// <summary>
    /// The frame belongs in the timed call, since without it released models would pile up from
    /// call to call.
    /// </summary>
    [Benchmark]
    public void CreateModelAllSyncThenRelease()
    {
        ModelFactory.ReleaseModel(Create());
        _package!.Host.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _package!.Host.RunFrame();

    [GlobalCleanup]
    public void CleanUp()
    {
        // The kept model goes first, while the Lua state and the host are still alive.
        ModelFactory.ReleaseModel(_kept);
        _makeTable?.Dispose();
        _lua?.Dispose();
        _package?.Dispose();
    }

    private static byte[] SkinMesh()
    {
        var mesh = new Mesh("skin");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetBoneWeights([BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1)]);
        // A bind pose undoes its bone's rest position: (1, 0, 0) becomes (1, -3, 0), and the head
        // at height 3 brings it back. The order must match the weights' indices and the bones list
        // in SkinnedPart.
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -3f, 0f)]);
        return MeshPayload.Encode(mesh, readable: true);
    }

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the JSON's own double closing
    /// braces stay text.
    /// </summary>
    private static string SkinnedPart(string name) => $$$"""
        {"name": "{{{name}}}", "children": [{{{Skeleton}}}, {"name": "{{{name}}}_mesh", "components": [{"type": "SkinnedMeshRenderer", "fields": {
            "mesh": {"$bundle": "models/parts.k", "$asset": "skin", "$type": "Mesh"}, "bones": ["Bip001", "Bip001/Bip001 Head"]}}]}]}
        """;
}

/*
 * Tests ModelFactory's registry of models by id and the ModelLoadState behind each entry, driven
 * both from C# and from Lua scripts. The constructor builds a small package with a hero avatar,
 * two skinned parts that share one mesh, and a controller; it has to be committed before a test
 * loads from it. Tests create a model, find its object or ModelAux by id, change or release it,
 * and run frames on the shared scope where loading or destruction needs them. Leaks are looked for
 * in two ways: Refs adds up loader references, and LiveObjects counts scene objects.
 */
using System.Numerics;
using System.Text;
using Framework.Entity;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>Composite models: ids, the completion pass, parts on the model's own skeleton, part scaling, controllers and release.</summary>
public sealed class ModelFactoryTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    private static byte[] SkinMesh() => ModelAuxPackage.SkinMesh();

    /// <summary>
    /// The names matter beyond this string: SkinnedPart lists its bones by the paths "Bip001" and
    /// "Bip001/Bip001 Head". The head sits at height 3, which cancels the -3 translation in the
    /// mesh's second bind pose, so the skin is undeformed at rest.
    /// </summary>
    private const string Skeleton = """{"name": "Bip001", "children": [{"name": "Bip001 Head", "position": [0, 3, 0]}]}""";

    /// <summary>
    /// SkinnedPart("hair", "skin") gives a root "hair" with two children, its own copy of the
    /// skeleton and "hair_mesh". The mesh comes from "models/parts.k", which is why the bundles of
    /// both parts name that bundle as a dependency. Three dollar signs let the JSON keep its double
    /// closing braces as plain text.
    /// </summary>
    private static string SkinnedPart(string name, string mesh) => $$$"""
        {"name": "{{{name}}}", "children": [{{{Skeleton}}}, {"name": "{{{name}}}_mesh", "components": [{"type": "SkinnedMeshRenderer", "fields": {
            "mesh": {"$bundle": "models/parts.k", "$asset": "{{{mesh}}}", "$type": "Mesh"}, "bones": ["Bip001", "Bip001/Bip001 Head"]}}]}]}
        """;

    public ModelFactoryTests()
    {
        // Component types are registered before any template that names one, such as
        // "SkinnedMeshRenderer", is loaded. Commit comes last, once all bundles have been added.
        SceneTemplateComponents.Register();
        var package = new PackageFixture(_scope);
        package.AddBundle("models/parts.k", w =>
        {
            w.AddMain("skin", AssetKind.Mesh, SkinMesh());
        });
        package.AddBundle("models/hero.prefab.k", w => w.AddMain("hero.prefab", AssetKind.Template,
            Encoding.UTF8.GetBytes($$"""{"name": "hero", "children": [{{Skeleton}}, {"name": "Bone_Base"}]}""")), "models/parts.k");
        package.AddBundle("models/hair.prefab.k", w => w.AddMain("hair.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(SkinnedPart("hair", "skin"))), "models/parts.k");
        package.AddBundle("models/cape.prefab.k", w => w.AddMain("cape.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(SkinnedPart("cape", "skin"))), "models/parts.k");
        package.AddBundle("animators/hero.controller.k", w => w.AddMain("hero.controller", AssetKind.AnimatorController, Encoding.UTF8.GetBytes(
            """{"parameters": [{"name": "moving", "type": "Bool"}], "layers": [{"name": "Base Layer", "states": [{"name": "idle"}]}]}""")));
        package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    private static Dictionary<string, string> Parts(params (string Key, string Path)[] parts) => parts.ToDictionary(p => p.Key, p => p.Path);

    [Fact]
    public void IdsCountUpAndAreNeverHandedOutAgain()
    {
        int first = ModelFactory.CreateModel("models/hero", "", Parts());
        int second = ModelFactory.CreateModel("models/hero", "", Parts());
        // Released between two creations, so a factory that reused free ids would give the third
        // model id 1 and not 3.
        ModelFactory.ReleaseModel(first);
        int third = ModelFactory.CreateModel("models/hero", "", Parts());

        // Exact values, not just rising ones: the test relies on the counter starting at 1 for it,
        // whatever models other tests have made.
        Assert.Equal((1, 2, 3), (first, second, third));
        Assert.Null(ModelFactory.GetModelObject(first));
        // The object carries the avatar's path as its name, not "hero", the name of the template's
        // root.
        Assert.Equal("models/hero", ModelFactory.GetModelObject(third)!.Name);
    }

    [Fact]
    public void ScriptsReadTheRegistryAsATableAndAModelLeftOutOfAWrittenOneIsReleased()
    {
        using var lua = BoundScripts.Create();
        lua.DoString("""
            MF = Framework.Entity.ModelFactory
            a = MF.CreateModelAll({avatar = "models/hero"}, nil, true, 1)
            b = MF.CreateModelAll({avatar = "models/hero", parts = {bodyPart1 = "models/hair"}}, nil, true, 1)
            local d = MF.ModelDict
            n = 0
            for id, state in pairs(d) do n = n + 1 end
            bothThere = d[a] ~= nil and d[b] ~= nil and d[b] ~= d[a]
            """);
        // Lua numbers arrive in C# as doubles, hence 2.0 here and the double casts on the ids
        // below.
        Assert.Equal((2.0, true), (lua.DoString("return n")[0], lua.DoString("return bothThere")[0]));
        int a = (int)(double)lua.DoString("return a")[0]!, b = (int)(double)lua.DoString("return b")[0]!;
        // Fetched while the model is still registered; after its release the id no longer leads to
        // the object.
        SceneObject first = ModelFactory.GetModelObject(a)!;

        // The script drops the first model from its table and assigns the table back; the factory
        // compares by absence, so the missing id is released and the listed one is left alone.
        lua.DoString("local d = MF.ModelDict d[a] = nil MF.ModelDict = d");
        _scope.RunFrame();

        Assert.True(first.IsDestroyed);
        // Only the second model holds the avatar now.
        Assert.Equal(1, Refs(LoaderFactory.Instance.GetPair<FileLoader>("models/hero.prefab")));
        Assert.Equal([b], ModelFactory.ModelDict.Keys);
        Assert.NotNull(ModelFactory.GetModelObject(b)!.Transform.Find("hair_mesh"));
        // This table also leaves out model b, yet b is still registered afterwards: a wrong value
        // rejects the whole assignment before any model is released.
        var error = Assert.Throws<Brisle.LuaException>(() => lua.DoString("MF.ModelDict = {[3] = 'not a model'}"));
        Assert.Contains("ModelLoadState expected", error.Message);
        Assert.Equal([b], ModelFactory.ModelDict.Keys);
    }

    [Fact]
    public void AScriptThatReplacesBodyPartNamesChangesWhichKeysLaterModelsRead()
    {
        using var lua = BoundScripts.Create();
        // Only keys in BodyPartNames are read from a parts table. With "hat" in the list and
        // "bodyPart1" gone from it, the hair is attached and the cape is ignored.
        lua.DoString("""
            MF = Framework.Entity.ModelFactory
            before = table.concat(MF.BodyPartNames, ",")
            MF.BodyPartNames = {"hat", "bodyPart2"}
            after = table.concat(MF.BodyPartNames, ",")
            id = MF.CreateModelAll({avatar = "models/hero", parts = {hat = "models/hair", bodyPart1 = "models/cape"}}, nil, true, 1)
            """);

        Assert.Equal("bodyPart1,bodyPart2,bodyPart3,bodyPart4,bodyPart5,bodyPart6,bodyPart7,bodyPart8,bodyPart9,bodyPart10", lua.DoString("return before")[0]);
        Assert.Equal("hat,bodyPart2", lua.DoString("return after")[0]);
        SceneObject model = ModelFactory.GetModelObject((int)(double)lua.DoString("return id")[0]!)!;
        Assert.NotNull(model.Transform.Find("hair_mesh"));
        Assert.Null(model.Transform.Find("cape_mesh"));
        // The position in the message counts from 1, as in Lua, so the empty string is key #2. The
        // failed assignment leaves the earlier list in force.
        var error = Assert.Throws<Brisle.LuaException>(() => lua.DoString("MF.BodyPartNames = {'hat', ''}"));
        Assert.Contains("key #2 is empty", error.Message);
        Assert.Equal(["hat", "bodyPart2"], ModelFactory.BodyPartNames);
    }

    [Fact]
    public void ASyncCreationCallsBackBeforeItReturnsWithABuiltModel()
    {
        int calledWith = 0;
        SceneObject? seen = null;
        // Made directly and not through the factory, so no registry entry owns it and the test has
        // to dispose it itself.
        var state = new ModelLoadState(99, "models/hero", "", Parts());

        // No frame is run before the assertions, so the callback must have come during this call.
        // Obj is read inside the callback to show that the model exists by then, not only after
        // the return.
        state.LoadModel(LoaderMode.Sync, id =>
        {
            calledWith = id;
            seen = state.Obj;
        }, true);

        Assert.Equal(99, calledWith);
        Assert.NotNull(seen!.GetComponent<ModelAux>());
        Assert.Equal(99, seen.GetComponent<ModelAux>()!.Mid);
        state.DoDispose();
    }

    [Fact]
    public void WithoutAnAvatarTheModelIsAnEmptyMarkedObject()
    {
        // An empty avatar path still yields a registered object with a ModelAux, so callers that
        // look up by id don't get null; the name is the only sign of failure checked here.
        int id = ModelFactory.CreateModel("", "", Parts());
        Assert.Equal("--LoadFailed--", ModelFactory.GetModelObject(id)!.Name);
        Assert.NotNull(ModelFactory.GetModelAux(id));
    }

    [Fact]
    public void APartsSkinIsLiftedOntoTheModelAndFollowsTheModelsOwnBones()
    {
        int id = ModelFactory.CreateModel("models/hero", "", Parts(("bodyPart1", "models/hair")));
        SceneObject model = ModelFactory.GetModelObject(id)!;

        // Found directly below the model and not below a "hair" object, which shows that the mesh
        // object was moved out of the part's own hierarchy.
        SceneObject skin = model.Transform.Find("hair_mesh")!.SceneObject;
        var renderer = skin.GetComponent<SkinnedMeshRenderer>()!;
        // Order counts as well as identity: the mesh's weights refer to bones by index, 0 for
        // "Bip001" and 1 for the head. The transforms are the model's, although the part brought a
        // skeleton with the same names.
        Assert.Equal([model.Transform.Find("Bip001"), model.Transform.Find("Bip001/Bip001 Head")], renderer.Bones);
        Assert.Equal(2, ModelFactory.GetModelLoadState(id)!.GetPartNodes("bodyPart1")!.Count);
    }

    [Fact]
    public void ScalingAPartTwiceScalesItsSkinByFourWithOneOwnedCopy()
    {
        int id = ModelFactory.CreateModel("models/hero", "", Parts(("bodyPart1", "models/hair"), ("bodyPart2", "models/cape")));
        SceneObject model = ModelFactory.GetModelObject(id)!;
        var hair = model.Transform.Find("hair_mesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var cape = model.Transform.Find("cape_mesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Both parts use the same "skin" mesh, so the cape serves as the control. The shared mesh
        // is remembered now because the first scaling puts a copy in its place on the hair.
        Mesh shared = hair.SharedMesh!;

        ModelFactory.ScaleModelPart(id, "bodyPart1", 2f);
        Mesh copy = hair.SharedMesh!;
        ModelFactory.ScaleModelPart(id, "bodyPart1", 2f);

        Assert.Same(copy, hair.SharedMesh);
        Assert.NotSame(shared, copy);
        // The bind pose starts as the identity, so M11 goes from 1 to 2 to 4. M44 stays 1 because
        // only the three axes are scaled, not the whole matrix.
        Assert.Equal(4f, copy.BindPoses[0].M11, 4);
        Assert.Equal(1f, copy.BindPoses[0].M44);
        // The other part and the shared mesh are untouched.
        Assert.Equal(1f, cape.SharedMesh!.BindPoses[0].M11);
        Assert.Equal(1f, shared.BindPoses[0].M11);

        // The part owns its scaled copy, so removing the part must destroy that mesh too, not just
        // the object that shows it.
        ModelFactory.DelModelPart(id, "bodyPart1");
        _scope.RunFrame();
        Assert.True(copy.IsDestroyed);
        Assert.Null(model.Transform.Find("hair_mesh"));
    }

    [Fact]
    public void ReleasingGivesEveryLoaderReferenceBack()
    {
        int id = ModelFactory.CreateModel("models/hero", "animators/hero.controller", Parts(("bodyPart1", "models/hair")));
        SceneObject model = ModelFactory.GetModelObject(id)!;
        // The key is already taken, so this replaces the hair with the cape.
        ModelFactory.AddModelPart(id, "bodyPart1", "models/cape");
        // The old part stays on show until the new one is attached, in the same pass it goes.
        Assert.NotNull(model.Transform.Find("hair_mesh"));
        // The new part loads over several frames. One more frame follows its arrival, so that the
        // removal of the old part is complete before it is checked.
        Assert.True(_scope.RunUntil(() => model.Transform.Find("cape_mesh") != null));
        _scope.RunFrame();
        Assert.Null(model.Transform.Find("hair_mesh"));

        ModelFactory.ReleaseModel(id);

        // The avatar and the controller are file loaders of the state's own; parts are object loaders (each holding its file loader).
        foreach (string path in new[] { "models/hero.prefab", "animators/hero.controller" })
            Assert.Equal(0, Refs(LoaderFactory.Instance.GetPair<FileLoader>(path)));
        // The hair was replaced before the release and the cape was still worn, so this covers
        // both ways a part can give its reference back.
        foreach (string path in new[] { "models/hair.prefab", "models/cape.prefab" })
            Assert.Equal(0, Refs(LoaderFactory.Instance.GetPair<ObjectLoader>(path)));
    }

    // Every live object of the loaded scenes and of the kept one (which holds the load root), roots and children.
    private static int LiveObjects()
    {
        // The load root's scene may already be in the list of loaded scenes; Distinct keeps its
        // objects from being counted twice.
        var scenes = Enumerable.Range(0, SceneManager.SceneCount).Select(SceneManager.GetSceneAt).ToList();
        scenes.Add(ResourceModule.GetTempLoadRoot().Scene);
        int count = 0;
        var roots = new List<SceneObject>();
        foreach (Scene scene in scenes.Distinct())
        {
            scene.GetRootObjects(roots);
            foreach (SceneObject root in roots)
                count += CountBelow(root.Transform);
            roots.Clear();
        }
        return count;
    }

    /// <summary>
    /// Counts the transform itself and then its descendants, so a leaf gives 1 and "Bip001" with
    /// its head gives 2.
    /// </summary>
    private static int CountBelow(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
            n += CountBelow(t.GetChild(i));
        return n;
    }

    [Fact]
    public void MakingAndReleasingModelsFromLuaLeavesNoSceneObjectBehind()
    {
        using var lua = BoundScripts.Create();
        // Asked for before the first count so that the root already exists; if it came to life
        // during a round, it would look like a leaked object.
        ResourceModule.GetTempLoadRoot();
        _scope.RunFrame();
        int before = LiveObjects();

        for (int round = 0; round < 20; round++)
        {
            lua.DoString("""
                local MF = Framework.Entity.ModelFactory
                id = MF.CreateModelAll({avatar = "models/hero", parts = {bodyPart1 = "models/hair", bodyPart2 = "models/cape"}}, nil, true, 1)
                """);
            // Every round starts from the same base count, so an object left over from an earlier
            // round makes this comparison fail too, not only the final one.
            SceneObject model = ModelFactory.GetModelObject((int)(double)lua.DoString("return id")[0]!)!;
            // The model and what it put on show are all below the model object: nothing else came to life.
            Assert.Equal(before + CountBelow(model.Transform), LiveObjects());
            lua.DoString("Framework.Entity.ModelFactory.ReleaseModel(id)");
            // Destroyed objects need this frame to go; without it they could still be counted in
            // the next round.
            _scope.RunFrame();
        }

        Assert.Equal(before, LiveObjects());
    }

    /// <summary>
    /// A path can have a synchronous and an asynchronous loader, and a reference in either keeps
    /// the asset held, so both are added. A missing pair or loader counts as 0.
    /// </summary>
    private static int Refs(LoaderPair? pair) => (pair?.syncLoader?.RefCount ?? 0) + (pair?.asyncLoader?.RefCount ?? 0);

    [Fact]
    public void TheControllerIsAppliedAndParametersWorkOnceTheAnimatorIsReady()
    {
        int id = ModelFactory.CreateModel("models/hero", "animators/hero.controller", Parts());
        ModelAux aux = ModelFactory.GetModelAux(id)!;

        Assert.NotNull(aux.MainAnimator!.RuntimeAnimatorController);
        // The controller is in place right after creation, but the parameters are only used after
        // these frames.
        _scope.RunFrames(2);

        Assert.True(aux.HasParam("moving"));
        Assert.True(aux.SetBoolParam("moving", true));
        Assert.True(aux.GetBoolParam("moving"));
        // An unknown name is answered with false and doesn't throw.
        Assert.False(aux.SetBoolParam("missing", true));
    }

    [Fact]
    public void ParametersBeforeTheAnimatorIsReadyAreRefused()
    {
        // Built by hand, without the factory, so that the object can be made inactive before
        // ModelAux is added and no frame runs. The parameter does exist on the controller, so a
        // refusal can only come from the animator not being ready.
        var model = new SceneObject("m");
        model.AddComponent<Animator>().RuntimeAnimatorController = new AnimatorController("c",
            [new AnimatorControllerLayer("Base Layer", [new AnimatorState("idle", null)])], [new AnimatorControllerParameter("moving", AnimatorControllerParameterType.Bool)]);
        model.SetActive(false);
        var aux = model.AddComponent<ModelAux>();
        aux.Init(5);

        Assert.False(aux.SetBoolParam("moving", true));
        Assert.False(aux.GetBoolParam("moving"));
    }

    // The script's own callbacks, each raising; the weak table tells whether the host still holds the function.
    public static TheoryData<string, string> RaisingOneShotCallbacks => new()
    {
        { "a built model", "MF.CreateModelAll({avatar = 'models/hero'}, cb, true, 1)" },
        { "changed parts", "MF.ChangeModelParts(MF.CreateModelAll({avatar = 'models/hero'}, nil, true, 1), {bodyPart1 = 'models/hair'}, false, cb, 1)" },
        { "an added part", "MF.AddModelPartWithCallback(MF.CreateModelAll({avatar = 'models/hero'}, nil, true, 1), 'bodyPart1', 'models/hair', cb)" },
    };

    [Theory]
    [MemberData(nameof(RaisingOneShotCallbacks))]
    public void AOneShotCallbackThatRaisesIsLoggedAndReleased(string what, string call)
    {
        _scope.ExpectLog("a script callback failed: [string \"probe\"]:5: the callback broke");
        using var lua = BoundScripts.Create();
        // The table has weak keys, so it doesn't keep the function alive, and the local is gone
        // once the chunk ends. From then on only the host can hold the callback. Its error must
        // not come out of this DoString, which would fail the test.
        lua.DoString($$"""
            MF = Framework.Entity.ModelFactory
            held = setmetatable({}, {__mode = "k"})
            calls = 0
            local cb = function() calls = calls + 1
                error("the callback broke") end
            held[cb] = true
            {{call}}
            """, "probe");
        // Parts may load over several frames, so the callback can come after the script has
        // returned.
        _scope.RunUntil(() => lua.DoString("return calls")[0] is 1.0, 300);

        // An empty table after the collection means the host let the function go although it
        // raised, and a count of 1 means it wasn't called again.
        Assert.True(lua.DoString("collectgarbage() collectgarbage() return calls == 1 and next(held) == nil")[0] is true, what);
    }
}

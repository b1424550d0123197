/*
 * Checks how ModelFactory changes models through their ids: whole replacement, part and avatar
 * swaps, bases, helper components and shadow quality. The constructor packs small JSON templates
 * into a package and starts a Lua state; tests then create a model, change it and, where loading
 * is asynchronous, run frames on the scope until it finishes. Callbacks are Lua functions that
 * write into one global table, read back as text. Loader reference counts show whether replaced
 * assets were let go. xunit builds a new instance per test case, so that table starts empty.
 */
using System.Numerics;
using System.Text;
using Brisle;
using Framework.Entity;
using Framework.Render;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>Models changed in place: whole replacement, many parts at once, avatar swaps, base objects and the helper components.</summary>
public sealed class ModelReplacementTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly LuaState _lua;

    public ModelReplacementTests()
    {
        // The templates below name their components by type, such as "Animator", so the component
        // types are registered before any template is loaded.
        SceneTemplateComponents.Register();
        var package = new PackageFixture(_scope);
        ModelAuxPackage.Add(package);
        package.AddBundle("models/knight.prefab.k", w => w.AddMain("knight.prefab", AssetKind.Template, Encoding.UTF8.GetBytes($$$"""
            {"name": "knight", "components": [{"type": "Animator", "fields": {"avatar": "KnightAvatar"}}],
             "children": [{{{ModelAuxPackage.Skeleton}}}, {"name": "knight_body", "position": [0, 1, 0]}]}
            """)), "models/parts.k");
        foreach (string name in new[] { "AvatarA", "AvatarB" })
        {
            // Only the file and root names are lowercased; the avatar keeps its case, so
            // models/avatara holds the avatar "AvatarA". Three dollar signs make {{{...}}} the
            // interpolation and leave the single and double braces of the JSON as text.
            string file = name.ToLowerInvariant();
            package.AddBundle($"models/{file}.prefab.k", w => w.AddMain($"{file}.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(
                $$$"""{"name": "{{{file}}}", "components": [{"type": "Animator", "fields": {"avatar": "{{{name}}}"}}]}""")));
        }
        package.AddBundle("models/stand.prefab.k", w => w.AddMain("stand.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(
            """{"name": "stand", "children": [{"name": "step", "active": false}]}""")));
        package.Commit();
        _lua = new LuaState();
        _lua.OpenBaseLibraries();
        _lua.Start();
        // select('#', ...) counts the arguments even when they are nil, so a call without
        // arguments is noted as "0:nil" and a call with one nil as "1:nil". The extra parentheses
        // around ... cut it to its first value.
        _lua.DoString("calls = {} function note(...) calls[#calls + 1] = select('#', ...) .. ':' .. tostring((...)) end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// The wrapper only forwards to the global note, so callbacks within a test share one list; a
    /// second callback shows up as a second comma-separated entry.
    /// </summary>
    private LuaFunction Note() => (LuaFunction)_lua.DoString("return function(...) note(...) end")[0]!;

    // What the callbacks got, as "argument count:first argument" each.
    private string Calls() => (string)_lua.DoString("return table.concat(calls, ',')")[0]!;

    private LuaTable Table(string source) => (LuaTable)_lua.DoString("return " + source)[0]!;

    private static Dictionary<string, string> Parts(params (string Key, string Path)[] parts) => parts.ToDictionary(p => p.Key, p => p.Path);

    private static int FileRefs(string path) => Refs(LoaderFactory.Instance.GetPair<FileLoader>(path));

    private static int ObjectRefs(string path) => Refs(LoaderFactory.Instance.GetPair<ObjectLoader>(path));

    /// <summary>
    /// Adds the synchronous and asynchronous loader of a path. A missing pair or loader counts as
    /// zero, so zero means that nothing holds the asset, whether or not a loader still exists.
    /// </summary>
    private static int Refs(LoaderPair? pair) => (pair?.syncLoader?.RefCount ?? 0) + (pair?.asyncLoader?.RefCount ?? 0);

    /// <summary>
    /// Lists direct children only, in sibling order; callers that don't care about the order sort
    /// the result.
    /// </summary>
    private static List<string> ChildNames(SceneObject obj) =>
        Enumerable.Range(0, obj.Transform.ChildCount).Select(i => obj.Transform.GetChild(i).Name).ToList();

    /// <summary>
    /// The model hangs under a holder turned by 90 degrees, so children placed in world space
    /// instead of the model's own frame would show up as turned or shifted.
    /// </summary>
    [Fact]
    public void ReplacingABuiltModelKeepsItsObjectAndComponentAndSwapsEverythingBelow()
    {
        int id = ModelFactory.CreateModel("models/hero", "animators/hero.controller", Parts(("bodyPart1", "models/hair")));
        SceneObject model = ModelFactory.GetModelObject(id)!;
        ModelAux aux = model.GetComponent<ModelAux>()!;
        var holder = new SceneObject("entity");
        holder.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        model.Transform.SetParent(holder.Transform, false);

        ModelFactory.ReplaceModelAll(id, Table("""{avatar = "models/knight", animator = "animators/hero.controller", parts = {bodyPart2 = "models/cape"}}"""), Note());

        Assert.Equal("0:nil", Calls());
        Assert.Same(model, ModelFactory.GetModelObject(id));
        Assert.Same(aux, model.GetComponent<ModelAux>());
        Assert.Same(holder.Transform, model.Transform.Parent);
        // Bip001 and knight_body come from the new template, the other two from the cape part.
        // Ordinal sorting puts the capital B first, so the check doesn't depend on sibling order.
        Assert.Equal(["Bip001", "cape_mesh", "knight_body", "models/cape"], ChildNames(model).Order(StringComparer.Ordinal));
        // The new children sit in the model's frame as the template placed them, though the model is turned.
        Transform body = model.Transform.Find("knight_body")!;
        Assert.Equal(new Vector3(0f, 1f, 0f), body.LocalPosition);
        // The dot product is the cosine of half the angle: 0.9999 allows about 1.6 degrees, while
        // the holder's 90 degrees would give 0.707.
        Assert.True(Quaternion.Dot(Quaternion.Identity, body.LocalRotation) > 0.9999f, $"turned by {body.LocalEulerAngles}");
        Assert.Null(model.Transform.Find("hair_mesh"));
        Assert.Equal("KnightAvatar", model.GetComponent<Animator>()!.Avatar!.Name);
        var cape = model.Transform.Find("cape_mesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The cape's first bone must be the node of the new skeleton; a bone left on the old one
        // would no longer follow this model.
        Assert.Same(model.Transform.Find("Bip001"), cape.Bones[0]);

        // The counts cover both the replaced assets and their replacements, so a reference leaked
        // by either step fails here. They are read after one frame, so the release need not finish
        // inside ReleaseModel.
        ModelFactory.ReleaseModel(id);
        _scope.RunFrame();
        Assert.Equal((0, 0, 0), (FileRefs("models/hero.prefab"), FileRefs("models/knight.prefab"), FileRefs("animators/hero.controller")));
        Assert.Equal((0, 0), (ObjectRefs("models/hair.prefab"), ObjectRefs("models/cape.prefab")));
    }

    /// <summary>
    /// No frame runs between the two calls, so the replacement meets a model that is still loading.
    /// Its parts value is a string, which must be passed over without stopping the load.
    /// </summary>
    [Fact]
    public void ReplacingAModelStillLoadingStartsOverUnderTheSameIdAndDropsTheFirstCallback()
    {
        int id = ModelFactory.CreateModelAll(Table("""{avatar = "models/hero"}"""), Note(), true, (int)LoaderMode.Async);

        ModelFactory.ReplaceModelAll(id, Table("""{avatar = "models/knight", parts = "not a table"}"""), Note());
        Assert.True(_scope.RunUntil(() => Calls().Length > 0));
        // The extra frames give the first request time to call back late; that would make the list
        // "0:nil,0:nil".
        _scope.RunFrames(3);

        Assert.Equal("0:nil", Calls());
        Assert.Equal("models/knight", ModelFactory.GetModelObject(id)!.Name);
        Assert.Equal(0, FileRefs("models/hero.prefab"));
    }

    /// <summary>
    /// The last row holds a number, an empty string and a nested table. None is taken as a path in
    /// the flat form, so bodyPart3 inside the nested table is not attached either.
    /// </summary>
    public static TheoryData<string, string, string[]> PartTables => new()
    {
        // name, flat table, the part keys left
        { "one part named", """{bodyPart1 = "models/cape"}""", ["bodyPart1"] },
        { "an empty table", "{}", [] },
        { "values that are no paths", """{bodyPart1 = 5, bodyPart2 = "", parts = {bodyPart3 = "models/hair"}}""", [] },
    };

    /// <summary>
    /// With false as the third argument, parts the table doesn't name are removed. bodyPart2
    /// therefore goes in each row, and bodyPart1 stays only where it gets a usable path.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartTables))]
    public void ChangingPartsFromAFlatTableRemovesThePartsItLeavesOutThenCallsBack(string name, string table, string[] left)
    {
        int id = ModelFactory.CreateModel("models/hero", "", Parts(("bodyPart1", "models/hair"), ("bodyPart2", "models/hair")));
        // The state is fetched before the change and read after it, so the change has to update
        // this same object.
        ModelLoadState state = ModelFactory.GetModelLoadState(id)!;

        ModelFactory.ChangeModelParts(id, Table(table), false, Note(), (int)LoaderMode.Sync);

        Assert.True(Calls() == "0:nil", name);
        foreach (string key in new[] { "bodyPart1", "bodyPart2", "bodyPart3" })
            Assert.True(left.Contains(key) == (state.GetPartNodes(key) != null), $"{name}: {key}");
        _scope.RunFrame();
        var skins = new List<SkinnedMeshRenderer>();
        // Inactive nodes are included, so an old part that was merely hidden would still be
        // counted. Each part here brings one skinned mesh and the hero none, hence one skin per
        // key left.
        ModelFactory.GetModelObject(id)!.GetComponentsInChildren(true, skins);
        Assert.Equal(left.Length, skins.Count);
    }

    [Fact]
    public void AnAsyncPartChangeKeepsTheOldPartUntilTheNewOneIsAttached()
    {
        int id = ModelFactory.CreateModel("models/hero", "", Parts(("bodyPart1", "models/hair")));
        SceneObject model = ModelFactory.GetModelObject(id)!;

        ModelFactory.ChangeModelParts(id, Table("""{bodyPart1 = "models/cape"}"""), true, Note(), (int)LoaderMode.Async);
        Assert.NotNull(model.Transform.Find("hair_mesh"));
        Assert.Equal("", Calls());
        Assert.True(_scope.RunUntil(() => Calls().Length > 0));

        Assert.Null(model.Transform.Find("hair_mesh"));
        Assert.NotNull(model.Transform.Find("cape_mesh"));
        Assert.Equal(0, ObjectRefs("models/hair.prefab"));
    }

    /// <summary>
    /// Both requests are made before a frame runs, so they overlap. The wait needs the second
    /// avatar in place and the first file released; the five frames after it would expose a late
    /// overwrite by the first.
    /// </summary>
    [Fact]
    public void OfTwoQuickAvatarChangesTheSecondWinsAndTheFirstLoaderIsReleased()
    {
        int id = ModelFactory.CreateModel("models/hero", "animators/hero.controller", Parts());
        Animator animator = ModelFactory.GetModelObject(id)!.GetComponent<Animator>()!;

        ModelFactory.AddModelPart(id, "avatar", "models/avatara");
        ModelFactory.AddModelPart(id, "avatar", "models/avatarb");
        Assert.True(_scope.RunUntil(() => animator.Avatar?.Name == "AvatarB" && FileRefs("models/avatara.prefab") == 0));
        _scope.RunFrames(5);

        Assert.Equal("AvatarB", animator.Avatar!.Name);
        Assert.Equal(1, FileRefs("models/avatarb.prefab"));
    }

    /// <summary>
    /// An avatar loads apart from the parts. With no part to wait for, the callback runs inside the
    /// call, while the avatar is still null, and the avatar's later arrival must not call it again.
    /// </summary>
    [Fact]
    public void APartChangeNamingOnlyTheAvatarCallsBackBeforeTheAvatarHasLoaded()
    {
        int id = ModelFactory.CreateModel("models/hero", "animators/hero.controller", Parts(("bodyPart1", "models/hair")));
        Animator animator = ModelFactory.GetModelObject(id)!.GetComponent<Animator>()!;

        ModelFactory.ChangeModelParts(id, Table("""{avatar = "models/avatara"}"""), false, Note(), (int)LoaderMode.Async);

        Assert.Equal("0:nil", Calls());
        Assert.Null(animator.Avatar);
        // The table leaves bodyPart1 out, so the hair is removed although only an avatar was asked
        // for.
        Assert.Null(ModelFactory.GetModelLoadState(id)!.GetPartNodes("bodyPart1"));
        Assert.True(_scope.RunUntil(() => animator.Avatar?.Name == "AvatarA"));
        Assert.Equal("0:nil", Calls());
    }

    [Fact]
    public void BasesRaiseTheModelFromItsHeightWithoutABaseAndTheLastBaseStands()
    {
        int id = ModelFactory.CreateModel("models/hero", "", Parts());
        SceneObject model = ModelFactory.GetModelObject(id)!;
        model.Layer = 10;
        model.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        model.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);

        ModelFactory.AddBaseModelWithParam(id, "models/stand.prefab", 1f, 2f, 3f, 2f, 2f, 2f, 90f, 0.5f, Note());
        ModelFactory.AddBaseModelWithParam(id, "models/stand.prefab", 1f, 2f, 3f, 2f, 2f, 2f, 90f, 0.5f, Note());
        // One entry such as "1:7" is at least three characters long, so this waits for the first
        // complete callback.
        Assert.True(_scope.RunUntil(() => Calls().Length >= 3));
        _scope.RunFrames(3);

        // The first request was superseded before it finished: one callback, one base, raised once.
        Assert.Equal($"1:{id}", Calls());
        // The base height is scaled by the model's own Y scale: 0.25 + 0.5 * 2 = 1.25. Raising it
        // for both requests would give 2.25.
        Assert.Equal(1.25f, model.Transform.LocalPosition.Y, 4);
        SceneObject stand = ModelFactory.GetBaseGO(id)!;
        Assert.Same(model.Transform.Find("Bone_Base"), stand.Transform.Parent);
        Assert.Equal(1, stand.Transform.Parent!.ChildCount);
        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(2f)), (stand.Transform.LocalPosition, stand.Transform.LocalScale));
        Assert.Equal(90f, stand.Transform.LocalEulerAngles.Y, 3);
        // The stand's child is inactive in the template, so the layer has to reach inactive
        // children too.
        Assert.Equal((10, 10), (stand.Layer, stand.Transform.GetChild(0).SceneObject.Layer));

        // The new base has the same height, and the raise is measured from 0.25 again instead of
        // from the raised 1.25, so the model doesn't climb.
        ModelFactory.AddBaseModelWithParam(id, "models/stand.prefab", 0f, 0f, 0f, 1f, 1f, 1f, 0f, 0.5f, Note());
        Assert.True(_scope.RunUntil(() => Calls().Split(',').Length == 2));
        Assert.Equal(1.25f, model.Transform.LocalPosition.Y, 4);

        ModelFactory.DelBaseModel(id);
        Assert.Null(ModelFactory.GetBaseGO(id));
        Assert.Equal(0.25f, model.Transform.LocalPosition.Y, 4);
        Assert.Equal(0, ObjectRefs("models/stand.prefab"));
    }

    /// <summary>
    /// Two cases on one model: a path the package doesn't hold, then a good base for a model that
    /// has no Bone_Base node to carry it.
    /// </summary>
    [Fact]
    public void ABaseThatFailsToLoadCallsNothingBackAndAModelWithoutANodeIsRaisedOnly()
    {
        int id = ModelFactory.CreateModel("models/knight", "", Parts());

        ModelFactory.AddBaseModelWithParam(id, "models/nothing.prefab", 0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, Note());
        // The wait's result is not asserted; it only lets the failed load complete, so that the
        // empty list below means no callback and not merely none yet.
        _scope.RunUntil(() => LoaderFactory.Instance.GetPair<ObjectLoader>("models/nothing.prefab")?.asyncLoader?.IsCompleted == true);
        _scope.RunFrames(2);
        Assert.Equal("", Calls());

        ModelFactory.AddBaseModelWithParam(id, "models/stand.prefab", 0f, 0f, 0f, 1f, 1f, 1f, 0f, 1f, Note());
        Assert.True(_scope.RunUntil(() => Calls().Length > 0));
        Assert.Null(ModelFactory.GetBaseGO(id));
        Assert.Equal(1f, ModelFactory.GetModelObject(id)!.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void TheHelperComponentsAreAddedOnceAndOnlyToBuiltModels()
    {
        int id = ModelFactory.CreateModel("models/hero", "", Parts());

        AutoRotate rotate = ModelFactory.AddAutoRotateComponent(id)!;
        rotate.Speed = 5f;
        // The second call returns the existing component but sets its values again: the speed of 5
        // written above is back at -20.
        Assert.Same(rotate, ModelFactory.AddAutoRotateComponent(id));
        Assert.Equal((1f, -20f), (rotate.DelayTime, rotate.Speed));
        Assert.Same(ModelFactory.AddMaterialComponent(id), ModelFactory.AddMaterialComponent(id));
        Assert.Null(ModelFactory.AddAutoRotateComponent(99));
        Assert.Null(ModelFactory.AddMaterialComponent(99));
    }

    /// <summary>
    /// Low shadow turns casting off, and the shadow-only switch must leave such a skin off. Once
    /// the setting is lifted, the same switch takes effect and can be undone.
    /// </summary>
    [Fact]
    public void QualityReachesEveryBuiltModelAndAShadowlessModelIsNotMadeShadowOnly()
    {
        int id = ModelFactory.CreateModel("models/hero", "", Parts(("bodyPart1", "models/hair")));
        SceneObject model = ModelFactory.GetModelObject(id)!;
        // Inside this namespace a plain Framework would resolve to Gorsel.Framework, so global::
        // is needed to reach the other one.
        model.Layer = global::Framework.GameConfig.PlayerLayer;
        var skin = model.Transform.Find("hair_mesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // This second model is still loading when the quality is applied, so ApplyModelGameQuality
        // has to cope with an entry that has no finished object.
        ModelFactory.CreateModelAll(Table("""{avatar = "models/hero"}"""), null, true, (int)LoaderMode.Async);

        global::Framework.Settings.GameQualitySettings.LowShadow = true;
        ModelFactory.ApplyModelGameQuality();
        Assert.Equal(ShadowCastingMode.Off, skin.ShadowCastingMode);
        model.GetComponent<ModelAux>()!.SetPlayerShadowOnly(-1);
        Assert.Equal(ShadowCastingMode.Off, skin.ShadowCastingMode);

        global::Framework.Settings.GameQualitySettings.LowShadow = false;
        ModelFactory.ApplyModelGameQuality();
        model.GetComponent<ModelAux>()!.SetPlayerShadowOnly(-1);
        Assert.Equal(ShadowCastingMode.ShadowsOnly, skin.ShadowCastingMode);
        model.GetComponent<ModelAux>()!.ResetPlayerShadowType();
        Assert.Equal(ShadowCastingMode.On, skin.ShadowCastingMode);
    }
}

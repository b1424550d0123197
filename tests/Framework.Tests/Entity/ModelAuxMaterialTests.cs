/*
 * Checks what a model component does to its renderers: extra and swapped materials, keywords,
 * fades, outline meshes, quality, shadows, visibility and height. The constructor registers a test
 * shader with the properties, keywords and passes these operations touch, and packs the materials
 * and the shadow template. Model then builds a fresh model whose renderers share one mesh, and the
 * tests compare its parts before and after each call. Many tests pair a change with its undo, and
 * loader reference counts show whether loaded assets are given back. Only fades, destruction and
 * loading depend on frames.
 */
using System.Numerics;
using System.Text;
using Brisle;
using Framework.Entity;
using Framework.Render;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>
/// The model component's materials, keywords, fades, outline, quality, shadows, hiding and height on a small
/// model: a root with the skinned "Body" and "Hair" (model materials) and a plain "Weapon".
/// </summary>
public sealed class ModelAuxMaterialTests : IDisposable
{
    /// <summary>
    /// The path without ".k" is the key of the loader and also becomes the name of the material on
    /// the renderer, which the name checks rely on.
    /// </summary>
    private const string GlowPath = "materials/glow.mat";
    private const string SwapPath = "materials/swap.mat";
    private const string OtherSwapPath = "materials/swap2.mat";
    private readonly ResourceTestScope _scope = new();
    private readonly Shader _shader;
    /// <summary>
    /// Shared by all three parts of each model, so a test can tell a private copy from a change
    /// that would leak into other models.
    /// </summary>
    private readonly Mesh _mesh;

    public ModelAuxMaterialTests()
    {
        // Registered first, since the shadow template names its mesh filter and renderer by type
        // string.
        SceneTemplateComponents.Register();
        // The outline pass is switched by its LightMode value "Always", not by its name.
        // _BlendAlpha starts at 1, the value a reverted fade must return to.
        _shader = new Shader("Test/Model",
            [new ShaderPass("Base", "v", "f", RenderState.Opaque, new Dictionary<string, string> { ["LightMode"] = "ForwardBase" }),
             new ShaderPass("Outline", "v", "f", RenderState.Opaque with { Cull = CullMode.Front }, new Dictionary<string, string> { ["LightMode"] = "Always" })],
            ["QUALITY_LOW", "QUALITY_HIGH", "TONEMAPPING_ON", "_ALPHABLEND_ON", "_ALPHATEST_ON", "RIM"],
            [new ShaderProperty("Quality", ShaderPropertyType.Float, default), new ShaderProperty("_BlendAlpha", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)),
             new ShaderProperty("Tonemapping", ShaderPropertyType.Float, default), new ShaderProperty("_RainyAdjust", ShaderPropertyType.Float, default),
             new ShaderProperty("_SrcBlend", ShaderPropertyType.Float, default), new ShaderProperty("_DstBlend", ShaderPropertyType.Float, default),
             new ShaderProperty("_ZWrite", ShaderPropertyType.Float, default)]);
        // The packed materials name their shader only as "Test/Model", so it has to be registered
        // before one of them is loaded.
        _shader.Register();
        _mesh = Cube("body");
        var package = new PackageFixture(_scope);
        foreach (string path in new[] { GlowPath, SwapPath, OtherSwapPath })
            package.AddBundle(path + ".k", w => w.AddMain(Path.GetFileName(path), AssetKind.Material, Encoding.UTF8.GetBytes("""{"shader": "Test/Model"}""")));
        package.AddBundle("effects/common/quad.k", w => w.AddMain("quad", AssetKind.Mesh, MeshPayload.Encode(Quad(), readable: true)));
        package.AddBundle("effects/common/shadow.prefab.k", w => w.AddMain("shadow.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(
            """
            {"name": "shadow", "components": [{"type": "MeshFilter", "fields": {"mesh": {"$bundle": "effects/common/quad.k", "$asset": "quad", "$type": "Mesh"}}},
              {"type": "MeshRenderer", "fields": {}}]}
            """)), "effects/common/quad.k");
        package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    // A 1 x 2 x 1 box with faces that share corners at right angles.
    private static Mesh Cube(string name)
    {
        // Each face gets four vertices of its own, 24 in all, so the recalculated normals stay
        // perpendicular to their face. Corners shared between faces would already be averaged, and
        // the outline test could show nothing.
        var mesh = new Mesh(name);
        var v = new List<Vector3>();
        var t = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            // The helper axis must not be parallel to the normal, or the cross product would be
            // zero; the top and bottom faces therefore take X and the others Y.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 w = Vector3.Cross(n, u);
            int b = v.Count;
            // Scaling by half a unit and lifting by 1 puts the box on the ground. For the +X face
            // the first corner is (1, -1, -1) * (0.5, 1, 0.5) + (0, 1, 0) = (0.5, 0, -0.5).
            foreach (var (a, c) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                v.Add((n + u * a + w * c) * new Vector3(0.5f, 1f, 0.5f) + new Vector3(0f, 1f, 0f));
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        mesh.SetVertices([.. v]);
        mesh.SetTriangles([.. t], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    // A 4 x 4 square on the ground.
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Each call makes a new material on the shared shader, so parts and models never change one
    /// another's material.
    /// </summary>
    private Material ModelMaterial(string name, params string[] keywords)
    {
        var m = new Material(_shader) { Name = name };
        foreach (string k in keywords)
            m.EnableKeyword(k);
        return m;
    }

    /// <summary>
    /// The parts are put in place before the component is added and initialised, so Init sees the
    /// finished model. The skinned parts start with QUALITY_HIGH on, the weapon with no keyword at
    /// all.
    /// </summary>
    private ModelAux Model(string name = "model")
    {
        var root = new SceneObject(name);
        foreach (string part in new[] { "Body", "Hair" })
        {
            var child = new SceneObject(part);
            child.Transform.SetParent(root.Transform, false);
            var skin = child.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = _mesh;
            skin.SharedMaterial = ModelMaterial(part.ToLowerInvariant(), "QUALITY_HIGH");
        }
        var weapon = new SceneObject("Weapon");
        weapon.Transform.SetParent(root.Transform, false);
        weapon.AddComponent<MeshFilter>().SharedMesh = _mesh;
        weapon.AddComponent<MeshRenderer>().SharedMaterial = ModelMaterial("weapon");
        var aux = root.AddComponent<ModelAux>();
        aux.Init(1);
        return aux;
    }

    private static Renderer Part(ModelAux aux, string name) => aux.Transform.Find(name)!.SceneObject.GetComponent<Renderer>()!;

    /// <summary>
    /// Reads the shared materials, which leaves them uncopied: a part that nothing has touched
    /// keeps its name without "(Instance)". An empty slot shows as "-".
    /// </summary>
    private static string Names(Renderer r) => string.Join(",", Enumerable.Range(0, r.MaterialCount).Select(i => r.GetSharedMaterial(i)?.Name ?? "-"));

    /// <summary>
    /// Sums the references of the sync and async loaders for a path; no loader pair means 0.
    /// </summary>
    private static int Refs(string path)
    {
        LoaderPair? pair = LoaderFactory.Instance.GetPair<FileLoader>(path);
        return (pair?.syncLoader?.RefCount ?? 0) + (pair?.asyncLoader?.RefCount ?? 0);
    }

    [Fact]
    public void AnAddedMaterialGoesOnEachSkinnedRendererOnceAndIsRemovedByItsPath()
    {
        ModelAux aux = Model();

        aux.AddMaterial(GlowPath, false);
        aux.AddMaterial(GlowPath, false);

        // The second call finds the first one's material (as the renderer's copy) and adds nothing.
        Assert.Equal($"body (Instance),{GlowPath} (Instance)", Names(Part(aux, "Body")));
        Assert.Equal($"hair (Instance),{GlowPath} (Instance)", Names(Part(aux, "Hair")));
        // The plain weapon gets neither the material nor a copy of its own.
        Assert.Equal("weapon", Names(Part(aux, "Weapon")));
        // Two requests for the same path must hold one reference, because a single removal has to
        // bring the count down to 0.
        Assert.Equal(1, Refs(GlowPath));

        aux.DelMaterial(GlowPath, false);

        Assert.Equal("body (Instance)", Names(Part(aux, "Body")));
        Assert.Equal(0, Refs(GlowPath));
    }

    [Fact]
    public void TwoSwapsOfAPartAreUndoneToTheListsFromBeforeTheFirst()
    {
        ModelAux aux = Model();
        Renderer hair = Part(aux, "Hair");
        // The list is copied before the first swap, as these very material objects have to come
        // back, not equal new ones.
        Material[] before = [.. hair.Materials!];

        aux.ChangeMaterial("Hair", SwapPath);
        // The second swap must not record the first swap's material as the state to return to, yet
        // both loaders have to be released on recovery.
        aux.ChangeMaterial("Hair", OtherSwapPath);
        Assert.Equal("swap2.mat", Names(hair).Split('/')[^1]);
        Assert.Equal("body (Instance)", Names(Part(aux, "Body")));

        aux.RecoverMaterials();

        Assert.Equal(before, hair.Materials);
        Assert.Equal((0, 0), (Refs(SwapPath), Refs(OtherSwapPath)));
    }

    /// <summary>
    /// Destroying the object without undoing anything first must release both material loaders and
    /// drop the smoothed copy. The shared source mesh belongs to the test and has to survive.
    /// </summary>
    [Fact]
    public void MaterialLoadersAndSmoothedMeshesGoWithTheModel()
    {
        ModelAux aux = Model();
        aux.AddMaterial(GlowPath, true);
        aux.ChangeMaterial("Weapon", SwapPath);
        aux.SetOutlineState(true);
        // The parts share one source mesh, so they also share one smoothed copy.
        Assert.Equal(1, aux.SmoothedMeshCount);

        SceneObject.Destroy(aux.SceneObject);
        _scope.RunFrame();

        Assert.Equal((0, 0), (Refs(GlowPath), Refs(SwapPath)));
        Assert.Equal(0, aux.SmoothedMeshCount);
        Assert.False(_mesh.IsDestroyed);
    }

    /// <summary>
    /// The first switch records that RIM was off, on the weapon as well as on the skinned parts.
    /// Whatever is switched by hand or by the component afterwards, the reset goes back to that
    /// record.
    /// </summary>
    [Fact]
    public void AKeywordKeepsItsFirstStateUntilItIsReset()
    {
        ModelAux aux = Model();
        Material body = Part(aux, "Body").Materials[0]!;

        aux.SetMaterialKeyword("RIM", true);
        Assert.True(body.IsKeywordEnabled("RIM"));
        Assert.True(Part(aux, "Weapon").Materials[0]!.IsKeywordEnabled("RIM"));

        body.DisableKeyword("RIM");
        aux.SetMaterialKeyword("RIM", false);
        Assert.False(body.IsKeywordEnabled("RIM"));
        aux.SetMaterialKeyword("RIM", true);
        aux.ResetMaterialKeyword("RIM");
        Assert.False(Part(aux, "Hair").Materials[0]!.IsKeywordEnabled("RIM"));

        // Forgotten: the next switch records again.
        aux.SetMaterialKeyword("QUALITY_HIGH", false);
        aux.ResetMaterialKeywords();
        Assert.True(Part(aux, "Hair").Materials[0]!.IsKeywordEnabled("QUALITY_HIGH"));
    }

    [Fact]
    public void AFadeOfNoDurationEndsAtOnceAndANewFadeDropsTheOldOnesCallback()
    {
        ModelAux aux = Model();
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        lua.DoString("calls = ''");
        // Each function adds its name to one string, which shows the order of the callbacks as
        // well as missing or repeated ones.
        LuaFunction Mark(string name) => (LuaFunction)lua.DoString($"return function() calls = calls .. '{name}' end")[0]!;
        Material body = Part(aux, "Body").Materials[0]!;
        aux.SetMaterialTransparency();
        Assert.Equal(CustomBlendMode.Transparent, MaterialUtil.GetMaterialBlendMode(body));

        aux.SmoothSetBlendAlpha(1f, 0.25f, 0f, Mark("now"));
        // No frame has run yet: a fade of zero seconds sets its end value and calls back before
        // the call returns.
        Assert.Equal(0.25f, body.GetFloat("_BlendAlpha"));
        Assert.Equal("now", lua.DoString("return calls")[0]);

        LuaFunction first = Mark("first");
        aux.SmoothSetBlendAlpha(1f, 0f, 1f, first);
        _scope.RunFrames(10);
        aux.SmoothSetBlendAlpha(0f, 0.5f, 0.5f, Mark("second"));
        // Starting the second fade disposes the first one's function immediately, and the string
        // later shows that it was never called.
        Assert.True(first.IsDisposed);
        // Forty frames are about 0.67 seconds, enough for the second fade's 0.5.
        _scope.RunFrames(40);

        Assert.Equal("nowsecond", lua.DoString("return calls")[0]);
        Assert.Equal(0.5f, body.GetFloat("_BlendAlpha"), 3);
        Assert.Equal(0.5f, Part(aux, "Weapon").Materials[0]!.GetFloat("_BlendAlpha"), 3);

        // Going back to opaque also resets the alpha from 0.5 to 1.
        aux.RevertMaterialTransparency();
        Assert.Equal(CustomBlendMode.Opaque, MaterialUtil.GetMaterialBlendMode(body));
        Assert.Equal(1f, body.GetFloat("_BlendAlpha"));
    }

    [Fact]
    public void TheOutlineSmoothsACopyOnThisModelOnlyAndPutsTheMeshBack()
    {
        ModelAux aux = Model();
        ModelAux other = Model("other");
        // A copy of the normals, because smoothing in place would change the shared mesh and a
        // live view of it alike.
        Vector3[] sharp = [.. _mesh.Normals];
        var body = (SkinnedMeshRenderer)Part(aux, "Body");

        aux.SetOutlineState(true);

        Assert.NotSame(_mesh, body.SharedMesh);
        // Both parts of a model use the same smoothed copy, whereas the other model still has the
        // source mesh.
        Assert.Same(body.SharedMesh, ((SkinnedMeshRenderer)Part(aux, "Hair")).SharedMesh);
        Assert.Same(_mesh, ((SkinnedMeshRenderer)Part(other, "Body")).SharedMesh);
        Assert.Equal(sharp, _mesh.Normals.ToArray());
        // Vertex 0 belongs to a face across X, whose own normal has no Y part. A clear share of
        // both X and Y proves that the faces meeting at the corner were averaged.
        Vector3 corner = body.SharedMesh!.Normals[0];
        Assert.True(MathF.Abs(corner.X) > 0.1f && MathF.Abs(corner.Y) > 0.1f, $"corner normal {corner} is not averaged");
        Assert.True(body.Materials[0]!.GetShaderPassEnabled("Always"));

        aux.SetOutlineState(false);
        Assert.Same(_mesh, body.SharedMesh);
        Assert.False(body.Materials[0]!.GetShaderPassEnabled("Always"));

        aux.ShowNormalOutline(true);
        // Turning the outline on again, this time by the other method, must still leave one
        // smoothed copy and not pile up a second.
        Assert.Equal(1, aux.SmoothedMeshCount);
    }

    /// <summary>
    /// The low flag brings the low keyword and a Quality of 1; without it the model stays high with
    /// 0. A model pinned high before the flag is set ignores the flag.
    /// </summary>
    [Theory]
    [InlineData(false, false, "QUALITY_HIGH", 0f)]
    [InlineData(true, false, "QUALITY_LOW", 1f)]
    [InlineData(true, true, "QUALITY_HIGH", 0f)]
    public void TheShaderLevelFollowsTheFlagsUnlessPinnedHigh(bool lowPbr, bool forced, string keyword, float quality)
    {
        ModelAux aux = Model();
        if (forced)
            aux.ForceSetShaderQualityHigh();
        GameQualitySettings.LowCharacterPBR = lowPbr;

        aux.ApplyGameQuality();

        Material body = Part(aux, "Body").Materials[0]!;
        Assert.True(body.IsKeywordEnabled(keyword));
        // The two level keywords exclude each other. The materials start with QUALITY_HIGH, so
        // going low has to switch that one off too.
        Assert.False(body.IsKeywordEnabled(keyword == "QUALITY_LOW" ? "QUALITY_HIGH" : "QUALITY_LOW"));
        if (!forced)
            Assert.Equal(quality, body.GetFloat("Quality"));
        Assert.True(aux.isMatInstanced);
    }

    [Fact]
    public void ShadowsOfTheSkinnedRenderersFollowTheFlagAndTheReceiveSwitch()
    {
        ModelAux aux = Model();
        GameQualitySettings.LowShadow = true;
        // An inactive part must follow the settings as well, or it would cast and receive shadows
        // when shown later.
        aux.Transform.Find("Hair")!.SceneObject.SetActive(false);

        aux.ApplyGameQuality();
        aux.SetShadowReceiveEnabled(false);

        Assert.Equal(ShadowCastingMode.Off, aux.ShadowMode);
        Assert.All(new[] { "Body", "Hair" }, p => Assert.Equal((ShadowCastingMode.Off, false), (Part(aux, p).ShadowCastingMode, Part(aux, p).ReceiveShadows)));
        // The plain renderer keeps its own shadow settings.
        Assert.Equal((ShadowCastingMode.On, true), (Part(aux, "Weapon").ShadowCastingMode, Part(aux, "Weapon").ReceiveShadows));
    }

    [Fact]
    public void TheBlobShadowShowsOnlyUnderAFakeShadowProfileFittedButNeverEnlarged()
    {
        ModelAux aux = Model();
        // With the profile in force at the start, asking for a blob creates none.
        aux.SetFakeShadowScale(0f);
        Assert.Null(aux.Transform.Find("fakeShadow"));

        // All four entries of the profile ask for the fake shadow, so the outcome doesn't depend
        // on which of them applies to the model.
        var fake = new GameQualityModelKinds(EntityShader.PBR, EntityShadow.AllFake);
        GameQualitySettings.SetQualityProfile(QualityProfileId.Show, new GameQualityProfile(fake, fake, fake, fake));
        aux.SetFakeShadowScale(0f);

        // The model's footprint (1 + 1) / 2 = 1 over the template's (4 + 4) / 2 / 2 = 2.
        Transform blob = aux.Transform.Find("fakeShadow")!;
        Assert.Equal(new Vector3(0.5f), blob.LocalScale);
        Assert.Equal(1, LoaderRefs());

        // A scale above 0 is taken as given, while 0 asks for the fitted size. The existing blob
        // is resized, not replaced.
        aux.SetFakeShadowScale(3f);
        Assert.Same(blob, aux.Transform.Find("fakeShadow"));
        Assert.Equal(new Vector3(3f), blob.LocalScale);

        // Only the third entry now lacks the fake shadow. Once the quality is switched to
        // QualityMid, the next scale call removes the blob and its loader's reference, whatever
        // scale it is given.
        GameQualitySettings.SetQualityProfile(QualityProfileId.Show, new GameQualityProfile(fake, fake, new GameQualityModelKinds(EntityShader.PBR, EntityShadow.None), fake));
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityMid);
        aux.SetFakeShadowScale(1f);
        _scope.RunFrame();
        Assert.Null(aux.Transform.Find("fakeShadow"));
        Assert.Equal(0, LoaderRefs());
    }

    private static int LoaderRefs()
    {
        LoaderPair? pair = LoaderFactory.Instance.GetPair<ObjectLoader>("effects/common/shadow.prefab");
        return (pair?.syncLoader?.RefCount ?? 0) + (pair?.asyncLoader?.RefCount ?? 0);
    }

    [Fact]
    public void HidingEverythingAndShowingAgainSwitchesOnOnlyWhatWasOn()
    {
        ModelAux aux = Model();
        // The weapon is off before the model is hidden, so showing the model again must leave it
        // off.
        Part(aux, "Weapon").Enabled = false;
        // Added after Init, so a renderer list kept from that time wouldn't contain it, and yet it
        // has to be hidden and shown with the rest.
        var extra = new SceneObject("Extra");
        extra.Transform.SetParent(aux.Transform, false);
        extra.AddComponent<MeshRenderer>();

        aux.HideModel(true);
        Assert.All(new[] { "Body", "Hair", "Weapon", "Extra" }, p => Assert.False(Part(aux, p).Enabled));

        aux.ReshowModel();
        Assert.Equal((true, true, false, true), (Part(aux, "Body").Enabled, Part(aux, "Hair").Enabled, Part(aux, "Weapon").Enabled, Part(aux, "Extra").Enabled));
    }

    [Fact]
    public void TheHeightIsTheLargestSkinsSizeInTheRootsSpaceAndZeroWithoutSkins()
    {
        ModelAux aux = Model();
        var body = (SkinnedMeshRenderer)Part(aux, "Body");
        body.SetLocalBounds(new Bounds(Vector3.Zero, new Vector3(1.8f, 2.4f, 0.4f)));
        body.Transform.LocalScale = new Vector3(2f, 1f, 1f);

        // The largest side counts, whichever axis it lies on: 1.8 * 2 = 3.6 across X beats the 2.4
        // along Y, and the hair's mesh is only 2 high.
        Assert.Equal(3.6f, aux.GetModelHeight(), 4);

        // This component is never initialised and has no renderers, and it must still answer 0
        // without an error.
        var bare = new SceneObject("bare").AddComponent<ModelAux>();
        Assert.Equal(0f, bare.GetModelHeight());
    }

    /// <summary>
    /// Clip events reach the component by name through the receiver interface. A known name returns
    /// true and works within the call, without a frame or a payload.
    /// </summary>
    [Fact]
    public void ClipEventsSwitchTheOutlineToneMappingRainAndShaderLevel()
    {
        ModelAux aux = Model();
        var receiver = (Gorsel.Engine.Animation.IAnimationEventReceiver)aux;
        Material hair = Part(aux, "Hair").Materials[0]!;

        foreach (string name in new[] { "TurnOnOutline", "OpenTonemapping", "OpenRainy", "LowShader" })
            Assert.True(receiver.ReceiveAnimationEvent(name, null));

        Assert.NotSame(_mesh, ((SkinnedMeshRenderer)Part(aux, "Hair")).SharedMesh);
        Assert.True(hair.IsKeywordEnabled("TONEMAPPING_ON"));
        Assert.Equal(1f, hair.GetFloat("_RainyAdjust"));
        Assert.True(hair.IsKeywordEnabled("QUALITY_LOW"));

        // Each closing event undoes its opening one: the source mesh returns, the tone mapping
        // keyword goes off, the rain value falls from 1 to 0 and the level goes back to high.
        foreach (string name in new[] { "TurnOffOutline", "CloseTonemapping", "CloseRainy", "HighShader" })
            receiver.ReceiveAnimationEvent(name, null);

        Assert.Same(_mesh, ((SkinnedMeshRenderer)Part(aux, "Hair")).SharedMesh);
        Assert.Equal((false, 0f, true), (hair.IsKeywordEnabled("TONEMAPPING_ON"), hair.GetFloat("_RainyAdjust"), hair.IsKeywordEnabled("QUALITY_HIGH")));
    }
}

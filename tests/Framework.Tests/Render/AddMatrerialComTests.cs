/*
 * Checks a component that adds one loaded material to the renderers of a model and takes it off
 * again. The constructor packages a glow material and a texture, then builds a body with a skin
 * material and a child weapon with none. Tests call AddMaterial or RemoveMaterial, compare the
 * renderers' material slots through Names, and watch the reference count of HeldLoader, which must
 * be 1 while the material is held and 0 after removal or destruction.
 */
using System.Text;
using Framework.Render;
using Framework.Resource;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Render;

public sealed class AddMatrerialComTests : IDisposable
{
    private const string GlowPath = "materials/glow.mat";
    private readonly ResourceTestScope _scope = new();
    private readonly SceneObject _model;
    private readonly MeshRenderer _body;
    /// <summary>
    /// Starts with no materials, so an added one lands in slot 0 here but in slot 1 on the body,
    /// after the skin.
    /// </summary>
    private readonly MeshRenderer _weapon;
    private readonly Material _skin;

    public AddMatrerialComTests()
    {
        // The packaged material refers to this shader by name, so it has to be registered. The
        // skin's shader is handed over as an object and needs no registration.
        new Shader("Test/Glow", "v", "f", [], [new ShaderProperty("_Glow", ShaderPropertyType.Float, default)], RenderState.Opaque).Register();
        var package = new PackageFixture(_scope);
        package.AddBundle("materials/glow.mat.k", w =>
            w.AddMain("glow.mat", AssetKind.Material, Encoding.UTF8.GetBytes("""{"shader": "Test/Glow"}""")));
        package.AddBundle("ui/icons/hero.png.k", w => PackageFixture.Texture(w, "hero.png"));
        package.Commit();
        _skin = new Material(new Shader("Test/Skin", "v", "f", [], [], RenderState.Opaque)) { Name = "skin" };
        _model = new SceneObject("Model");
        _body = _model.AddComponent<MeshRenderer>();
        _body.SharedMaterial = _skin;
        var weapon = new SceneObject("Weapon");
        weapon.Transform.SetParent(_model.Transform, false);
        _weapon = weapon.AddComponent<MeshRenderer>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(_model.Transform, false);
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Lists the slots in order, with "-" for an empty slot. An empty string therefore means that
    /// the renderer has no slots at all.
    /// </summary>
    private static string Names(Renderer r)
    {
        var names = new List<string>();
        for (int i = 0; i < r.MaterialCount; i++)
            names.Add(r.GetSharedMaterial(i)?.Name ?? "-");
        return string.Join(",", names);
    }

    [Fact]
    public void TheMaterialIsAddedOnceToEveryActiveRendererAndSharedByThem()
    {
        AddMatrerialCom com = _model.AddComponent<AddMatrerialCom>();

        com.AddMaterial(GlowPath);
        // The repeated call must add neither a second slot nor a second loader reference, as the
        // name lists and the count of 1 below show.
        com.AddMaterial(GlowPath);
        // Set once through the component and read back through the weapon, which works because
        // both renderers hold the same material object.
        com.SetFloat("_Glow", 0.5f);

        Assert.Equal("skin,materials/glow.mat", Names(_body));
        Assert.Equal("materials/glow.mat", Names(_weapon));
        Assert.Same(_body.GetSharedMaterial(1), _weapon.GetSharedMaterial(0));
        Assert.Equal(0.5f, _weapon.GetSharedMaterial(0)!.GetFloat("_Glow"));
        Assert.Equal(1, com.HeldLoader!.RefCount);
    }

    [Fact]
    public void RemovingByAPartOfTheNameTakesInstancesTooAndLetsTheMaterialBeAddedAgain()
    {
        AddMatrerialCom com = _model.AddComponent<AddMatrerialCom>();
        com.AddMaterial(GlowPath);
        // Kept in a local because HeldLoader is null after the removal, while the count still has
        // to be checked.
        var loader = com.HeldLoader!;
        // The renderer's own copy of the added material is named after it as well.
        _ = _body.GetMaterial(1);
        Assert.Equal("skin,materials/glow.mat (Instance)", Names(_body));

        // "glow" is contained in both the shared name and the "(Instance)" name but not in "skin",
        // so the body's copy and the weapon's shared material both go.
        com.RemoveMaterial("glow");

        Assert.Equal("skin", Names(_body));
        Assert.Equal("", Names(_weapon));
        Assert.Equal(0, loader.RefCount);
        Assert.Null(com.HeldLoader);
        com.AddMaterial(GlowPath);
        Assert.Equal("skin,materials/glow.mat", Names(_body));
    }

    [Fact]
    public void DestroyingTheComponentReleasesTheLoaderAndLeavesTheRenderersAlone()
    {
        AddMatrerialCom com = _model.AddComponent<AddMatrerialCom>();
        com.AddMaterial(GlowPath);
        var loader = com.HeldLoader!;

        // Immediate destruction runs the component's cleanup before the next line, so the count
        // can be read without running a frame.
        EngineObject.DestroyImmediate(com);

        Assert.Equal("skin,materials/glow.mat", Names(_body));
        Assert.Equal(0, loader.RefCount);
    }

    [Fact]
    public void APathThatLoadsNoMaterialIsAnErrorAndHoldsNothing()
    {
        AddMatrerialCom com = _model.AddComponent<AddMatrerialCom>();

        // The asset exists but is a texture, so the error comes from its kind and not from a
        // missing file. The failed call must leave no slot and no loader behind.
        var e = Assert.Throws<InvalidOperationException>(() => com.AddMaterial("ui/icons/hero.png"));

        Assert.Contains("does not load a material", e.Message, StringComparison.Ordinal);
        Assert.Equal("skin", Names(_body));
        Assert.Null(com.HeldLoader);
    }
}

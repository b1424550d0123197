using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI;

/// <summary>Panel templates built in code, by address; records loads and releases.</summary>
public sealed class FakeTemplates : IUITemplateSource
{
    private readonly Dictionary<string, Func<SceneObject>> _builders = new(StringComparer.Ordinal);

    public List<string> Loads { get; } = new();

    public int Releases { get; private set; }

    public object? ColorAsset { get; set; }

    /// <summary>Makes "ui/{path}.prefab" build a fresh tree with <paramref name="build"/>.</summary>
    public void Add(string path, Func<SceneObject> build) => _builders["ui/" + path + ".prefab"] = build;

    /// <summary>Makes <paramref name="address"/> itself build a fresh tree.</summary>
    public void AddAddress(string address, Func<SceneObject> build) => _builders[address] = build;

    public BaseLoader? Load(string address)
    {
        Loads.Add(address);
        return null;
    }

    public SceneObject? Instantiate(BaseLoader? loader, string address)
        => _builders.TryGetValue(address, out Func<SceneObject>? build) ? build() : null;

    /// <summary>The gray material the gray switch starts from (a default-shader material).</summary>
    public Material? GrayMaterial { get; set; } = new(UIShaders.Find(UIShaderLibrary.DefaultName)) { Name = "UI2Gray" };

    /// <summary>Data assets by path, answered before the gray material and the colour asset.</summary>
    public Dictionary<string, object> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Data asset loads asked for, in order.</summary>
    public List<string> AssetLoads { get; } = new();

    public BaseLoader? LoadAsset(string path, out object? asset)
    {
        AssetLoads.Add(path);
        asset = Assets.TryGetValue(path, out object? known) ? known : path == UIUtils.GrayMaterialPath ? GrayMaterial : ColorAsset;
        return null;
    }

    public void Release(BaseLoader? loader, bool gcNow) => Releases++;

    /// <summary>Sprites by atlas address and sprite name.</summary>
    public Dictionary<(string Atlas, string Name), Sprite> Sprites { get; } = new();

    /// <summary>Atlas addresses asked for, in order.</summary>
    public List<string> AtlasLoads { get; } = new();

    public BaseLoader? LoadSprite(string atlasAddress, string spriteName, out Sprite? sprite)
    {
        AtlasLoads.Add(atlasAddress);
        sprite = Sprites.GetValueOrDefault((atlasAddress, spriteName));
        return null;
    }
}

using System.Text;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// Writes a tiny package into a test scope: bundles padded for their names, raw files, the
/// manifest bundle and the pack info; <see cref="Commit"/> lists them in the package's file list
/// and loads the manifest.
/// </summary>
internal sealed class PackageFixture
{
    private readonly ResourceTestScope _scope;
    private readonly List<(string Bundle, string Hash, IReadOnlyList<string> Dependencies)> _manifest = new();
    private readonly StringBuilder _list = new();

    public PackageFixture(ResourceTestScope scope) => _scope = scope;

    /// <summary>Writes a bundle into the package (and into the manifest with its direct dependencies).</summary>
    public string AddBundle(string name, Action<BundleWriter> fill, params string[] dependencies) =>
        AddBundle(name, BundleFlags.None, fill, dependencies);

    public string AddBundle(string name, BundleFlags flags, Action<BundleWriter> fill, params string[] dependencies)
    {
        var writer = new BundleWriter(name, flags);
        fill(writer);
        string path = Path.Combine(_scope.PackageBundles, name);
        writer.WriteFile(path, BundleOffset.For(name));
        _manifest.Add((name, "h", dependencies));
        List(name, File.ReadAllBytes(path).Length);
        return path;
    }

    /// <summary>Writes a raw file into the package.</summary>
    public void AddRaw(string name, string text)
    {
        ResourceTestScope.WriteFile(_scope.PackageBundles, name, text);
        List(name, Encoding.UTF8.GetByteCount(text));
    }

    /// <summary>Copies a file into the package as a raw file.</summary>
    public void AddRawFile(string name, string sourcePath)
    {
        byte[] bytes = File.ReadAllBytes(sourcePath);
        ResourceTestScope.WriteFile(_scope.PackageBundles, name, bytes);
        List(name, bytes.Length);
    }

    /// <summary>Writes the manifest and the pack info, loads the package list and the manifest.</summary>
    public void Commit(string packInfo = "")
    {
        var manifest = new BundleWriter(ResourceModule.BuildPlatformName.ToLowerInvariant());
        manifest.AddMain(AssetBundleManifest.AssetName, AssetKind.Manifest, ManifestCodec.Encode(_manifest));
        ResourceTestScope.WriteFile(_scope.PackageBundles, ResourceModule.BuildPlatformName.ToLowerInvariant(), manifest.ToArray(0));
        List(ResourceModule.BuildPlatformName.ToLowerInvariant(), 1);
        AddRaw(BundlePackInfo.FileName, packInfo);
        PathUtils.InitWithPatchInfo(ProviderType.App, TestLists.Parse(_list.ToString(), "fixture list"));
        AssetLoader.PreLoadManifest(true);
    }

    private void List(string name, long size) => _list.Append(name).Append("|md5|").Append(size).Append('\n');

    public static void Text(BundleWriter w, string name, string text) => w.AddMain(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>A template: an object named <paramref name="objectName"/> with one child "child" at (1, 2, 3).</summary>
    public static void Template(BundleWriter w, string name, string objectName) =>
        w.AddMain(name, AssetKind.Template, Encoding.UTF8.GetBytes(
            $$"""{"name": "{{objectName}}", "components": [], "children": [{"name": "child", "position": [1, 2, 3]}]}"""));

    /// <summary>A width×height RGBA texture.</summary>
    public static int Texture(BundleWriter w, string name, int width = 4, int height = 2) =>
        w.AddMain(name, AssetKind.Texture, TexturePayload.Encode(width, height, TextureFormat.RGBA32, new byte[width * height * 4]));

    public static void Sprite(BundleWriter w, int texture, string name, float x) =>
        w.AddSub(texture, name, AssetKind.Sprite, SpritePayload.Encode(new Gorsel.Engine.Mathematics.Rect(x, 0, 1, 1), new(0.5f, 0.5f), default, 100));

    /// <summary>A shader with a colour, a float, a vector and a texture property.</summary>
    public static void Shader(BundleWriter w, string assetName, string shaderName, params string[] keywords)
    {
        string json = $$"""
            {"name": "{{shaderName}}", "keywords": [{{string.Join(", ", keywords.Select(k => "\"" + k + "\""))}}],
             "properties": [{"name": "_Color", "type": "Color"}, {"name": "_Glow", "type": "Float"},
                            {"name": "_Wind", "type": "Vector"}, {"name": "_MainTex", "type": "Texture"}],
             "vertex": "void main() {}", "fragment": "void main() {}"}
            """;
        w.AddMain(assetName, AssetKind.Shader, Encoding.UTF8.GetBytes(json), shaderName);
    }

    /// <summary>A material asset of a shader by name.</summary>
    public static void SerializedMaterial(BundleWriter w, string name, string shaderName, string shaderPath, params (int Type, string Prop, string Value)[] props)
    {
        string list = string.Join(", ", props.Select(p => $$"""{"Type": {{p.Type}}, "PropName": "{{p.Prop}}", "PropValue": "{{p.Value}}"}"""));
        string json = $$"""{"MaterialName": "built", "ShaderName": "{{shaderName}}", "ShaderPath": "{{shaderPath}}", "Props": [{{list}}]}""";
        w.AddMain(name, AssetKind.SerializedMaterial, Encoding.UTF8.GetBytes(json));
    }
}

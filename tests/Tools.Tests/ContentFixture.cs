/*
 * Gives a test its own content folder, package and build records under one temporary root, and
 * wraps the calls to build them and open the results. Sources go in through Put or WithSample,
 * Build turns them into a package, and only then can Open or Manifest read from BundleDir. Loaded
 * bundles and the shader registry belong to the whole process, so they are cleared on construction
 * and on disposal, and two fixtures alive at once would disturb each other.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

/// <summary>A small content folder in a temporary directory, built into a package beside it.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>An 8x8 RGBA PNG; pixel (x, y) is (200, 40 + 20x, 30 + 20y, 255).</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAgAAAAICAYAAADED76LAAAAcElEQVR4nBXKIQKDMAwAQF6CRqOn0dHT0ehqdDW6ejqP4FfsKs7d8mzr+3wIkkZnUOu7PNsuECSNzqD2GQ6BIGl0BnXM8BUIkkZnUN8ZToEgaXQGdc5wCQRJozOoa4ZbIEganUHdM/wEgqTRGdTv/QPgJ6ZBqhTTogAAAABJRU5ErkJggg==");

    /// <summary>
    /// Tests assert the queue, blend, depth and colour values written here, so change them
    /// together. The constant hides the engine's Shader type inside this class, which is why the
    /// registry calls spell out the full name.
    /// </summary>
    public const string Shader = """
        shader GorselShader/UI/Default
        keywords UI_GRAY
        property _MainTex texture white
        property _Color color 1 0.5 0 1
        blend SrcAlpha OneMinusSrcAlpha
        zwrite off
        queue 3000
        --- vertex
        #version 330
        void main() { gl_Position = vec4(0.0); }
        --- fragment
        #version 330
        out vec4 c;
        void main() { c = vec4(1.0); }
        """;

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "gorsel-content-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "package");
        Directory.CreateDirectory(Content);
        AssetBundle.UnloadAllAssetBundles(true);
        Gorsel.Engine.Assets.Shader.ResetRegistry();
    }

    public string Root { get; }

    public string Content { get; }

    public string Out { get; }

    /// <summary>
    /// The folder is lower case although Build passes "Windows"; the records folder keeps the
    /// capital.
    /// </summary>
    public string BundleDir => Path.Combine(Out, "bundles", "windows");

    /// <summary>The usual sample: an icon, an atlas, a template, a material, a shader in a group, a raw table.</summary>
    public ContentFixture WithSample()
    {
        Put("ui/icons/hero.png", Png);
        Put("ui/atlas/common.png", Png);
        Put("ui/atlas/common.png.sprites", """{"sprites":[{"name":"a","rect":[0,0,4,4]},{"name":"b","rect":[4,4,4,4],"border":[1,1,1,1]}]}""");
        Put("ui/panels/login.prefab", """{"name":"Login","children":[{"name":"Ok","components":[{"type":"Image","fields":{"sprite":{"$asset":"ui/atlas/common.png","$type":"Sprite","$sub":"a"}}}]}]}""");
        Put("materials/gray.mat", """{"shader":"GorselShader/UI/Default","keywords":["UI_GRAY"],"textures":{"_MainTex":{"$asset":"ui/icons/hero.png","scale":[2,2]}}}""");
        Put("res/shaders/ui_default.shader", Shader);
        // A line starting with "::" names a bundle, and the lines after it list the files or
        // folders that share it. Sources in no group get a bundle each.
        Put("bundle_groups.txt", "::res/shaders/shaderbundle.k\nres/shaders/\n");
        Put("raw/config/table.txt", "id\tname\t\nint\tstring\t\n1\tsword\t\n");
        Put("_variants/eng/ui/icons/hero.png", Png);
        return this;
    }

    public void Put(string rel, string text) => Put(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public void Put(string rel, byte[] bytes)
    {
        string path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Records persist between calls, so a second Build on the same fixture is incremental unless
    /// rebuild is true. The svn command is a name that should not exist, which keeps revisions at 0
    /// on any machine.
    /// </summary>
    public BuildResult Build(bool rebuild = false) =>
        new Builder(new BuildOptions(Content, Out, "Windows", Path.Combine(Root, "records"), rebuild, Svn: "gorsel-no-such-svn")).Run();

    /// <summary>Opens a built bundle the way the game does: from its name-derived offset.</summary>
    public AssetBundle Open(string bundle) =>
        AssetBundle.LoadFromFile(Path.Combine(BundleDir, bundle), BundleOffset.For(bundle), out var error)
            ?? throw new InvalidOperationException(error);

    public AssetBundleManifest Manifest()
    {
        // Unlike the bundles read by Open, the manifest bundle starts at byte 0, so the whole file
        // is loaded without an offset.
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(BundleDir, "windows")))!;
        return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Gorsel.Engine.Assets.Shader.ResetRegistry();
        // A folder that cannot be deleted because of an I/O error is left behind, so that cleanup
        // does not fail a test that passed.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

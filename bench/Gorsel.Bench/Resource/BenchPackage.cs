/*
 * Builds a throwaway bundle package on disk and points the process-wide resource settings at it.
 * The constructor makes the folder, the host and the paths; AddBundle then writes bundles and
 * notes each one in the manifest entries and the file list. Commit turns those two records into
 * the manifest bundle and the resolved-file table, so it must follow the last AddBundle and
 * precede the first load. Dispose resets the loaders, bundles and paths, then deletes the folder.
 */
using System.Text;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Bench.Resource;

/// <summary>A package of generated bundles in a temporary folder, with a headless host; the resolved-file table lists every file.</summary>
public sealed class BenchPackage : IDisposable
{
    private readonly List<(string Bundle, string Hash, IReadOnlyList<string> Dependencies)> _manifest = new();
    private readonly StringBuilder _list = new();
    private readonly GameHost _host;

    public BenchPackage()
    {
        // A fresh GUID gives each package its own folder, so runs cannot collide.
        Root = Path.Combine(Path.GetTempPath(), "gorsel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Application.SetDataDirectory(Path.Combine(Root, "data"));
        Application.PackagePath = Root;
        EngineLog.EchoToConsole = false;
        _host = new GameHost(new HeadlessGraphicsDevice(16, 16));
        ResourceModule.InitResourcePath(Root, Path.Combine(Root, "data"), Path.Combine(Root, "cache"));
        PathUtils.CreateProviders();
        LoaderFactory.ResetForTests();
        ResourceModule.SetAssetSource(AssetSource.Bundles);
    }

    public string Root { get; }

    /// <summary>The headless host (frames flush deferred destroys).</summary>
    public GameHost Host => _host;

    /// <summary>
    /// Writes the bundle first and lists it last, because the list entry reads the finished file's
    /// length.
    /// </summary>
    public void AddBundle(string name, Action<BundleWriter> fill, params string[] dependencies)
    {
        var writer = new BundleWriter(name);
        fill(writer);
        string path = Path.Combine(PathUtils.GetDir(ProviderType.App), name);
        writer.WriteFile(path, BundleOffset.For(name));
        // The hash is the same constant for each bundle; the dependency names are kept as given.
        _manifest.Add((name, "h", dependencies));
        List(name, path);
    }

    /// <summary>
    /// Writes the manifest bundle under the lower-case platform name and the pack info beside it,
    /// and adds both to the file list before it is parsed.
    /// </summary>
    public void Commit(string packInfo)
    {
        string dir = PathUtils.GetDir(ProviderType.App);
        string platform = ResourceModule.BuildPlatformName.ToLowerInvariant();
        var manifest = new BundleWriter(platform);
        manifest.AddMain(AssetBundleManifest.AssetName, AssetKind.Manifest, ManifestCodec.Encode(_manifest));
        File.WriteAllBytes(Path.Combine(dir, platform), manifest.ToArray(0));
        File.WriteAllText(Path.Combine(dir, BundlePackInfo.FileName), packInfo);
        List(platform, Path.Combine(dir, platform));
        List(BundlePackInfo.FileName, Path.Combine(dir, BundlePackInfo.FileName));
        var list = PatchInfo.Parse(_list.ToString() + "|", "bench list")
            ?? throw new InvalidOperationException("BENCH: the package list is not valid");
        // The path table is filled before the manifest is preloaded, since the manifest is itself
        // one of the listed files.
        PathUtils.InitWithPatchInfo(ProviderType.App, list);
        AssetLoader.PreLoadManifest(true);
        PathUtils.InitSrc(list);
    }

    // A list entry in the file list's form: name, MD5 (of the name: nothing checks it here) and real size.
    private void List(string name, string path) =>
        _list.Append(name).Append('|')
            .Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(name)))).Append('|')
            .Append(new FileInfo(path).Length).Append('|');

    /// <summary>
    /// Unloads the bundles and disposes the host before deleting the folder they were using.
    /// </summary>
    public void Dispose()
    {
        LoaderFactory.ResetForTests();
        AssetLoader.ClearManifest();
        AssetBundle.UnloadAllAssetBundles(true);
        ResourceModule.ClearAssetSource();
        _host.Dispose();
        Application.SetDataDirectory(null);
        Directory.Delete(Root, recursive: true);
    }
}

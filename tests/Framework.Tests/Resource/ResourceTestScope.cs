using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// Fresh resource state for one test: a headless host, temporary package and persistent folders,
/// a manual resource clock, stand-in services, an empty pool and bundle cache. Disposing it puts
/// everything back and deletes the folders.
/// </summary>
internal sealed class ResourceTestScope : IDisposable
{
    private readonly List<string> _warnings = new();

    public ResourceTestScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "gorsel-res-" + Guid.NewGuid().ToString("N"));
        PackageFolder = Path.Combine(Root, "package");
        PersistentFolder = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(PackageFolder);
        Directory.CreateDirectory(PersistentFolder);
        Application.SetDataDirectory(PersistentFolder);
        Application.PackagePath = PackageFolder;
        EngineLog.EchoToConsole = false;
        Host = new GameHost(new HeadlessGraphicsDevice(64, 32), new ManualClock(1.0 / 60.0));
        ResourceModule.ResetForTests();
        AssetParser.ResetForTests();
        AssetBundleUtils.ResetForTests();
        ShaderLoader.ResetCacheForTests();
        AssetLoader.ClearManifest();
        AssetBundle.UnloadAllAssetBundles(true);
        ResourceServices.Reset();
        ResourceModule.InitResourcePath(PackageFolder, PersistentFolder, Path.Combine(Root, "temp"));
        PathUtils.CreateProviders();
        LoaderFactory.ResetForTests();
        AssetLoader.ResetNamesForTests();
        LoadTaskRunner.StopAll();
        ResourceClock.Override = () => Now;
        LoadFromBundle = true;
        ResourceLog.Logged += OnLogged;
        // The module's component ticks the factory; it exists from the first frame on.
        _ = ResourceModule.Instance;
    }

    public GameHost Host { get; }

    /// <summary>Bundle mode of the test (on unless a test switches it off): assets from bundles, or loose files.</summary>
    public bool LoadFromBundle
    {
        get => ResourceModule.IsLoadFromBundle;
        set => ResourceModule.SetAssetSource(value ? AssetSource.Bundles : AssetSource.LooseFiles);
    }

    public string Root { get; }

    public string PackageFolder { get; }

    public string PersistentFolder { get; }

    /// <summary>The manual clock, in seconds.</summary>
    public float Now { get; set; } = 100;

    /// <summary>Warnings and errors logged so far.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>The package's bundle folder (the package store's root).</summary>
    public string PackageBundles => PathUtils.GetDir(ProviderType.App);

    /// <summary>The patch folder (the patch store's root).</summary>
    public string PatchBundles => PathUtils.GetDir(ProviderType.Patch);

    /// <summary>Runs one frame of the resource module.</summary>
    public void RunFrame() => Host.RunFrame();

    /// <summary>Advances the clock, then runs one frame.</summary>
    public void RunFrame(float seconds)
    {
        Now += seconds;
        Host.RunFrame();
    }

    /// <summary>Runs <paramref name="count"/> frames without moving the clock.</summary>
    public void RunFrames(int count)
    {
        Host.RunFrames(count);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; false when it did not within
    /// <paramref name="maxFrames"/>. Bundle opens and asset loads run on worker threads, so after
    /// the first frames each further frame also gives the workers a millisecond.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            RunFrame();
            if (i >= 20)
                Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Writes a file under <paramref name="root"/>, creating folders.</summary>
    public static string WriteFile(string root, string relPath, string text) => WriteFile(root, relPath, System.Text.Encoding.UTF8.GetBytes(text));

    public static string WriteFile(string root, string relPath, byte[] bytes)
    {
        string path = Path.Combine(root, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        ResourceLog.Logged -= OnLogged;
        LoaderFactory.ResetForTests();
        AssetLoader.ClearManifest();
        AssetParser.ResetForTests();
        AssetBundleUtils.ResetForTests();
        ShaderLoader.ResetCacheForTests();
        ResourceModule.ResetForTests();
        AssetLoader.ResetNamesForTests();
        ResourceClock.Override = null;
        ResourceModule.ClearAssetSource();
        ResourceServices.Reset();
        global::Framework.SDK.SallowSDK.ResetStatics();
        AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
        Shader.ResetRegistry();
        Application.SetDataDirectory(null);
        Application.PackagePath = null!;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLogged(ResourceLogLevel level, string line)
    {
        if (level != ResourceLogLevel.Info)
            _warnings.Add(line);
    }
}

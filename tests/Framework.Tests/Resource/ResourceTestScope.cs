using Framework.Resource;
using Framework.Resource.Loaders;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// Fresh resource state for one test: temporary package and persistent folders, a manual clock,
/// stand-in services, an empty pool. Disposing it puts everything back and deletes the folders.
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
        ResourceServices.Reset();
        ResourceModule.InitResourcePath(PackageFolder, PersistentFolder, Path.Combine(Root, "temp"));
        PathUtils.CreateProviders();
        LoaderFactory.ResetForTests();
        AssetLoader.ResetNamesForTests();
        LoadTaskRunner.StopAll();
        ResourceClock.Override = () => Now;
        ResourceLog.Logged += OnLogged;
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
    public void RunFrame() => ResourceModule.Tick();

    /// <summary>Advances the clock, then runs one frame.</summary>
    public void RunFrame(float seconds)
    {
        Now += seconds;
        ResourceModule.Tick();
    }

    /// <summary>Runs <paramref name="count"/> frames without moving the clock.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
            ResourceModule.Tick();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 100)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            RunFrame();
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
        LoadTaskRunner.StopAll();
        AssetLoader.ResetNamesForTests();
        ResourceClock.Override = null;
        ResourceServices.Reset();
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

/*
 * Builds the repository's content folder into a temporary folder, then opens each bundle in
 * dependency order and loads its assets. While the test runs, each engine log message is collected
 * in _problems, and a single one fails it. Open bundles, the shader registry and the log event are
 * static state, which Dispose releases. FindRepository also serves other test classes that read
 * the repository's sources.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

/// <summary>The repository's own content folder builds, and every bundle of it loads back whole.</summary>
public sealed class RepositoryContentTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "gorsel-repo-content-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _problems = [];

    public RepositoryContentTests()
    {
        // The game's registration alone: the sample's panels name the UI framework's and toolkit's components.
        Framework.UI.UITemplateTypes.Register();
        EngineLog.MessageReceived += OnMessage;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnMessage;
        // Bundles stay open through the test so that later ones can resolve against them; they are
        // closed here, before their files are deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        Shader.ResetRegistry();
        try
        {
            // A leftover temporary folder must not fail the test. A folder that was never created
            // ends in the catch too, as DirectoryNotFoundException is an IOException.
            Directory.Delete(_out, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnMessage(string text, string stack, LogType type) => _problems.Add($"{type}: {text}");

    [Fact]
    public void SampleContentBuildsAndEveryAssetLoadsBack()
    {
        string content = Path.Combine(FindRepository(), "content");
        // The records go below the output folder as well, so the build leaves no record table
        // beside the real content.
        new Builder(new BuildOptions(content, _out, "Windows", Path.Combine(_out, "records"), false, Svn: "gorsel-no-such-svn")).Run();

        string bundles = Path.Combine(_out, "bundles", "windows");
        int loaded = 0;
        var scenes = new List<string>();
        // Dependencies first: a bundle's references resolve against the bundles already open (templates may name
        // controllers, so they come last).
        var files = Directory.EnumerateFiles(bundles, "*.k*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(bundles, f).Replace('\\', '/'))
            .OrderBy(n => n.EndsWith(".mat.k", StringComparison.Ordinal) || n.EndsWith(".glb.k", StringComparison.Ordinal) ? 1
                : n.EndsWith(".controller.k", StringComparison.Ordinal) ? 2 : n.EndsWith(".overridecontroller.k", StringComparison.Ordinal) ? 3
                : n.EndsWith(".prefab.k", StringComparison.Ordinal) ? 4 : 0)
            .ThenBy(n => n, StringComparer.Ordinal);
        // Ranks run from 0 to 4, so x.png.k (0) opens before x.mat.k (1) and x.prefab.k (4).
        // x.overridecontroller.k gets 3, not 2, because no dot stands before its "controller".
        // Equal ranks go by ordinal name, which keeps the order the same on every machine.
        foreach (string name in files)
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(bundles, name), BundleOffset.For(name), out var error);
            Assert.True(bundle is not null, error);
            if (bundle.IsStreamedSceneAssetBundle)
            {
                // A scene bundle gives scene paths instead of assets, so it is left out of the
                // asset count.
                scenes.AddRange(bundle.GetAllScenePaths());
                continue;
            }
            var names = bundle.GetAllAssetNames();
            var assets = bundle.LoadAllAssets();
            Assert.True(names.Length == assets.Length, $"{name}: {assets.Length} of {names.Length} assets loaded; " + string.Join("; ", _problems));
            loaded += assets.Length;
            if (name.EndsWith(".k.eng", StringComparison.Ordinal))
                bundle.Unload(true);
        }

        // Guards against an empty output folder, for which the loop would pass without checking
        // anything.
        Assert.True(loaded > 0);
        Assert.Contains("scenes/start.scene", scenes);
        Assert.Empty(_problems);
    }

    internal static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Walks up from the test binaries and asks for both markers, so a folder that merely
            // has a content directory is passed over. Above the drive's root Parent is null, which
            // ends the loop in the exception.
            if (File.Exists(Path.Combine(dir.FullName, "Gorsel.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository's root (Gorsel.slnx beside content/) is not above " + AppContext.BaseDirectory);
    }
}

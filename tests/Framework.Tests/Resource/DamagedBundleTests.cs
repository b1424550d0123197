/*
 * Checks how AssetBundleUtils reports files that fail to open as bundles, and how the name-based
 * offset is applied. Broken files go into the patch or package folder and are opened directly or
 * through a loader. The notices object then tells how many key events, damaged files and user
 * prompts resulted. Only patch files are counted as damaged and can prompt.
 */
using Framework.Resource.Loaders;
using Framework.Resource;
using Gorsel.Engine.Assets;

namespace Gorsel.Framework.Tests.Resource;

public sealed class DamagedBundleTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The cast relies on the scope having installed the logging notices; any other implementation
    /// would throw here.
    /// </summary>
    private LoggedPatchNotices Notices => (LoggedPatchNotices)ResourceServices.Notices;

    [Fact]
    public void ADamagedPatchFileIsCountedOnceLoggedEveryTimeAndPromptedOnce()
    {
        _scope.ExpectLog("is damaged or not a bundle");
        _scope.ExpectLog("failed to open");
        _scope.ExpectLog("prompt");
        string path = ResourceTestScope.WriteFile(_scope.PatchBundles, "ui/bad.k", "garbage that is not a bundle file");
        // Opening the same file three times logs a key event each time, but the file counts as
        // damaged once and prompts once.
        for (int i = 0; i < 3; i++)
            Assert.Null(AssetBundleUtils.LoadFromFile(path, "ui/bad.k"));

        Assert.Equal(3, Notices.KeyEventCount);
        Assert.Equal(1, Notices.DamagedFileCount);
        Assert.Equal(1, Notices.PromptCount);
        Assert.Equal(1, AssetBundleUtils.GetErrorBundleSinceStart());
    }

    [Fact]
    public void ADamagedPackageFileIsNeitherCountedNorPrompted()
    {
        _scope.ExpectLog("is damaged or not a bundle");
        _scope.ExpectLog("failed to open");
        string path = ResourceTestScope.WriteFile(_scope.PackageBundles, "ui/bad.k", "garbage that is not a bundle file");
        Assert.Null(AssetBundleUtils.LoadFromFile(path, "ui/bad.k"));
        Assert.Equal(1, Notices.KeyEventCount);
        Assert.Equal(0, Notices.DamagedFileCount);
        Assert.Equal(0, Notices.PromptCount);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void ADamagedPatchBundleOpenedByALoaderIsReportedInEitherMode(LoaderMode mode)
    {
        _scope.ExpectLog("is damaged or not a bundle");
        _scope.ExpectLog("failed to open");
        _scope.ExpectLog("prompt");
        ResourceTestScope.WriteFile(_scope.PatchBundles, "ui/bad.k", "garbage that is not a bundle file");
        // Listing the name makes it resolve to the patch store, so the loader tries to open the
        // broken file instead of finishing early for want of a record.
        PathUtils.InitSrc(TestLists.Parse("ui/bad.k|m|33", "server list"));
        var loader = LoaderFactory.LoadAsset("ui/bad.k", mode);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));

        Assert.Null(loader.Bundle);
        Assert.Equal(1, AssetBundleUtils.GetErrorBundleSinceStart());
        Assert.Equal(1, Notices.DamagedFileCount);
        Assert.Equal(1, Notices.PromptCount);
    }

    [Fact]
    public void ThePromptIsShownOncePerProcessAndOnlyWhenAllowed()
    {
        _scope.ExpectLog("is damaged or not a bundle");
        _scope.ExpectLog("failed to open");
        _scope.ExpectLog("prompt");
        // With prompts off, the first damaged file is counted but does not use up the one prompt.
        // The second file then shows it, and the third is only counted, giving 1 prompt and 3
        // damaged files.
        Notices.ShowDamageFileTip = false;
        AssetBundleUtils.LoadFromFile(ResourceTestScope.WriteFile(_scope.PatchBundles, "a.k", "bad bundle bytes here"), "a.k");
        Assert.Equal(0, Notices.PromptCount);
        Notices.ShowDamageFileTip = true;
        AssetBundleUtils.LoadFromFile(ResourceTestScope.WriteFile(_scope.PatchBundles, "b.k", "bad bundle bytes here"), "b.k");
        AssetBundleUtils.LoadFromFile(ResourceTestScope.WriteFile(_scope.PatchBundles, "c.k", "bad bundle bytes here"), "c.k");
        Assert.Equal(1, Notices.PromptCount);
        Assert.Equal(3, Notices.DamagedFileCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOffsetFollowsTheNameUnlessSwitchedOff(bool enabled)
    {
        AssetBundleUtils.kOffsetEnabled = enabled;
        var writer = new Gorsel.Engine.Assets.Bundles.BundleWriter("ui/o.k");
        PackageFixture.Text(writer, "o.txt", "o");
        string path = Path.Combine(_scope.PatchBundles, "ui/o.k");
        // Writer and reader must agree on the offset: the name's own value when enabled, 0 when
        // switched off. A mismatch would make the open below fail.
        writer.WriteFile(path, enabled ? BundleOffset.For("ui/o.k") : 0);
        Assert.Equal(enabled ? BundleOffset.For("ui/o.k") : 0UL, AssetBundleUtils.GetOffset("ui/o.k"));
        Assert.NotNull(AssetBundleUtils.LoadFromFile(path, "ui/o.k"));
    }
}

/*
 * Checks the naming rules, folder roots, file lookup and long-lived objects of ResourceModule,
 * along with scene listing and package start-up. The scope's constructor has already called
 * InitResourcePath with temporary folders and created the module, so tests compare paths with the
 * scope's folders and write files under its store roots. Nothing loads a package list beforehand,
 * so lookups here go by what is on disk.
 */
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

public sealed class ResourceModuleTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The name must end in .k or in .k plus one variant extension. A second extension after .k, a
    /// longer one such as .kk, or a .k in a folder name does not count.
    /// </summary>
    [Theory]
    [InlineData("ui/a.k", true, false)]
    [InlineData("ui/a.k.chs", true, true)]
    [InlineData("ui/a.k.chs.x", false, false)]
    [InlineData("ui/a.kk", false, false)]
    [InlineData("ui.k/a.txt", false, false)]
    [InlineData("lua64/main.luabundle.k", true, false)]
    public void BundleAndVariantNamesAreRecognised(string name, bool isBundle, bool isVariant)
    {
        Assert.Equal(isBundle, ResourceModule.IsBundleFile(name));
        Assert.Equal(isVariant, ResourceModule.IsVariantBundleFile(name));
    }

    /// <summary>
    /// Bundles and movies may be absent from the package; other files, such as patch_info itself,
    /// must be in it.
    /// </summary>
    [Theory]
    [InlineData("movie/intro.mp4", false)]
    [InlineData("ui/a.k", false)]
    [InlineData("patch_info", true)]
    [InlineData("config/a.txt", true)]
    public void FilesThatAreNeitherBundlesNorMoviesMustShipInThePackage(string name, bool mustInApp)
    {
        Assert.Equal(mustInApp, ResourceModule.IsMustInAppRes(name));
    }

    /// <summary>
    /// Names without a variant come back unchanged, whether or not they are bundles.
    /// </summary>
    [Theory]
    [InlineData("ui/a.k.chs", "ui/a.k")]
    [InlineData("ui/a.k", "ui/a.k")]
    [InlineData("ui/a.txt", "ui/a.txt")]
    public void RemovingTheVariantCutsAfterTheLastBundleExtension(string name, string expected)
    {
        Assert.Equal(expected, ResourceModule.RemoveBundleVariant(name));
    }

    [Fact]
    public void TheDesktopRootsUseTheLowerCasePlatformFolder()
    {
        // The platform name itself keeps its capitals; only the folder made from it is lower-case,
        // which matters on a case-sensitive disk.
        string p = ResourceModule.BuildPlatformName.ToLowerInvariant();
        Assert.Contains(ResourceModule.BuildPlatformName, new[] { "Windows", "MacOS" });
        Assert.Equal("bundles/" + p + "/", ResourceModule.BundlesPathRelative);
        Assert.Equal("recycle_bundles/" + p + "/", ResourceModule.RecycleBundlesPathRelative);
        Assert.Equal("obb_ext/" + p + "/", ResourceModule.OBBExtPathRelative);
        Assert.Equal(_scope.PersistentFolder + "/", ResourceModule.GetAppDataPath());
        Assert.Equal(_scope.PersistentFolder + "/bundles/" + p + "/", ResourceModule.DocumentResourcesPathWithoutFileProtocol);
        Assert.Equal(_scope.PackageFolder + "/bundles/" + p + "/", ResourceModule.BundlesPathWithoutFileProtocol);
        Assert.Equal(ResourceModule.FileProtocol + ResourceModule.BundlesPathWithoutFileProtocol, ResourceModule.BundlesPathWithProtocol);
        // PathUtils must give the same roots as the module, or lookups and direct paths would
        // point to different folders.
        Assert.Equal(ResourceModule.BundlesPathWithoutFileProtocol, PathUtils.GetDir(ProviderType.App));
        Assert.Equal(ResourceModule.DocumentResourcesPathWithoutFileProtocol, PathUtils.GetDir(ProviderType.Patch));
    }

    [Fact]
    public void AFolderGivenWithATrailingSlashGivesOneSlash()
    {
        // Replaces the roots the scope set up. A slash is added only where one is missing, so
        // paths built by appending a relative name never hold a double slash.
        ResourceModule.InitResourcePath(_scope.PackageFolder + "/", _scope.PersistentFolder + "/", _scope.Root);
        Assert.Equal(_scope.PersistentFolder + "/", ResourceModule.GetAppDataPath());
    }

    [Fact]
    public void AnUnknownFileResolvesToNoStoreWithoutAskingTheOnDemandService()
    {
        var service = new CountingSubpackage();
        ResourceServices.Subpackage = service;
        // With no store holding the file, the service is not asked and the path is empty rather
        // than null.
        var type = ResourceModule.GetResourceFullPathAndEnsureSubpackageLoaded("none.mp4", false, out var fullPath);
        Assert.Equal(ProviderType.Invalid, type);
        Assert.Equal("", fullPath);
        Assert.Equal(0, service.SyncCalls);

        ResourceTestScope.WriteFile(_scope.PatchBundles, "movie.mp4", "x");
        type = ResourceModule.GetResourceFullPathAndEnsureSubpackageLoaded("movie.mp4", false, out fullPath);
        Assert.Equal(ProviderType.Patch, type);
        Assert.Equal(_scope.PatchBundles + "movie.mp4", fullPath);
        // The service is asked once for a file that was found, even though it already lies in the
        // patch folder.
        Assert.Equal(1, service.SyncCalls);
    }

    [Fact]
    public void ThePackageStreamingUrlTellsWhetherThePackageHoldsTheFile()
    {
        ResourceTestScope.WriteFile(_scope.PackageBundles, "ui/a.k", "x");
        Assert.True(ResourceModule.TryGetInAppStreamingUrl("ui/a.k", true, out var url));
        Assert.Equal(ResourceModule.BundlesPathWithProtocol + "ui/a.k", url);
        // The URL is filled in even when the result is false, so callers must check the result
        // before using it. The second argument decides whether the file protocol is put in front.
        Assert.False(ResourceModule.TryGetInAppStreamingUrl("ui/b.k", false, out url));
        Assert.Equal(ResourceModule.BundlesPathWithoutFileProtocol + "ui/b.k", url);
    }

    [Fact]
    public void TheModuleIsRecreatedAfterItsObjectWasDestroyed()
    {
        var first = ResourceModule.Instance;
        // Destroys the object behind the current instance; the next read of Instance must notice
        // this and build a new module instead of returning the dead one.
        Gorsel.Engine.Scene.SceneObject.DestroyImmediate(first.SceneObject);
        var second = ResourceModule.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal("_ResourceModule_", second.SceneObject.Name);
    }

    [Fact]
    public void TheParkingObjectSitsOutOfSightAndIsKept()
    {
        var root = ResourceModule.GetTempLoadRoot();
        Assert.Equal("TempLoadRoot", root.Name);
        Assert.Equal(new System.Numerics.Vector3(0, -300, 0), root.Transform.Position);
        // Repeated calls give the same object, so everything parked shares one root.
        Assert.Same(root, ResourceModule.GetTempLoadRoot());
    }

    [Fact]
    public void DesktopScenesAreTheScenesTheBuiltPackageShips()
    {
        // Only names ending in .scene.k under scenes/ should be listed, so the panel bundle and
        // the text file are there to be left out. PackageStartUp.Init is not called: the list is
        // read from the package folder.
        ResourceTestScope.WriteFile(_scope.PackageBundles, PackageStartUp.PatchInfoName,
            TestLists.Text("scenes/start.scene.k|m|10\nscenes/town/town_01.scene.k|m|10\nui/panel.prefab.k|m|5\nscenes/readme.txt|m|1"));
        var scenes = LoaderFactory.Instance.GetSceneFile();
        // Each pair holds the bare scene name and the path without .k, so
        // scenes/town/town_01.scene.k gives "town_01" and "scenes/town/town_01.scene".
        Assert.Equal(new[] { new[] { "start", "scenes/start.scene" }, new[] { "town_01", "scenes/town/town_01.scene" } }, scenes);
    }

    [Fact]
    public void ADesktopWithoutABuiltPackageListsNoScenes()
    {
        // No warning is announced, so a missing list must give an empty result quietly; the scope
        // would fail the test on a logged one.
        Assert.Empty(LoaderFactory.Instance.GetSceneFile());
    }

    [Fact]
    public void StartingWithoutAPackageFailsWithTheReasonLogged()
    {
        _scope.ExpectLog("could not be read");
        // Init reports the missing list by returning false and logging a warning that names the
        // file; it does not throw, and PathUtils stays uninitialised.
        Assert.False(PackageStartUp.Init());
        Assert.Contains(_scope.Warnings, w => w.Contains("patch_info"));
        Assert.False(PathUtils.inited);
    }
}

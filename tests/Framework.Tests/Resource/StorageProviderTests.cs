/*
 * Tests the storage providers behind PathUtils: the package, the patch folder and the expansion
 * files. The package and expansion providers answer whether a file exists from a list that must be
 * loaded first, while the patch folder looks at the disk. Tests that read from an archive follow a
 * fixed order: name the file to the expansion service, call InitOBBProvider so that the provider
 * takes up the path, then load the list.
 */
using System.IO.Compression;
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

public sealed class StorageProviderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// A row reads name, mark and size: "b.k|y|2" is a file b.k of size 2.
    /// </summary>
    private static PatchInfo List(string text) => TestLists.Parse(text);

    [Fact]
    public void ThePackageAnswersFromItsListNotFromTheDisk()
    {
        ResourceTestScope.WriteFile(_scope.PackageBundles, "ui/a.k", "a");
        // Lies on disk but is left out of the list below, which is what sets the two kinds of
        // lookup apart.
        ResourceTestScope.WriteFile(_scope.PackageBundles, "ui/b.k", "b");
        string listText = TestLists.Text("patch_version|x|1\nui/a.k|y|1");
        ResourceTestScope.WriteFile(_scope.PackageBundles, "patch_info", listText);
        var app = PathUtils.GetProvider(ProviderType.App)!;

        // The file is on disk, but without a list the package reports nothing as existing.
        Assert.False(app.IsFileExist("ui/a.k"));
        // Reading does not go through the existence check; it could not, since the list itself is
        // read this way before any list is loaded.
        Assert.Equal(listText, System.Text.Encoding.UTF8.GetString(app.LoadBytes("patch_info")));

        PathUtils.InitWithPatchInfo(ProviderType.App, PatchInfo.Parse(app.LoadBytes("patch_info"), "patch_info"));
        Assert.True(app.IsFileExist("ui/a.k"));
        Assert.False(app.IsFileExist("ui/b.k"));
        Assert.True(app.ExistInDisk("ui/b.k"));
    }

    [Fact]
    public void TwoListsGiveTheUnionButItemsComeFromTheLastList()
    {
        var app = PathUtils.GetProvider(ProviderType.App)!;
        app.LoadBinPatchInfo(List("a.k|x|1"));
        app.LoadBinPatchInfo(List("b.k|y|2"));
        Assert.True(app.IsFileExist("a.k"));
        Assert.True(app.IsFileExist("b.k"));
        // Loading a second list adds its names to the known files but replaces the items, so a.k
        // exists while its size can no longer be looked up.
        Assert.Null(app.GetBinInfoItem("a.k"));
        Assert.Equal(2, app.GetBinInfoItem("b.k")!.size);
    }

    [Fact]
    public void ThePatchFolderIgnoresListsAndAsksTheDisk()
    {
        var patch = PathUtils.GetProvider(ProviderType.Patch)!;
        patch.LoadBinPatchInfo(List("a.k|x|1"));
        // The provider keeps no list, so a file that appears on disk later is found without
        // loading anything again.
        Assert.False(patch.isCached);
        Assert.False(patch.IsFileExist("a.k"));
        ResourceTestScope.WriteFile(_scope.PatchBundles, "a.k", "a");
        Assert.True(patch.IsFileExist("a.k"));
    }

    [Fact]
    public void ThePatchFolderAsksTheOnDemandServiceBeforeReading()
    {
        var service = new CountingSubpackage();
        ResourceServices.Subpackage = service;
        ResourceTestScope.WriteFile(_scope.PatchBundles, "config/a.txt", "hello");
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(PathUtils.LoadBytes("config/a.txt", ProviderType.Patch)));
        // One read makes exactly one synchronous request to the service, even though the file is
        // already on disk.
        Assert.Equal(1, service.SyncCalls);
        Assert.Throws<FileNotFoundException>(() => PathUtils.LoadBytes("config/missing.txt", ProviderType.Patch));
    }

    [Theory]
    [InlineData("config/a.txt", false)]
    [InlineData("ui/a.k", true)]
    [InlineData("ui/a.k.chs", true)]
    public void ExpansionBundlesLieInsideTheExpansionFileAndOtherFilesInTheCopyFolder(string name, bool insideArchive)
    {
        var obb = (OBBProvider)PathUtils.GetProvider(ProviderType.OBBMain)!;
        // Before the archive is named, a bundle has no path at all and gives null. Other files
        // already have theirs in the copy folder, and it stays the same afterwards.
        Assert.Equal(insideArchive ? null : obb.prefix + name, obb.GetFullPath(name));
        obb.InitPath("/data/main.obb");
        // Once the path is set, "ui/a.k" becomes "/data/main.obb/ui/a.k", the archive's path
        // followed by the entry's name.
        Assert.Equal(insideArchive ? "/data/main.obb/" + name : obb.prefix + name, obb.GetFullPath(name));
    }

    [Theory]
    [InlineData("/data/main.obb")]
    [InlineData("/data/main.obb/")]
    [InlineData("/data/main.obb//")]
    public void TheExpansionPathEndsWithExactlyOneSlash(string path)
    {
        var obb = (OBBProvider)PathUtils.GetProvider(ProviderType.OBBPatch)!;
        obb.InitPath(path);
        Assert.Equal("/data/main.obb/", obb.prefixOBB);
        // Null is ignored and keeps the path set before.
        obb.InitPath(null);
        Assert.Equal("/data/main.obb/", obb.prefixOBB);
    }

    [Fact]
    public void ExpansionFilesStayEmptyUntilNamedAndThenServeTheirListFromTheArchive()
    {
        string archive = Path.Combine(_scope.Root, "main.1.obb");
        // The block closes the archive before anything reads it: a zip gets its directory of
        // entries only on disposal.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            Write(zip, "obb_info", TestLists.Text("config/a.txt|m1|5\nui/a.k|m2|3\n"));
            Write(zip, "config/a.txt", "hello");
            Write(zip, "ui/a.k", "abc");
        }
        Assert.Null(ResourceServices.Expansion.ObbFileFullPathMain);
        PathUtils.InitOBBProvider();
        var obb = (OBBProvider)PathUtils.GetProvider(ProviderType.OBBMain)!;
        // With no file named, initialising leaves the prefix empty, and the provider finds
        // nothing.
        Assert.Equal("", obb.prefixOBB);
        Assert.False(obb.IsFileExist("config/a.txt"));

        var service = (ZipExpansionFileService)ResourceServices.Expansion;
        // Null for the second file: only the main expansion file is present.
        service.SetFiles(archive, null);
        PathUtils.InitOBBProvider();
        PathUtils.InitWithPatchInfo(ProviderType.OBBMain, ZipExpansionFileService.ReadOwnList(archive));

        Assert.True(obb.IsFileExist("ui/a.k"));
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(obb.LoadBytes("config/a.txt")));
        // Reading a plain file from the archive leaves a copy in the copy folder, the place
        // GetFullPath names for such files.
        Assert.True(File.Exists(obb.prefix + "config/a.txt"));
        Assert.True(service.TryReadEntry(obb.GetFullPath("ui/a.k")!, out var bundle));
        Assert.Equal("abc", System.Text.Encoding.UTF8.GetString(bundle));
        // A missing entry is answered with false, not with an exception.
        Assert.False(service.TryReadEntry(obb.prefixOBB + "ui/missing.k", out _));
    }

    private static void Write(ZipArchive zip, string name, string text)
    {
        // The writer is disposed when the method returns, which closes the entry; an archive in
        // Create mode allows only one open entry at a time.
        using var writer = new StreamWriter(zip.CreateEntry(name).Open());
        writer.Write(text);
    }

    [Fact]
    public void ABundleInsideAnExpansionFileOpensAtItsOffset()
    {
        var writer = new Gorsel.Engine.Assets.Bundles.BundleWriter("ui/e.k");
        PackageFixture.Text(writer, "e.txt", "from the expansion file");
        string archive = Path.Combine(_scope.Root, "main.2.obb");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("ui/e.k").Open();
            // The bundle is written with the offset that belongs to its name, and the parser must
            // find the same offset when it opens the entry inside the archive.
            entry.Write(writer.ToArray(Gorsel.Engine.Assets.BundleOffset.For("ui/e.k")));
        }
        ((ZipExpansionFileService)ResourceServices.Expansion).SetFiles(archive, null);
        PathUtils.InitOBBProvider();
        // This archive contains no list of its own, so the bundle is made known by a list from the
        // test.
        PathUtils.InitWithPatchInfo(ProviderType.OBBMain, List("ui/e.k|m|1"));

        var parser = new AssetParser("ui/e.k", LoaderMode.Async);
        parser.Load();
        Assert.True(_scope.RunUntil(() => parser.IsFinished));
        Assert.Equal("from the expansion file", parser.Bundle!.LoadAsset<Gorsel.Engine.Assets.TextAsset>("e.txt")!.Text);
    }
}

/*
 * Covers LoadBytes, which delivers a raw file's content and completes before it returns, even in
 * Async mode. In bundle mode a file comes from the patch folder, or from the package if the
 * package's list names it; otherwise the data folder is searched. Files are written into the
 * scope's temporary stores before each request.
 */
using System.Text;
using Framework.Resource;
using Framework.Resource.Loaders;

namespace Gorsel.Framework.Tests.Resource;

public sealed class BytesLoaderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void AnAsyncRequestHasCompletedAndCalledBackWhenItReturns()
    {
        ResourceTestScope.WriteFile(_scope.PatchBundles, "config/a.txt", "hello");
        bool? isOk = null;
        var loader = LoaderFactory.LoadBytes("Config/A.txt", LoaderMode.Async, (ok, _) => isOk = ok);
        // There is no pumping before these asserts. The request is in mixed case while the file on
        // disk is lower case, so the path must be normalised on the way.
        Assert.True(loader.IsCompleted);
        Assert.True(isOk);
        Assert.Equal("hello", Encoding.UTF8.GetString(loader.Bytes!));
        Assert.Same(loader.Bytes, loader.ResultObject);
    }

    [Fact]
    public void AFileNoStoreHoldsCompletesWithoutAResult()
    {
        // The file does exist on disk; what makes it invisible is that no list mentions it.
        ResourceTestScope.WriteFile(_scope.PackageBundles, "config/a.txt", "in the package but not in its list");
        bool? isOk = null;
        var loader = LoaderFactory.LoadBytes("config/a.txt", LoaderMode.Sync, (ok, _) => isOk = ok);
        Assert.False(isOk);
        Assert.Null(loader.Bytes);
    }

    [Fact]
    public void AListedPackageFileIsReadFromThePackage()
    {
        ResourceTestScope.WriteFile(_scope.PackageBundles, "config/a.txt", "package");
        PathUtils.InitWithPatchInfo(ProviderType.App, TestLists.Parse("config/a.txt|x|7", "patch_info"));
        Assert.Equal("package", Encoding.UTF8.GetString(LoaderFactory.LoadBytes("config/a.txt", LoaderMode.Sync).Bytes!));
    }

    [Fact]
    public void ARawFileCanHaveAPerLanguageSubstitute()
    {
        var languages = new TestLanguages("eng", "chs", "eng");
        // The substitute replaces the path before pooling, so the loader's Url is the substituted
        // one.
        languages.RawSubstitutes["config/a.txt"] = "config/eng/a.txt";
        ResourceServices.Languages = languages;
        ResourceTestScope.WriteFile(_scope.PatchBundles, "config/eng/a.txt", "english");
        var loader = LoaderFactory.LoadBytes("config/a.txt", LoaderMode.Sync);
        Assert.Equal("config/eng/a.txt", loader.Url);
        Assert.Equal("english", Encoding.UTF8.GetString(loader.Bytes!));
    }

    /// <summary>
    /// Each case writes the file to only one of the three folders, so a hit proves that this folder
    /// is searched.
    /// </summary>
    [Theory]
    [InlineData("", "root")]
    [InlineData("BundleResources/", "bundle resources")]
    [InlineData("RawResources/", "raw resources")]
    public void OutsideBundleModeTheDataFolderIsSearched(string folder, string text)
    {
        _scope.LoadFromBundle = false;
        ResourceTestScope.WriteFile(_scope.PackageFolder, folder + "config/x.txt", text);
        Assert.Equal(text, Encoding.UTF8.GetString(LoaderFactory.LoadBytes("config/x.txt", LoaderMode.Sync).Bytes!));
        // A miss in all the folders completes with null bytes.
        Assert.Null(LoaderFactory.LoadBytes("config/none.txt", LoaderMode.Sync).Bytes);
    }
}

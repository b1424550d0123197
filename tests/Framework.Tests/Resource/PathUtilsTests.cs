/*
 * Checks how PathUtils decides which store a file is read from. Stores first receive their own
 * lists through InitWithPatchInfo; until InitSrc runs, lookups go by those lists and the patch
 * folder on disk. InitSrc then compares the full list with the store lists and builds a table that
 * answers later lookups, until Clear drops it. All of this is static state, so each test works
 * inside a fresh ResourceTestScope.
 */
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

public sealed class PathUtilsTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Takes short lines of name|md5|size; the short MD5 marks become TestLists.Md5 of the mark,
    /// which is what the table test compares with.
    /// </summary>
    private static PatchInfo List(string text) => TestLists.Parse(text);

    [Theory]
    [InlineData(false, ProviderType.Patch)]
    [InlineData(true, ProviderType.App)]
    public void BeforeTheTableThePatchFolderWinsUnlessIgnored(bool ignoreDocMode, ProviderType expected)
    {
        ResourceTestScope.WriteFile(_scope.PatchBundles, "ui/a.k", "new");
        // The package is only listed as holding the file, nothing is written there, so the App
        // answer rests on the list while the Patch answer rests on the disk.
        PathUtils.InitWithPatchInfo(ProviderType.App, List("ui/a.k|x|3"));
        PathUtils.ignoreDocMode = ignoreDocMode;

        var info = PathUtils.GetResFileInfo("ui/a.k");
        Assert.Equal(expected, info.providerType);
        Assert.Equal(PathUtils.GetDir(expected) + "ui/a.k", info.fullPath);
        Assert.True(info.isDone);
        Assert.Equal(ProviderType.Invalid, PathUtils.GetResFileInfo("ui/none.k").providerType);
    }

    /// <summary>
    /// a.k is unchanged in three stores and the package wins. b.k has another MD5 in the package,
    /// so it must come from the patch folder and is not done. c.k matches in both OBB stores and
    /// OBBPatch wins. d.k has size 9 in OBBPatch but the wanted 8 in OBBMain. e.k differs in size,
    /// 10 against 9, so no copy fits.
    /// </summary>
    public static TheoryData<string, ProviderType, bool, long, string> InitSrcCases => new()
    {
        // name, store, done, size, md5 after the build
        { "a.k", ProviderType.App, true, 100, "X" },
        { "b.k", ProviderType.Patch, false, 50, "Y" },
        { "c.k", ProviderType.OBBPatch, true, 7, "C" },
        { "d.k", ProviderType.OBBMain, true, 8, "D" },
        { "e.k", ProviderType.Patch, false, 9, "E" },
    };

    [Theory]
    [MemberData(nameof(InitSrcCases))]
    public void TheTableTakesUnchangedCopiesByPriorityAndEverythingElseFromThePatchFolder(
        string name, ProviderType store, bool done, long size, string md5)
    {
        var full = List("a.k|X|100\nb.k|Y|50\nc.k|C|7\nd.k|D|8\ne.k|E|9");
        PathUtils.InitWithPatchInfo(ProviderType.App, List("a.k|X|100\nb.k|Z|50\nold.k|O|1"));
        PathUtils.InitWithPatchInfo(ProviderType.OBBPatch, List("a.k|X|100\nc.k|C|7\nd.k|D|9"));
        PathUtils.InitWithPatchInfo(ProviderType.OBBMain, List("a.k|X|100\nc.k|C|7\nd.k|D|8\ne.k|E|10"));

        // Runs after the three store lists are set, because it picks sources by comparing the full
        // list with them.
        PathUtils.InitSrc(full);

        var info = PathUtils.GetResFileInfo(name);
        Assert.Equal(store, info.providerType);
        Assert.Equal(done, info.isDone);
        Assert.Equal(size, info.size);
        Assert.Equal(TestLists.Md5(md5), info.md5);
        // Repeated lookups return the same object, so a change to it is seen by later callers.
        // old.k is in the package list but not in the full list, so the table does not know it.
        Assert.Same(info, PathUtils.GetResFileInfo(name));
        Assert.Equal(ProviderType.Invalid, PathUtils.GetResFileInfo("old.k").providerType);
    }

    [Fact]
    public void ForeachFileVisitsThePackageFilesFirstThenThePatchFilesInListOrder()
    {
        PathUtils.InitWithPatchInfo(ProviderType.App, List("b.k|B|1"));
        PathUtils.InitSrc(List("z.k|Z|1\nb.k|B|1\na.k|A|1"));
        var seen = new List<string>();
        PathUtils.ForeachFile((name, _) => seen.Add(name));
        // b.k is the only file taken from the package, so it comes before z.k although the list
        // has it second. z.k before a.k shows list order, not alphabetical order.
        Assert.Equal(new[] { "b.k", "z.k", "a.k" }, seen);
        Assert.Equal(seen, PathUtils.GetFiles());
        PathUtils.ForeachFile(null);
    }

    [Fact]
    public void ClearFallsBackToTheDiskOfThePatchFolder()
    {
        ResourceTestScope.WriteFile(_scope.PatchBundles, "p.k", "p");
        PathUtils.InitWithPatchInfo(ProviderType.App, List("a.k|A|1"));
        PathUtils.InitSrc(List("a.k|A|1"));
        Assert.True(PathUtils.inited);

        PathUtils.Clear();

        // Clear forgets the package list as well as the table, so a.k is gone, while p.k is still
        // found because it exists on disk.
        Assert.False(PathUtils.inited);
        Assert.False(PathUtils.ContainsFile("a.k"));
        Assert.Equal(ProviderType.Invalid, PathUtils.GetResFileInfo("a.k").providerType);
        Assert.Equal(ProviderType.Patch, PathUtils.GetResFileInfo("p.k").providerType);
    }

    /// <summary>
    /// An empty own MD5 means not known and matches a real one, but an empty MD5 on the other side
    /// does not match it.
    /// </summary>
    [Theory]
    [InlineData("", "X", true)]
    [InlineData("", "", false)]
    [InlineData("X", "X", true)]
    [InlineData("X", "Y", false)]
    public void Md5ComparisonAcceptsAnyMd5WhenItsOwnIsEmpty(string own, string other, bool same)
    {
        var info = new ResFileInfo("a", "", ProviderType.Patch, 1, own, false);
        Assert.Equal(same, info.IsSameMD5(other));
    }

    /// <summary>
    /// A size of -1 stands for not yet determined; once set, only the equal size matches.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    public void SizeComparisonAcceptsEverySizeWhileUndetermined(long own, long other, bool same)
    {
        var info = new ResFileInfo("a", "", ProviderType.Patch, own, "", false);
        Assert.Equal(same, info.IsSameSize(other));
    }

    [Fact]
    public void PriorityFollowsTheStoreValue()
    {
        Assert.True(PathUtils.IsPriorThan(ProviderType.Patch, ProviderType.App));
        Assert.False(PathUtils.IsPriorThan(ProviderType.OBBMain, ProviderType.OBBPatch));
        // Invalid and Max are not stores: they give no provider and an empty folder, without
        // throwing.
        Assert.Null(PathUtils.GetProvider(ProviderType.Invalid));
        Assert.Null(PathUtils.GetProvider(ProviderType.Max));
        Assert.Equal("", PathUtils.GetDir(ProviderType.Max));
    }
}

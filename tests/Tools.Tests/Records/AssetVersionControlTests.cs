/*
 * Checks the build records that decide whether an asset has to be built again, through the static
 * Try methods and through instances. An instance becomes AssetVersionControl.Current while it
 * lives and sets the static platform; disposing it clears Current, and its table is on disk by
 * then. Tests therefore mark in one using block and open a second instance to see what was kept.
 * Each test works in its own temporary folder.
 */
using Gorsel.Tools.BundleBuilder;
using Gorsel.Tools.BundleBuilder.Records;

namespace Gorsel.Tools.Tests.Records;

public sealed class AssetVersionControlTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-records-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Names a client program that does not exist, so revisions come out as 0 whether or not the
    /// machine has one installed.
    /// </summary>
    private readonly SvnRevisions _noSvn = new("gorsel-no-such-svn");

    public AssetVersionControlTests()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "a.txt"), "a");
    }

    private string Content => Path.Combine(_root, "content");

    public void Dispose()
    {
        // These statics outlive an instance: the table path still names Android after such an
        // instance is disposed. Without the reset a later test would look in a deleted folder or
        // under another platform.
        AssetVersionControl.DataPath = Path.Combine(Directory.GetCurrentDirectory(), "content");
        AssetVersionControl.PlatformName = "Windows";
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void WithoutAnInstanceChecksSayBuildAndMarksDoNothing()
    {
        AssetVersionControl.DataPath = Content;
        Assert.Null(AssetVersionControl.Current);
        Assert.True(AssetVersionControl.TryCheckFileBuild("a.txt"));
        // With no instance the answers lean towards building: every file needs a build and the run
        // counts as a rebuild.
        Assert.True(AssetVersionControl.TryIsRebuild());
        Assert.False(AssetVersionControl.TryCheckExistRecord("a.txt"));
        AssetVersionControl.TryMarkRecord("a.txt");
        AssetVersionControl.TryMarkBuildVersion(["a.txt"]);
        Assert.Equal(Path.Combine(_root, "ResourcesBuildInfos", "Windows", "ArtBuildResource.log"), AssetVersionControl.GetBuildVersionTab());
        // The two marks above must not have created the records folder.
        Assert.False(Directory.Exists(Path.Combine(_root, "ResourcesBuildInfos")));
    }

    [Fact]
    public void TheRecordTableLiesBesideTheDataFolderUnderThePlatform()
    {
        using (var records = new KAssetVersionControl(Content, null, "Android", _noSvn))
        {
            // An instance made without the rebuild option answers false, unlike the static default
            // of true.
            Assert.False(AssetVersionControl.TryIsRebuild());
            Assert.Equal(Path.Combine(_root, "ResourcesBuildInfos", "Android", "ArtBuildResource.log"), AssetVersionControl.GetBuildVersionTab());
            records.MarkBuildVersion(["a.txt"]);
        }
        Assert.Null(AssetVersionControl.Current);
        string table = Path.Combine(_root, "ResourcesBuildInfos", "Android", "ArtBuildResource.log");
        Assert.True(File.Exists(table));
        // Current is gone, but the data path and platform stay set, so the path is still the
        // Android one.
        Assert.Equal(table, AssetVersionControl.GetBuildVersionTab());
    }

    [Fact]
    public void AMarkedKeyGetsAValueLessRecordAndCountsAsBuiltInThisRun()
    {
        using (var records = new AssetVersionControl(Content, null, "Windows", rebuild: true, _noSvn))
        {
            Assert.True(AssetVersionControl.TryCheckFileBuild("a.txt"));
            AssetVersionControl.TryMarkRecord("a.txt");
            Assert.True(AssetVersionControl.TryCheckExistRecord("a.txt"));
            // Even in a rebuild, a key marked during this run is not built a second time.
            Assert.False(AssetVersionControl.TryCheckFileBuild("a.txt"));
            var record = Assert.Single(records.BuildRecords["a.txt"]);
            // TryMarkRecord only notes that the key exists: no MD5, no change count and no
            // revision, in contrast to MarkBuildVersion.
            Assert.Equal((null, 0, 0), (record.MD5, record.ChangeCount, record.LastChangedRevision));
            Assert.Equal(["a.txt"], records.BuildedList);
        }
    }

    [Fact]
    public void ANewFileIsRecordedWithRevisionZeroWhenNoClientAnswers()
    {
        using (var records = new AssetVersionControl(Content, null, "Windows", svn: _noSvn))
            records.MarkBuildVersion(["a.txt"]);
        // A second instance reads the table from disk, so this checks what was saved and not what
        // was in memory.
        using var again = new AssetVersionControl(Content, null, "Windows", svn: _noSvn);
        var record = Assert.Single(again.BuildRecords["a.txt"]);
        Assert.Equal((1, 0), (record.ChangeCount, record.LastChangedRevision));
        Assert.Equal(FileWrites.Md5File(Path.Combine(Content, "a.txt")), again.GetAssetLastBuildMd5("a.txt"));
        // An unknown key gives an empty string, not null.
        Assert.Equal("", again.GetAssetLastBuildMd5("b.txt"));
    }

    [Fact]
    public void RebuildsOfAnUnchangedFileWithACompanionLeaveTheRecordTableAsItWas()
    {
        // Only a.txt is passed to MarkBuildVersion, yet its .meta companion gets a record of its
        // own, which the checks below rely on.
        File.WriteAllText(Path.Combine(Content, "a.txt.meta"), "guid: 1");
        string table = Path.Combine(_root, "ResourcesBuildInfos", "Windows", "ArtBuildResource.log");
        var sizes = new List<long>();
        for (int run = 0; run < 4; run++)
        {
            using (var records = new AssetVersionControl(Content, null, "Windows", svn: _noSvn))
                records.MarkBuildVersion(["a.txt"]);
            // Each run reopens the table and marks the same files. A record appended for an
            // unchanged file would make the line count grow from run to run.
            sizes.Add(File.ReadAllLines(table).Length);
        }
        Assert.All(sizes, n => Assert.Equal(sizes[0], n));
        using (var records = new AssetVersionControl(Content, null, "Windows", svn: _noSvn))
        {
            Assert.Single(records.BuildRecords["a.txt"]);
            Assert.Single(records.BuildRecords["a.txt.meta"]);
            // A changed companion is marked in place: still one record, counted twice.
            File.WriteAllText(Path.Combine(Content, "a.txt.meta"), "guid: 2");
            records.MarkBuildVersion(["a.txt"]);
        }
        using var after = new AssetVersionControl(Content, null, "Windows", svn: _noSvn);
        BuildRecord meta = Assert.Single(after.BuildRecords["a.txt.meta"]);
        // One count from the first run and one from the changed text; the three unchanged runs in
        // between added none.
        Assert.Equal(2, meta.ChangeCount);
        Assert.Equal(FileWrites.Md5File(Path.Combine(Content, "a.txt.meta")), meta.MD5);
    }
}

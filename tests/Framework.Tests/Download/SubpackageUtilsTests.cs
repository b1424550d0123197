/*
 * Tests the static helpers that scripts use to query and steer the background download, and the
 * debug helpers that record files and judge the package. The download queries run both without a
 * job and over a small parsed list, and once through Lua to prove that the class can be reached
 * there. No server is involved, so no file is transferred.
 */
using Framework.Download;
using Framework.Lua;
using Framework.Resource;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Download;

public sealed class SubpackageUtilsTests : StewardTestBase
{
    public SubpackageUtilsTests()
    {
        UseLooseScripts();
        StartGame();
    }

    [Fact]
    public void WithoutABackgroundJobTheQueriesAnswerAsForAFinishedEmptyJob()
    {
        // With no job the progress is 1 while the totals are 0, so a caller sees a finished
        // download and needs no null check. Pausing and resuming must then pass without an
        // exception.
        Assert.Equal(1f, SubpackageUtils.GetProgress());
        Assert.Equal(0f, SubpackageUtils.GetSizeTotalMB());
        Assert.Equal(0, SubpackageUtils.GetTotalCount());
        Assert.False(SubpackageUtils.IsDownloadingByUser());
        SubpackageUtils.PauseBackground();
        SubpackageUtils.ResumeBackground();
    }

    [Fact]
    public void ScriptsPauseAndResumeTheBackgroundJobAndMakeJobsByPattern()
    {
        var list = TestLists.Parse("ui/a.k|a|10|ui/b.k|b|10|lua/c.k|c|10");
        PathUtils.InitSrc(list);
        DocDownloadManager.Instance.PrepareDownload(list);
        GameDownloadJob.PreparePatchJobs(new global::Framework.Patch.PatchVersion(), null, null);

        SubpackageUtils.ResumeBackground();
        Assert.True(SubpackageUtils.IsDownloadingByUser());
        SubpackageUtils.PauseBackground();
        Assert.False(SubpackageUtils.IsDownloadingByUser());

        // The pattern "^ui/" selects ui/a.k and ui/b.k, and "b" then excludes ui/b.k, which leaves
        // one file.
        DownloadJob job = SubpackageUtils.CreateJob("ui", 5, false, "^ui/", "b");
        Assert.Equal(["ui/a.k"], job.files.Select(f => f.file));
        Assert.Same(job, SubpackageUtils.GetJob("ui"));
        SubpackageUtils.DisposeJob("ui");
        Assert.Null(SubpackageUtils.GetJob("ui"));
    }

    [Fact]
    public void ScriptsReachTheBackgroundDownloadAtItsNamespacePath()
    {
        object?[] results = LuaModule.Instance.MainState!.DoString(
            "local u = Framework.Download.SubpackageUtils; return u.GetProgress(), u.GetSizeTotalMB(), u.IsDownloadingByUser()");
        // Converted first, so the check does not depend on the numeric type that Lua hands back.
        Assert.Equal(1.0, Convert.ToDouble(results[0]));
        Assert.Equal(0.0, Convert.ToDouble(results[1]));
        Assert.Equal(false, results[2]);
    }

    [Fact]
    public void ARecordLineNamesTheFileOrderTimeAndSize()
    {
        Assert.Equal("a/b.k|-1|12.5|1024", SubpackageDebug.FormatRecord("a/b.k", -1, 12.5f, 1024));
        SubpackageDebug.SubpkgRecord("a/b.k", 1024);
        string path = SubpackageDebug.recordFilePath!;
        Assert.StartsWith(ResourceModule.GetAppDataPath() + "log/", path);
        byte[] bytes = File.ReadAllBytes(path);
        // These three bytes are the UTF-8 byte order mark. ReadAllText strips it, so the text
        // below starts directly with the file name.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.StartsWith("a/b.k|-1|", File.ReadAllText(path));
    }

    [Fact]
    public void APackageWithoutBundlesOrVideosMustBeInitialisedFirst()
    {
        Assert.True(SubpackageDebug.NeedInitAtFirst());
        // A list with only a lua file still needs the initialisation; one ui bundle is enough to
        // change the answer.
        PathUtils.InitWithPatchInfo(ProviderType.App, TestLists.Parse("lua/a.txt|a|1"));
        Assert.True(SubpackageDebug.NeedInitAtFirst());
        PathUtils.InitWithPatchInfo(ProviderType.App, TestLists.Parse("ui/b.k|b|1"));
        Assert.False(SubpackageDebug.NeedInitAtFirst());
    }
}

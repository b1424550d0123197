/*
 * Checks how OBB finds expansion archives, addresses entries inside them and copies entries out to
 * plain files. A fake store facility reports paths in a temporary folder; where its answer does
 * not suffice, OBB scans that folder. Archive tests write real zip files with their own entry
 * list, pass through UseArchives to set up paths, providers and lists in that order, and then run
 * the copy coroutines to their end. A copy is accepted when size and MD5 match the loaded list, so
 * some tests load a list that disagrees with the archive.
 */
using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Framework.Download;
using Framework.Resource;
using Gorsel.Engine.Networking;

namespace Gorsel.Framework.Tests.Download;

public sealed class OBBTests : AppTestBase
{
    private readonly FakeExpansion _facility = new();
    private readonly OBB _obb;

    public OBBTests()
    {
        _facility.Folder = Path.Combine(Root, "obb");
        Directory.CreateDirectory(_facility.Folder);
        // The fake is put in place before the singleton is taken and initialised, so that OBB asks
        // it and not a real store.
        OBB.CreateDownloader = () => _facility;
        _obb = OBB.Instance;
        _obb.Init();
    }

    /// <summary>
    /// The fields are changed by the tests after construction and read at the time of the call.
    /// Empty strings mean that nothing is reported, and the version argument is ignored.
    /// </summary>
    private sealed class FakeExpansion : IExpansionDownloader
    {
        public string Version = "";
        public string Folder = "";
        public string Main = "";
        public string Patch = "";

        public string GetExpansionVersion() => Version;

        public string GetMainPath(int version) => Main;

        public string GetPatchPath(int version) => Patch;

        public string GetExpansionFolder() => Folder;
    }

    /// <summary>
    /// The content does not matter to the folder scan, which goes by names. The path comes back
    /// with forward slashes, the form in which OBB reports what it found.
    /// </summary>
    private string Touch(string relative)
    {
        string path = Path.Combine(_facility.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path.Replace('\\', '/');
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    // A zip expansion file with the given text entries and its own list under "obb_info".
    private string WriteArchive(string name, params (string Entry, string Text)[] entries)
    {
        string path = Path.Combine(_facility.Folder, name);
        // Opening in Create mode fails on an existing file, and one test writes the same archive
        // twice. Deleting a missing file does nothing.
        File.Delete(path);
        var list = new PatchInfo();
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (entry, text) in entries)
            {
                // A zip being created allows one open entry at a time, so the writer must be
                // closed before the next entry starts.
                using (var writer = new StreamWriter(zip.CreateEntry(entry).Open()))
                    writer.Write(text);
                list.AddItem(entry, new PatchInfoItem(Md5(text), Encoding.UTF8.GetByteCount(text)));
            }
            // Disposed at the end of the block, ahead of the zip, so the list is flushed before
            // the archive is finished. The list does not name itself.
            using var info = new StreamWriter(zip.CreateEntry(OBB.kInfoEntry).Open());
            info.Write(list.Dump());
        }
        return path;
    }

    private void UseArchives(string? main, string? patch)
    {
        _facility.Version = "1";
        _facility.Main = main ?? "";
        _facility.Patch = patch ?? "";
        // The archive paths must be known before the providers are set up, and the providers must
        // exist before a list can be loaded into them.
        _obb.SetupSource();
        PathUtils.InitOBBProvider();
        if (main != null)
            PathUtils.InitWithPatchInfo(ProviderType.OBBMain, ZipExpansionFileService.ReadOwnList(main));
        if (patch != null)
            PathUtils.InitWithPatchInfo(ProviderType.OBBPatch, ZipExpansionFileService.ReadOwnList(patch));
    }

    /// <summary>
    /// Steps the task without a host; the short sleep leaves time for work on other threads. There
    /// is no limit, so a task that never ends hangs the test.
    /// </summary>
    private static void Run(IEnumerator task)
    {
        while (task.MoveNext())
            Thread.Sleep(1);
    }

    /// <summary>
    /// A main file written in upper case or lying in a subfolder is expected as the patch, where
    /// its version competes with real patch names: old/main.14 beats MAIN.13 and patch.2. In the
    /// last row patch.3.x is expected over patch.3.y of equal version, and names without a version
    /// are passed over.
    /// </summary>
    public static TheoryData<string, string?, string?> FolderCases => new()
    {
        // files in the folder, best main, best patch
        { "main.11.x.obb main.12.x.obb", "main.12.x.obb", null },
        { "main.12.x.obb MAIN.13.X.OBB", "main.12.x.obb", "MAIN.13.X.OBB" },
        { "main.12.x.obb old/main.14.x.obb", "main.12.x.obb", "old/main.14.x.obb" },
        { "main.12.x.obb MAIN.13.X.OBB old/main.14.x.obb patch.2.x.obb", "main.12.x.obb", "old/main.14.x.obb" },
        { "patch.3.x.obb patch.3.y.obb readme.txt main.obb", null, "patch.3.x.obb" },
    };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void TheFolderScanTakesTheHighestVersionOfEachKind(string files, string? main, string? patch)
    {
        foreach (string file in files.Split(' '))
            Touch(file);
        _obb.FindOBBFromDir(out string? foundMain, out string? foundPatch);
        string folder = _facility.Folder + "/";
        Assert.Equal(main == null ? null : folder + main, foundMain);
        Assert.Equal(patch == null ? null : folder + patch, foundPatch);
    }

    /// <summary>
    /// Both links would win if followed, with versions 20 and 30 against 5. The plain file is the
    /// one that may be found.
    /// </summary>
    [Fact]
    public void TheScanFollowsNoLink()
    {
        string outside = Path.Combine(Root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "main.30.x.obb"), "x");
        File.CreateSymbolicLink(Path.Combine(_facility.Folder, "main.20.x.obb"), Path.Combine(outside, "main.30.x.obb"));
        Directory.CreateSymbolicLink(Path.Combine(_facility.Folder, "linked"), outside);
        string plain = Touch("main.5.x.obb");

        _obb.FindOBBFromDir(out string? foundMain, out _);

        Assert.Equal(plain, foundMain);
    }

    /// <summary>
    /// Version 3 from the facility is taken although the folder holds version 9, so no scan result
    /// replaces an existing reported main file.
    /// </summary>
    [Fact]
    public void TheFacilitysFilesWinOverAHigherVersionInTheFolder()
    {
        string reported = Touch("store/main.3.x.obb");
        Touch("main.9.x.obb");
        _facility.Version = "3";
        _facility.Main = reported;
        _obb.SetupSource();
        Assert.Equal(reported, _obb.obbFileFullPathMain);
        Assert.Null(_obb.obbFileFullPathPatch);
    }

    /// <summary>
    /// The reported main path names a file that does not exist, which sends OBB to the folder. The
    /// scan reaches store/ too and arrives at the same patch file that was reported.
    /// </summary>
    [Fact]
    public void WithOnlyAPatchFromTheFacilityTheScanFillsBothPaths()
    {
        string reportedPatch = Touch("store/patch.3.x.obb");
        string scannedMain = Touch("main.9.x.obb");
        _facility.Version = "3";
        _facility.Main = Path.Combine(_facility.Folder, "missing.obb");
        _facility.Patch = reportedPatch;

        _obb.SetupSource();

        Assert.Equal(scannedMain, _obb.obbFileFullPathMain);
        Assert.Equal(reportedPatch, _obb.obbFileFullPathPatch);
        Assert.True(_obb.IsOBBExist());
    }

    /// <summary>
    /// The first answer is kept: an archive added afterwards is not noticed by a second
    /// SetupSource.
    /// </summary>
    [Fact]
    public void WithoutFilesThereIsNoExpansionAndTheAnswerStays()
    {
        _facility.Version = "not a number";
        _obb.SetupSource();
        Assert.False(_obb.IsOBBExist());
        Touch("main.1.x.obb");
        _obb.SetupSource();
        Assert.False(_obb.IsOBBExist());
        Assert.Null(_obb.GetUri("a.txt"));
    }

    [Fact]
    public void AnEntryListedInBothFilesIsAddressedInTheMainFile()
    {
        string main = WriteArchive("main.1.x.obb", ("a.txt", "main a"), ("b.txt", "main b"));
        string patch = WriteArchive("patch.1.x.obb", ("a.txt", "patch a"), ("c.txt", "patch c"));
        UseArchives(main, patch);

        Assert.Equal("file://" + main + "/a.txt", _obb.GetUri("a.txt"));
        Assert.Equal("file://" + patch + "/c.txt", _obb.GetUri("c.txt"));
        Assert.Null(_obb.GetUri("d.txt"));
        // Unlike GetUri, this call does not depend on the lists: it forms an address in the patch
        // file for an entry that neither archive holds.
        Assert.Equal("file://" + patch + "/d.txt", _obb.GetUriBySrc("d.txt", false, false));
        Assert.Same(_obb, ResourceServices.Expansion);
    }

    [Fact]
    public void TheListRequestReadsTheEntryInsideTheArchive()
    {
        string main = WriteArchive("main.1.x.obb", ("a.txt", "main a"));
        UseArchives(main, null);

        using WebRequest request = _obb.LoadInfoFromOBB(true)!;
        request.Send();
        // The request completes outside this thread, so the test waits in real time, up to ten
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));

        PatchInfo list = PatchInfo.Parse(request.Data)!;
        Assert.Equal(["a.txt"], list.fileList);
        // No patch archive was set up, so there is no request to make for it.
        Assert.Null(_obb.LoadInfoFromOBB(false));
    }

    /// <summary>
    /// "bravo" and "BRAVO" are both 5 bytes long, so the change shows in the MD5 alone. Both copies
    /// are dated back to 2020 before the second sync: a.txt keeping that date proves it was not
    /// written again.
    /// </summary>
    [Fact]
    public void ASyncCopiesOnlyTheEntriesThatAreMissingOrChanged()
    {
        string main = WriteArchive("main.1.x.obb", ("a.txt", "alpha"), ("b.txt", "bravo"), ("ui/c.k", "bundle"));
        UseArchives(main, null);
        OBBProvider provider = _obb.GetProvider(true)!;

        Run(_obb.SyncExtFiles(true));
        string a = provider.GetFullPathInExt("a.txt"), b = provider.GetFullPathInExt("b.txt");
        Assert.Equal("alpha", File.ReadAllText(a));
        Assert.Equal("bravo", File.ReadAllText(b));
        Assert.False(File.Exists(provider.GetFullPathInExt("ui/c.k")), "a bundle is read in place");

        // The next package changes b.txt without changing its length.
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(a, old);
        File.SetLastWriteTimeUtc(b, old);
        main = WriteArchive("main.1.x.obb", ("a.txt", "alpha"), ("b.txt", "BRAVO"), ("ui/c.k", "bundle"));
        // The provider still holds the first archive's hashes; without loading the new list the
        // sync would find nothing to do.
        PathUtils.InitWithPatchInfo(ProviderType.OBBMain, ZipExpansionFileService.ReadOwnList(main));
        Run(_obb.SyncExtFiles(true));

        Assert.Equal("BRAVO", File.ReadAllText(b));
        Assert.Equal(old, File.GetLastWriteTimeUtc(a));
        Assert.False(File.Exists(b + ".temp"));
    }

    [Fact]
    public void ADamagedEntryIsRefusedAndTheOldCopyStays()
    {
        ExpectLog("OBB: copy of \"a.txt\" refused");
        string main = WriteArchive("main.1.x.obb", ("a.txt", "alpha"));
        UseArchives(main, null);
        OBBProvider provider = _obb.GetProvider(true)!;
        string target = provider.GetFullPathInExt("a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "older");
        // The list promises other bytes than the archive holds.
        var list = new PatchInfo();
        // "ALPHA" has the same length as the stored "alpha", so the size check passes and the MD5
        // has to catch the difference.
        list.AddItem("a.txt", new PatchInfoItem(Md5("ALPHA"), 5));
        // A list built by hand is not marked valid by parsing, so the test sets the flag itself.
        list.isValid = true;
        PathUtils.InitWithPatchInfo(ProviderType.OBBMain, list);

        Run(_obb.CopyFromOBB("a.txt", target));

        Assert.Equal("older", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".temp"));
    }

    /// <summary>
    /// 32 MiB of one letter pack into a tiny entry while the list promises 5 bytes. The copy must
    /// fail once the output passes 5, leaving neither a target nor a side file.
    /// </summary>
    [Fact]
    public void AnEntryThatInflatesPastItsListedSizeIsCutThereAndRefused()
    {
        ExpectLog("OBB: copy of \"a.txt\" failed: the body is longer than 5 bytes");
        string main = WriteArchive("main.1.x.obb", ("a.txt", new string('a', 32 << 20)));
        UseArchives(main, null);
        var list = new PatchInfo();
        list.AddItem("a.txt", new PatchInfoItem(Md5("alpha"), 5));
        list.isValid = true;
        PathUtils.InitWithPatchInfo(ProviderType.OBBMain, list);
        string target = _obb.GetProvider(true)!.GetFullPathInExt("a.txt");

        Run(_obb.CopyFromOBB("a.txt", target));

        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".temp"));
    }
}

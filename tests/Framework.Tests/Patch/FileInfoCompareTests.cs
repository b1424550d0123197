/*
 * Covers the file checks around a download: FileInfoCompare, DownloadCollection.CheckSameFiles and
 * MD5Collector. The tests write small files into the patch folder, describe them with ResFileInfo
 * records, start the work and wait for it to end before they read results. Comparison goes from
 * the cheap test to the costly one: size first, then a cached MD5 if there is one, and a read of
 * the file as the last resort.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Download;
using Framework.Patch;
using Framework.Resource;

namespace Gorsel.Framework.Tests.Patch;

public sealed class FileInfoCompareTests : AppTestBase
{
    // Under the data folder: the comparison deletes only inside the application's folders.
    private readonly string _dir;

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder exists before a test writes
    /// straight into it.
    /// </summary>
    public FileInfoCompareTests()
    {
        _dir = PathUtils.GetDir(ProviderType.Patch);
        Directory.CreateDirectory(_dir);
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// "listed" and "other!" both have 6 characters, so size cannot tell them apart and the MD5
    /// decides; "longer text" already fails on size, with 0 reads. A cached MD5 is believed over
    /// the disk: "other!" with the listed MD5 counts as the same, and "listed" with a stale one as
    /// different. Method None treats even a matching file as different, so the remove pass deletes
    /// it.
    /// </summary>
    public static TheoryData<string?, DownloadCheckMethod, string?, bool, int, bool> Cases => new()
    {
        // file on disk (null: missing), method, cached MD5 ("list" = the listed one), same, MD5 reads, file kept after a remove pass
        { null, DownloadCheckMethod.MD5, null, false, 0, false },
        { "listed", DownloadCheckMethod.MD5, null, true, 1, true },
        { "other!", DownloadCheckMethod.MD5, null, false, 1, false },
        { "other!", DownloadCheckMethod.MD5, "list", true, 0, true },
        { "longer text", DownloadCheckMethod.MD5, "list", false, 0, false },
        { "listed", DownloadCheckMethod.MD5, "stale", false, 0, false },
        { "other!", DownloadCheckMethod.Size, null, true, 0, true },
        { "longer text", DownloadCheckMethod.Size, null, false, 0, false },
        { "listed", DownloadCheckMethod.None, null, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachFileIsComparedBySizeThenByTheCachedOrComputedMD5(string? onDisk, DownloadCheckMethod method, string? cached, bool same, int reads, bool kept)
    {
        string path = Path.Combine(_dir, "ui", "a.k");
        if (onDisk != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, onDisk);
        }
        var record = new ResFileInfo("ui/a.k", path, ProviderType.Patch, "listed".Length, Md5("listed"), false);
        Dictionary<string, string>? cache = cached == null ? null
            : new() { ["ui/a.k"] = cached == "list" ? Md5("listed") : Md5(cached) };
        var compare = new FileInfoCompare { RemoveDiffFile = true, maxWorker = 2 };
        compare.Init(method, [record], cache);

        compare.Run();
        // Run hands the work to workers, so the results are read after isDone, with ten seconds as
        // the limit.
        SpinWait.SpinUntil(() => compare.isDone, TimeSpan.FromSeconds(10));

        Assert.Equal(same, compare.GetResults().Contains(record));
        Assert.Equal(!same, compare.diffFiles.Contains(record));
        Assert.Equal(reads, compare.md5Reads);
        Assert.Equal(kept, File.Exists(path));
    }

    [Fact]
    public void ACheckOfACollectionCountsTheSameFilesAsDoneAndReportsTheEnd()
    {
        var collection = new DownloadCollection();
        var records = new List<ResFileInfo>();
        for (int i = 0; i < 40; i++)
        {
            string path = Path.Combine(_dir, "f" + i);
            string text = "file " + i;
            // Every fourth file is changed, 10 of 40. For 0, 4 and 8 the listed text has 6
            // characters against 7 for "changed", so size reveals them; from "file 12" on both
            // have 7, and it takes the MD5.
            File.WriteAllText(path, i % 4 == 0 ? "changed" : text);
            var record = new ResFileInfo("f" + i, path, ProviderType.Patch, text.Length, Md5(text), false);
            records.Add(record);
            collection.AddRequest(record);
        }
        var reports = new List<(int Done, int Total)>();

        var check = collection.CheckSameFiles(DownloadCheckMethod.MD5, true, (d, t) => reports.Add((d, t)), null);
        // The check is an iterator that must be stepped to its end; the pause gives the workers
        // time between steps.
        while (check.MoveNext())
            Thread.Sleep(1);

        // Progress counts checked files, not matching ones, so it reaches 40 although 30 match.
        Assert.Equal((40, 40), reports[^1]);
        Assert.All(reports, r => Assert.InRange(r.Done, 0, 40));
        Assert.Equal(30, records.Count(r => r.isDone));
        Assert.Equal(10, records.Count(r => !File.Exists(r.fullPath)));
        Assert.Equal(records.Where(r => r.isDone).Sum(r => r.size), collection.sizeDoneWithoutProgress);
    }

    [Fact]
    public void TheMD5CollectorKeepsOneValuePerExistingFile()
    {
        File.WriteAllText(Path.Combine(_dir, "a"), "a");
        var collector = new MD5Collector();
        // "b" has no file on disk and must be left out of the result, not stored with an empty
        // value.
        collector.Init(_dir, [
            new ResFileInfo("a", Path.Combine(_dir, "a"), ProviderType.Patch, 1, "", false),
            new ResFileInfo("b", Path.Combine(_dir, "b"), ProviderType.Patch, 1, "", false),
        ]);

        collector.Run();
        SpinWait.SpinUntil(() => collector.isDone, TimeSpan.FromSeconds(10));

        Assert.Equal(new Dictionary<string, string> { ["a"] = Md5("a") }, collector.GetResult());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 7)]
    public void TheWorkerCountComesFromTheSettingAndIsAtLeastOne(int setting, int workers)
    {
        // The setting has to be in place before the collector is built. A setting of 0 still gives
        // one worker, as no file would be processed otherwise.
        DownloadConst.MD5WorkerThreads = setting;
        Assert.Equal(workers, new MD5Collector().maxWorker);
    }
}

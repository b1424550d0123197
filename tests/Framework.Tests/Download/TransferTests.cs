/*
 * Runs the real downloader against a loopback server and checks how transfers end, retry, resume
 * and share slots. Feed puts items into _pending, the OnFeeding handler hands them out as slots
 * come free, and OnDownloadFinish collects them in _finished. RunUntil drives frames until a
 * condition holds, and the test clock is moved to reach time-outs without waiting for them. Faults
 * are registered on the server under a file's MD5, often for a number of requests, so they must be
 * added before the transfer they are to hit. Results are read from the item, the files on disk and
 * the server's request log.
 */
using Framework.Download;
using Framework.Resource;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Framework.Tests.Download;

public sealed class TransferTests : StewardTestBase, IClassFixture<PatchServerFixture>
{
    private readonly PatchServerFixture _fx;
    /// <summary>
    /// Replaced in the middle of the restart test, so it cannot be readonly.
    /// </summary>
    private Downloader _downloader;
    private readonly List<DownloadItem> _pending = [];
    private readonly List<DownloadItem> _finished = [];

    public TransferTests(PatchServerFixture fx)
    {
        _fx = fx;
        _fx.PrepareForTest();
        UseLooseScripts();
        _downloader = StartDownloader();
    }

    // The game and its downloader, fed from the pending list one slot at a time.
    private Downloader StartDownloader()
    {
        // The game has to run first, because Downloader.Instance is read right after it.
        StartGame();
        Downloader downloader = Downloader.Instance!;
        downloader.maxConcurrent = 1;
        downloader.OnFeeding += (list, free) =>
        {
            // Hands out at most as many items as there are free slots, oldest first, and stops
            // early when the list is empty. Each item leaves _pending here, so it is offered once.
            while (free-- > 0 && _pending.Count > 0)
            {
                list.Add(_pending[0]);
                _pending.RemoveAt(0);
            }
        };
        downloader.OnDownloadFinish += _finished.Add;
        return downloader;
    }

    private string Target(string name) => Path.Combine(PathUtils.GetDir(ProviderType.Patch), name);

    /// <summary>
    /// The side file that collects a transfer's bytes next to the target until they are complete
    /// and checked.
    /// </summary>
    private string Temp(string name) => Target(name) + ".temp";

    private DownloadItem Item(string name)
    {
        // The size must match the listed file, since a transfer of another length fails with
        // SizeNotSame.
        long size = name == PatchServerFixture.BigName ? PatchServerFixture.BigSize : _fx.Small.Length;
        var info = new ResFileInfo(name, Target(name), ProviderType.Patch, size, _fx.Md5(name), false);
        return new DownloadItem(name, new DownloadUrlGroup([_fx.Server.FileBase + "repo/"]), _fx.Md5(name), info);
    }

    // An item that fetches the small file under another name (and target).
    private DownloadItem SmallAs(string name)
    {
        // Items made here differ in name and target but ask for the same server file, so one fault
        // under this MD5 hits whichever of them sends the next request.
        string md5 = _fx.Md5(PatchServerFixture.SmallName);
        var info = new ResFileInfo(name, Target(name), ProviderType.Patch, _fx.Small.Length, md5, false);
        return new DownloadItem(name, new DownloadUrlGroup([_fx.Server.FileBase + "repo/"]), md5, info);
    }

    private void Feed(params DownloadItem[] items)
    {
        // The items must be in the list before TryActive.
        _pending.AddRange(items);
        _downloader.TryActive();
    }

    private bool RunUntil(Func<bool> done) => TransferWait.RunUntil(Host, done);

    private DownloadItem Download(DownloadItem item)
    {
        Feed(item);
        // Waits for an end of either kind. A failed item also counts as finished, so callers check
        // the state themselves.
        Assert.True(RunUntil(() => _finished.Contains(item)), $"the item ended as {item.state}");
        return item;
    }

    private void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // The server logs a request once its answer is written, which may be after the client has it all.
    private IReadOnlyList<RequestRecord> ServerLog()
    {
        Assert.True(_fx.Server.WaitIdle(TransferWait.WallLimit));
        return _fx.Server.RequestLog;
    }

    /// <summary>
    /// Gives one "status:range" entry per request, with "-" for a request without a Range header,
    /// such as "416:bytes=307200- 200:-".
    /// </summary>
    private string StatusLog() => string.Join(" ", ServerLog().Select(r => $"{r.Status}:{r.Range ?? "-"}"));

    /// <summary>
    /// An item has three tries, so a fault given three times makes it fail and one given once lets
    /// the second try succeed. The error code of a failed try remains after a later success, as in
    /// the second truncate case. HTTP errors leave the code at Succ and show in the response code
    /// instead, where 0 means that the test does not check it.
    /// </summary>
    public static TheoryData<string, int, DownloadState, DownloadErrorCode, int, int[]> FaultCases => new()
    {
        // fault, times, state, error code, ms, statuses of the requests
        { "none", 0, DownloadState.Succ, DownloadErrorCode.Succ, 0, [200] },
        { "truncate", 3, DownloadState.Fail, DownloadErrorCode.SizeNotSame, 0, [200, 200, 200] },
        { "truncate", 1, DownloadState.Succ, DownloadErrorCode.SizeNotSame, 0, [200, 200] },
        { "wrong", 3, DownloadState.Fail, DownloadErrorCode.MD5Mismatch, 0, [200, 200, 200] },
        { "404", 3, DownloadState.Fail, DownloadErrorCode.Succ, 404, [404, 404, 404] },
        { "500", 1, DownloadState.Succ, DownloadErrorCode.Succ, 0, [500, 200] },
        { "reset", 1, DownloadState.Succ, DownloadErrorCode.Succ, 0, [200, 200] },
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void EveryFaultEndsInItsOutcomeAndNeverLeavesABadFileAtTheTarget(
        string fault, int times, DownloadState state, DownloadErrorCode code, int respCode, int[] statuses)
    {
        ExpectAnyLog();
        Fault? f = fault switch
        {
            "truncate" => Fault.Truncate(1000),
            "wrong" => Fault.WrongBytes(5000),
            "404" => Fault.Status(404),
            "500" => Fault.Status(500),
            "reset" => Fault.Reset(200_000),
            _ => null,
        };
        if (f != null)
            _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), f, times);
        // An older file already stands at the target. It must survive a failed download unchanged
        // and be replaced only by complete, verified bytes.
        byte[] old = [1, 2, 3];
        WriteFile(Target(PatchServerFixture.BigName), old);

        DownloadItem item = Download(Item(PatchServerFixture.BigName));

        Assert.Equal(state, item.state);
        Assert.Equal(code, item.errorCode);
        if (respCode != 0)
            Assert.Equal(respCode, item.downloadRespCode);
        Assert.Equal(statuses, ServerLog().Select(r => r.Status));
        Assert.Equal(state == DownloadState.Succ ? _fx.Big : old, File.ReadAllBytes(Target(PatchServerFixture.BigName)));
        Assert.False(File.Exists(Temp(PatchServerFixture.BigName)), "a side file was left behind");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyLongerThanTheListedSizeEndsEachTryThereAndNeverReachesTheDisk(bool announced)
    {
        ExpectAnyLog();
        // The junk is 64 MiB, 64 times the listed size, and it comes on all three tries. Each try
        // has to stop on its own with SizeNotSame and leave neither a side file nor a target.
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), Fault.AppendJunk(64L << 20, announced), 3);

        DownloadItem item = Download(Item(PatchServerFixture.BigName));

        Assert.Equal(DownloadState.Fail, item.state);
        Assert.Equal(DownloadErrorCode.SizeNotSame, item.errorCode);
        Assert.Contains(PatchServerFixture.BigSize.ToString(System.Globalization.CultureInfo.InvariantCulture), item.downloadError);
        Assert.Equal(3, ServerLog().Count);
        Assert.False(File.Exists(Temp(PatchServerFixture.BigName)));
        Assert.False(File.Exists(Target(PatchServerFixture.BigName)));
    }

    [Fact]
    public void AMirrorThatIsALocalFolderIsNeverRead()
    {
        // A version table names the mirrors; one that points into the device must not serve files.
        ExpectAnyLog();
        string mirror = Path.Combine(Root, "mirror");
        // The mirror holds the right bytes under the right MD5, so only the refusal of the file
        // scheme can make this download fail.
        WriteFile(Path.Combine(mirror, _fx.Md5(PatchServerFixture.SmallName)), _fx.Small);
        var info = new ResFileInfo(PatchServerFixture.SmallName, Target(PatchServerFixture.SmallName), ProviderType.Patch, _fx.Small.Length,
            _fx.Md5(PatchServerFixture.SmallName), false);

        DownloadItem item = Download(new DownloadItem(PatchServerFixture.SmallName, new DownloadUrlGroup(["file://" + mirror + "/"]),
            _fx.Md5(PatchServerFixture.SmallName), info));

        Assert.Equal(DownloadState.Fail, item.state);
        Assert.Contains("only http and https", item.downloadError);
        Assert.False(File.Exists(Target(PatchServerFixture.SmallName)));
    }

    public static TheoryData<string, string> FailedTryCases => new()
    {
        // fault on the first try, the reason its log line gives
        { "truncate", "SizeNotSame: 1000 bytes where the list gives 1048576" },
        { "wrong", "MD5Mismatch: " },
        { "404", "HTTP/1.1 404 Not Found" },
        { "500", "HTTP/1.1 500 Internal Server Error" },
        { "drop", "An error occurred while sending the request. (" },
    };

    [Theory]
    [MemberData(nameof(FailedTryCases))]
    public void EachFailedTryIsOneLogLineWithTheFileTheTryAndTheReason(string fault, string reason)
    {
        ExpectAnyLog();
        string md5 = _fx.Md5(PatchServerFixture.BigName);
        // Given for two requests, so tries 1 and 2 of 3 fail and the third succeeds. That makes
        // exactly two log lines, both ending in "trying again".
        _fx.Server.Faults.Add(md5, fault switch
        {
            "truncate" => Fault.Truncate(1000),
            "wrong" => Fault.WrongBytes(5000),
            "404" => Fault.Status(404),
            "500" => Fault.Status(500),
            _ => Fault.Drop,
        }, 2);

        DownloadItem item = Download(Item(PatchServerFixture.BigName));

        Assert.Equal(DownloadState.Succ, item.state);
        string[] lines = Messages.Where(m => m.StartsWith("DOWNLOAD: [ui/big.k] try ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.StartsWith($"DOWNLOAD: [ui/big.k] try {i + 1} of 3 failed: {reason}", lines[i]);
            Assert.EndsWith("; trying again", lines[i]);
        }
        // For wrong bytes the line must also name the listed MD5, so that a reader can compare it
        // with the one received.
        if (fault == "wrong")
            Assert.Contains("where the list gives " + md5, lines[0]);
    }

    /// <summary>
    /// The side file holds 307,200 bytes, so the first request asks from that offset. A full 200
    /// answer is taken as the whole file from byte 0, a 206 that starts elsewhere is rejected and
    /// the range asked for again, and after a 416 the next try asks without a range.
    /// </summary>
    public static TheoryData<string, string> ResumeCases => new()
    {
        // fault on the first try, expected request log (status:Range:bytes)
        { "none", "206:bytes=307200-" },
        { "ignore-range", "200:bytes=307200-" },
        { "offset-range", "206:bytes=307200- 206:bytes=307200-" },
        { "416", "416:bytes=307200- 200:-" },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void APartialSideFileResumesOnlyFromAnAnswerThatStartsWhereItEnds(string fault, string log)
    {
        ExpectAnyLog();
        // No resume record is written here; a fail count above the limit makes the bare side file
        // eligible for a range request.
        DownloadItem.largeFileFailDict[_fx.Md5(PatchServerFixture.BigName)] = DownloadConst.UseRangeDownloadRetryCount + 1;
        WriteFile(Temp(PatchServerFixture.BigName), _fx.Big[..307200]);
        Fault? f = fault switch
        {
            "ignore-range" => Fault.IgnoreRange,
            "offset-range" => Fault.OffsetRange,
            "416" => Fault.Status(416),
            _ => null,
        };
        if (f != null)
            _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), f);

        DownloadItem item = Download(Item(PatchServerFixture.BigName));

        Assert.Equal(DownloadState.Succ, item.state);
        Assert.Equal(log, StatusLog());
        RequestRecord last = ServerLog()[^1];
        // After a 206 only the missing part is sent, 1,048,576 - 307,200 = 741,376 bytes; after a
        // 200 it is the whole file.
        Assert.Equal(last.Status == 206 ? PatchServerFixture.BigSize - 307200 : PatchServerFixture.BigSize, last.Bytes);
        Assert.Equal(_fx.Big, File.ReadAllBytes(Target(PatchServerFixture.BigName)));
        Assert.False(File.Exists(Temp(PatchServerFixture.BigName)));
    }

    public static TheoryData<string, string> RestartCases => new()
    {
        // what happened between the two starts, the second start's request log (status:Range, {P} the kept bytes)
        { "nothing", "206:bytes={P}-" },
        { "bytes-after-the-record", "206:bytes={P}-" },
        { "record-of-another-version", "200:-" },
        { "no-record", "200:-" },
        { "server-ignores-range", "200:bytes={P}-" },
        { "server-copy-changed", "200:bytes={P}-" },
    };

    [Theory]
    [MemberData(nameof(RestartCases))]
    public void APartialTransferIsResumedByTheNextStartOnlyWhenItsRecordVouchesForIt(string between, string log)
    {
        ExpectAnyLog();
        string md5 = _fx.Md5(PatchServerFixture.BigName);
        string temp = Temp(PatchServerFixture.BigName);
        // Resetting all three tries makes the item fail for good, which leaves the side file and
        // its record for the next start.
        _fx.Server.Faults.Add(md5, Fault.Reset(600_000), 3);
        Assert.Equal(DownloadState.Fail, Download(Item(PatchServerFixture.BigName)).state);
        ResumeRecord record = ResumeRecord.Read(temp)!;
        long kept = record.Prefix;
        // How many of the 600,000 bytes reach the disk varies from run to run, so the expected
        // logs use {P} and the test fills in the number found here.
        Assert.True(kept > 0 && kept <= 600_000, $"kept {kept}");
        Assert.Equal(kept, new FileInfo(temp).Length);
        Assert.Equal(_fx.Big[..(int)kept], File.ReadAllBytes(temp));
        Assert.NotNull(record.IfRange);

        RestartProcess();
        // The expected log covers only the second start, so the fixture is prepared anew and both
        // lists are emptied before another downloader is built.
        _fx.PrepareForTest();
        _pending.Clear();
        _finished.Clear();
        _downloader = StartDownloader();
        switch (between)
        {
            case "bytes-after-the-record":
                // These 5,000 zero bytes lie beyond the record's prefix. The resume must still ask
                // from the prefix and drop them, or the finished file would have the wrong
                // content.
                using (var stream = new FileStream(temp, FileMode.Append))
                    stream.Write(new byte[5000]);
                break;
            case "record-of-another-version":
                (record with { Md5 = _fx.Md5(PatchServerFixture.SmallName) }).Write(temp);
                break;
            case "no-record":
                File.Delete(ResumeRecord.PathOf(temp));
                break;
            case "server-ignores-range":
                _fx.Server.Faults.Add(md5, Fault.IgnoreRange);
                break;
            case "server-copy-changed":
                // A later write time makes the server's copy differ from the one named in
                // If-Range. The range is still asked for, but the server answers 200 with the
                // whole file.
                File.SetLastWriteTimeUtc(Path.Combine(_fx.Server.Root, "files", "repo", md5), DateTime.UtcNow.AddHours(1));
                break;
        }

        DownloadItem item = Download(Item(PatchServerFixture.BigName));

        Assert.Equal(DownloadState.Succ, item.state);
        Assert.Equal(log.Replace("{P}", kept.ToString(System.Globalization.CultureInfo.InvariantCulture)), StatusLog());
        if (log.StartsWith("206", StringComparison.Ordinal))
            Assert.Equal(PatchServerFixture.BigSize - kept, ServerLog()[0].Bytes);
        Assert.Equal(_fx.Big, File.ReadAllBytes(Target(PatchServerFixture.BigName)));
        Assert.False(File.Exists(temp));
        Assert.False(File.Exists(ResumeRecord.PathOf(temp)));
    }

    [Fact]
    public void WhileATransferRunsItsRecordAlreadyVouchesForTheBytesOnDisk()
    {
        // What a killed process leaves: the record of the bytes so far, for the next start to continue from.
        ExpectAnyLog();
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), Fault.Stall(300_000));
        string temp = Temp(PatchServerFixture.BigName);
        DownloadItem item = Item(PatchServerFixture.BigName);
        Feed(item);

        Assert.True(RunUntil(() => ResumeRecord.Read(temp) != null));

        // Still zero, so the record was written while the first try was running and not when it
        // ended.
        Assert.Equal(0, item.mTryCount);
        ResumeRecord record = ResumeRecord.Read(temp)!;
        Assert.True(record.IsFor(PatchServerFixture.BigSize, _fx.Md5(PatchServerFixture.BigName)));
        Assert.InRange(record.Prefix, 1, new FileInfo(temp).Length);
        Assert.NotNull(record.IfRange);
        // The stalled try ends only when the clock passes the no-progress limit; the next try then
        // brings the file in.
        Clock.Advance(DownloadConst.NoProgressTimeout + 1);
        Assert.True(RunUntil(() => _finished.Contains(item)));
        Assert.Equal(DownloadState.Succ, item.state);
    }

    [Fact]
    public void AResumedTransferReportsTheWholeFilesProgressFromTheStart()
    {
        DownloadItem.largeFileFailDict[_fx.Md5(PatchServerFixture.BigName)] = 9;
        WriteFile(Temp(PatchServerFixture.BigName), _fx.Big[..307200]);
        var client = DownloadClient.GetClient("http://127.0.0.1:1/x", Target(PatchServerFixture.BigName), PatchServerFixture.BigSize, true);

        // The offset is known as soon as the client exists. Progress starts from it: 307,200 of
        // 1,048,576 bytes is 0.293, within the tolerance of 0.01.
        Assert.Equal(307200, client.realAppendOffset);
        Assert.Equal(0.29f, client.progress, 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFullLengthSideFileIsCheckedWithoutARequest(bool right)
    {
        ExpectAnyLog();
        // A copy, because the fixture's array is also what the target is compared with. Flipping
        // all bits of one byte keeps the length and changes only the MD5.
        byte[] content = [.. _fx.Big];
        if (!right)
            content[10] ^= 0xFF;
        WriteFile(Temp(PatchServerFixture.BigName), content);

        DownloadItem item = Download(Item(PatchServerFixture.BigName));

        Assert.Equal(DownloadState.Succ, item.state);
        // Matching bytes need no request at all. A mismatch discards the side file, so the whole
        // file is fetched without a range, and the error code keeps the reason although the
        // download succeeds.
        Assert.Equal(right ? "" : "200:-", StatusLog());
        Assert.Equal(right ? DownloadErrorCode.Succ : DownloadErrorCode.MD5Mismatch, item.errorCode);
    }

    [Fact]
    public void AStalledTransferEndsAsStuckOnceTheClockPassesItsTimeOut()
    {
        ExpectAnyLog();
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), Fault.Stall(300_000));
        int speed = DownloadConst.TimeoutEstimateSpeed;
        DownloadItem item = Item(PatchServerFixture.BigName);
        Feed(item);
        // The server stalls after 300,000 bytes, a progress of about 0.29, so 0.2 is certain to be
        // passed before the clock jumps.
        Assert.True(RunUntil(() => item.progress > 0.2f));

        Clock.Advance(60);
        Assert.True(RunUntil(() => item.mTryCount > 0));

        Assert.Equal("progress_stuck_timeout", item.downloadError);
        // A stall must not be taken for a slow line: the speed estimate and the global time-out
        // count stay as they were.
        Assert.Equal(speed, DownloadConst.TimeoutEstimateSpeed);
        Assert.Equal(0, DownloadClient.globalTimeoutTimes);
        Assert.True(File.Exists(Temp(PatchServerFixture.BigName)), "the bytes received stay for a resume");
        Assert.True(RunUntil(() => _finished.Contains(item)));
        Assert.Equal(DownloadState.Succ, item.state);
        Assert.Equal(_fx.Big, File.ReadAllBytes(Target(PatchServerFixture.BigName)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300_000)]
    public void ATransferThatReceivesNoByteEndsAfterTheNoProgressTimeOutLongBeforeItsOwn(int stallAfter)
    {
        ExpectAnyLog();
        // Covers a stall before the first byte and one in the middle of the body; both must end by
        // the same limit.
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), Fault.Stall(stallAfter));
        int speed = DownloadConst.TimeoutEstimateSpeed;
        DownloadItem item = Item(PatchServerFixture.BigName);
        double step = Clock.StepPerFrame;
        // Frames just above the poll interval: the game clock runs only a little ahead of the transfer.
        Clock.StepPerFrame = 0.02;
        double start = Clock.Seconds;
        try
        {
            Feed(item);
            Assert.True(RunUntil(() => item.mTryCount > 0));
        }
        finally
        {
            // Restored even when the wait fails, so the small step does not outlive this
            // measurement.
            Clock.StepPerFrame = step;
        }
        double waited = Clock.Seconds - start;

        Assert.InRange(waited, DownloadConst.NoProgressTimeout, DownloadConst.NoProgressTimeout + 3);
        // The item's own time-out is more than four times the no-progress limit, so the short wait
        // measured above cannot have come from it.
        Assert.True(DownloadClient.GetTimeout(PatchServerFixture.BigSize) > 4 * DownloadConst.NoProgressTimeout);
        Assert.Equal("progress_stuck_timeout", item.downloadError);
        Assert.Equal(speed, DownloadConst.TimeoutEstimateSpeed);
        Assert.True(RunUntil(() => _finished.Contains(item)));
        Assert.Equal(DownloadState.Succ, item.state);
    }

    [Fact]
    public void DifferentFilesFailingToConnectInARowStopSchedulingUntilResumedAndThenAllArrive()
    {
        ExpectAnyLog();
        _downloader.maxConcurrent = 3;
        // A count of 1000 outlasts the test, so the connection failures stop only when the faults
        // are cleared.
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.SmallName), Fault.Drop, 1000);
        string? told = null;
        _downloader.OnServerUnreachable += last => told = last;
        DownloadItem[] items = Enumerable.Range(0, 8).Select(i => SmallAs($"ui/f{i}.txt")).ToArray();
        Feed(items);

        Assert.True(RunUntil(() => told != null));
        Assert.True(_downloader.isServerUnreachable);
        // The tries in flight end; then nothing new is asked for, and no file gives up.
        Assert.True(RunUntil(() => items.All(i => i.state is DownloadState.NotStarted)));
        int asked = ServerLog().Count;
        Host.RunFrames(120);
        // In 120 frames no further request may appear while scheduling is stopped.
        Assert.Equal(asked, ServerLog().Count);
        // It takes at least UnreachableFileCount failures to stop, and up to three more requests
        // may be under way in the other slots by then.
        Assert.InRange(asked, DownloadConst.UnreachableFileCount, 3 + DownloadConst.UnreachableFileCount);
        Assert.Empty(_finished);

        // The server must work again before scheduling resumes, or the same failures would stop it
        // once more.
        _fx.Server.Faults.Clear();
        _downloader.ResumeScheduling();

        Assert.True(RunUntil(() => items.All(_finished.Contains)));
        Assert.All(items, i => Assert.Equal(DownloadState.Succ, i.state));
        Assert.False(_downloader.isServerUnreachable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithNoStepAskingTheBoxAsksOrWithoutABoxTheDownloaderTriesAgainAfter15Seconds(bool box)
    {
        ExpectAnyLog();
        var native = new RecordingNative();
        if (box)
            global::Framework.Plugin.AndroidHelper.Bridge = native;
        _downloader.maxConcurrent = 3;
        // Three files in three slots use up the three drops, enough different files in a row to
        // count as an outage. The server answers again afterwards, so the next tries succeed.
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.SmallName), Fault.Drop, 3);
        DownloadItem[] items = Enumerable.Range(0, 3).Select(i => SmallAs($"ui/h{i}.txt")).ToArray();
        Feed(items);
        Assert.True(RunUntil(() => _downloader.isServerUnreachable));
        double stoppedAt = Clock.Seconds;

        if (box)
        {
            // Thirty seconds is twice the automatic delay, which proves that an open box suspends
            // it. Only the answer starts the downloads again.
            Clock.Advance(30);
            Host.RunFrames(3);
            Assert.True(_downloader.isServerUnreachable, "an open box is waited for");
            Assert.Single(native.Boxes);
            native.Answer(true);
        }
        else
        {
            Assert.True(RunUntil(() => !_downloader.isServerUnreachable));
            // Without a box nobody has to act, but the retry must not come before 15 seconds have
            // passed since the stop.
            Assert.True(Clock.Seconds - stoppedAt >= 15, $"tried again after {Clock.Seconds - stoppedAt} s");
        }

        Assert.True(RunUntil(() => items.All(_finished.Contains)));
        Assert.All(items, i => Assert.Equal(DownloadState.Succ, i.state));
    }

    /// <summary>
    /// One file that uses up its three tries is not enough different files. Three files answered
    /// with 404 show that the server can be reached, and a success between failures breaks the row.
    /// </summary>
    public static TheoryData<string, int> NotAnOutageCases => new()
    {
        // what fails, how many different files
        { "drop", 1 },
        { "404", 3 },
        { "drop-then-success", 3 },
    };

    [Theory]
    [MemberData(nameof(NotAnOutageCases))]
    public void OneFilesTroubleOrAnAnsweringServerIsNoOutage(string fault, int files)
    {
        ExpectAnyLog();
        _downloader.maxConcurrent = 1;
        DownloadItem[] items = Enumerable.Range(0, files).Select(i => SmallAs($"ui/g{i}.txt")).ToArray();
        string md5 = _fx.Md5(PatchServerFixture.SmallName);
        // Three tries for each file, so all of them fail with an answer from the server.
        if (fault == "404")
            _fx.Server.Faults.Add(md5, Fault.Status(404), 3 * files);
        else if (fault == "drop")
            _fx.Server.Faults.Add(md5, Fault.Drop, 3);
        // One at a time: each file fails once, then arrives, so a success always stands between two failures.
        else
            _fx.Server.Faults.Add(md5, Fault.Drop, 1);
        bool told = false;
        _downloader.OnServerUnreachable += _ => told = true;
        foreach (DownloadItem item in items)
        {
            // The first item's drop was added above; each later item gets its own just before it
            // starts, after the previous file has arrived.
            if (fault == "drop-then-success" && item != items[0])
                _fx.Server.Faults.Add(md5, Fault.Drop, 1);
            Download(item);
        }

        Assert.False(told);
        Assert.False(_downloader.isServerUnreachable);
    }

    [Fact]
    public void ASideFileThatCannotBeWrittenFailsWithAWriteErrorAndIsNotRetried()
    {
        // The full disk shows up while writing the side file or while moving it into place.
        ExpectLog("DOWNLOAD: [ui/big.k]");
        string link = Path.Combine(Root, "full.temp");
        // Writes to /dev/full fail as on a full disk, so the link makes the side file impossible
        // to write without filling a real one.
        File.CreateSymbolicLink(link, "/dev/full");
        DownloadClient.TempPathOverride = _ => link;

        DownloadItem item = Download(Item(PatchServerFixture.BigName));

        Assert.Equal(DownloadState.Fail, item.state);
        Assert.Equal(DownloadErrorCode.WriteError, item.errorCode);
        // Other faults are tried three times, but a write error ends the item after one try and
        // one request.
        Assert.Equal(1, item.mTryCount);
        Assert.Single(ServerLog());
        Assert.False(File.Exists(Target(PatchServerFixture.BigName)));
        Assert.False(File.Exists(link), "the side file stays behind");
    }

    [Fact]
    public void EachTransferThatEndsStartsTheNextWithoutWaitingForAFrameOnOneReusedConnection()
    {
        DownloadItem[] items = Enumerable.Range(0, 12).Select(i => SmallAs($"ui/n{i}.txt")).ToArray();
        Feed(items);

        // One poll hands the files out; no frame runs while they are fetched one after the other.
        _downloader.Poll();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Sleeping instead of running frames is the point: the transfers must pass the slot on by
        // themselves. The wall-clock limit only keeps a broken chain from hanging the test.
        while (items.Any(i => !i.IsDone()) && watch.Elapsed < TransferWait.WallLimit)
            Thread.Sleep(1);

        Assert.All(items, i => Assert.Equal(DownloadState.Succ, i.state));
        IReadOnlyList<RequestRecord> log = ServerLog();
        Assert.Equal(items.Length, log.Count);
        // One distinct connection for twelve requests shows that it was reused.
        Assert.Single(log.Select(r => r.Connection).Distinct());
        // The items are done already, but their finish events are awaited with frames running
        // again.
        Assert.True(RunUntil(() => _finished.Count == items.Length));
    }

    [Fact]
    public void AFileOfAMoreUrgentJobStartsBeforeTheFilesHandedOutAheadOfIt()
    {
        ExpectAnyLog();
        // The first transfer holds the only slot until the no-progress time-out; meanwhile ten files wait.
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.SmallName), Fault.Stall(0));
        // One of the eleven takes the slot and stalls, which leaves the ten ready items that the
        // wait below expects.
        DownloadItem[] waiting = Enumerable.Range(0, 11).Select(i => SmallAs($"ui/w{i}.txt")).ToArray();
        Feed(waiting);
        Assert.True(RunUntil(() => _fx.Server.InFlight == 1 && _downloader.ReadyCount == 10));
        DownloadItem urgent = Item(PatchServerFixture.BigName);
        urgent.priority = DownloadConst.kPriorityInstant;
        Feed(urgent);
        // The urgent item must already be among the ready ones when the slot comes free; otherwise
        // its priority would not be tested.
        Assert.True(RunUntil(() => _downloader.ReadyCount == 11));

        Clock.Advance(DownloadConst.NoProgressTimeout + 1);
        Assert.True(RunUntil(() => waiting.All(_finished.Contains) && _finished.Contains(urgent)));

        IReadOnlyList<RequestRecord> log = ServerLog();
        // The stalled request is the first log entry, so the urgent file has to be the second. The
        // last part of the path is the MD5 asked for.
        Assert.Equal(_fx.Md5(PatchServerFixture.BigName), log[1].Path[(log[1].Path.LastIndexOf('/') + 1)..]);
    }

    [Fact]
    public void TwoItemsForOneTargetNeverRunAtOnce()
    {
        // With two slots free, only the shared target can keep the second item waiting.
        _downloader.maxConcurrent = 2;
        DownloadItem first = Item(PatchServerFixture.SmallName);
        DownloadItem second = Item(PatchServerFixture.SmallName);
        Feed(first, second);
        bool overlapped = false;

        Assert.True(RunUntil(() =>
        {
            // Sampled on each check, so a single moment with both items downloading is remembered
            // until the end.
            overlapped |= first.state == DownloadState.Downloading && second.state == DownloadState.Downloading;
            return _finished.Count == 2;
        }));

        Assert.False(overlapped);
        Assert.True(first.IsSucc() && second.IsSucc());
        // The second item is not dropped as a duplicate: it runs after the first and sends its own
        // request.
        Assert.Equal(2, ServerLog().Count);
        Assert.Equal(_fx.Small, File.ReadAllBytes(Target(PatchServerFixture.SmallName)));
    }
}

/*
 * Runs WebRequest against a loopback server and checks its result, error text, byte counts and the
 * file it writes. The fixture shares one server and one 5000-byte body between the tests, so the
 * constructor clears the server's faults and log before each. Most tests go through Send, which
 * sets a request up, starts it and waits for both sides to finish. The time-out and abort tests
 * drive the request by hand because they act while it is running. Request time-outs follow the
 * engine's Clock, while the waits in the tests follow the wall clock.
 */
using System.Diagnostics;
using Gorsel.Engine.Networking;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Engine.Tests.Networking;

public sealed class WebRequestTests : EngineTestBase, IClassFixture<WebServerFixture>
{
    /// <summary>
    /// Bounds the waits so that a request that hangs fails its test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);

    private readonly byte[] _body;
    private readonly PatchServerHost _server;
    /// <summary>
    /// The name is unique to each test instance, so tests never see each other's files. The
    /// directory is not created here.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "gorsel-web-out-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests(WebServerFixture fx)
    {
        _body = fx.Body;
        _server = fx.Server;
        // A request still being answered could add to the log after it is cleared, so idleness has
        // to come first.
        Assert.True(_server.WaitIdle(TimeSpan.FromSeconds(10)), "a request of an earlier test is still being answered");
        _server.Faults.Clear();
        _server.ClearLog();
    }

    private string Url => _server.FileBase + "data.bin";

    private string OutFile => Path.Combine(_out, "data.bin");

    public override void Dispose()
    {
        // Tests that write no file leave no directory, and deleting a missing one would throw.
        if (Directory.Exists(_out))
            Directory.Delete(_out, recursive: true);
        base.Dispose();
    }

    // Polls the way the frame loop does, under a wall-clock limit.
    private static void Finish(WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(watch.Elapsed < WallLimit, "the request did not end");
            Thread.Sleep(1);
        }
        // IsDone alone does not say that the worker has ended, so this waits for it before a test
        // reads the file or the data.
        Assert.True(request.WaitForWorker(5000));
    }

    // The server logs a request once its answer is written, which may be after the client has it all.
    private WebRequest Send(string url, Action<WebRequest>? setUp = null)
    {
        WebRequest request = WebRequest.Get(url);
        // The set-up runs before Send, since headers, target file and caps must be in place when
        // the request goes out. The caller disposes the returned request.
        setUp?.Invoke(request);
        request.Send();
        Finish(request);
        Assert.True(_server.WaitIdle(WallLimit));
        return request;
    }

    [Fact]
    public void ABodyComesToMemoryWithItsStatusAndHeaders()
    {
        using WebRequest r = Send(Url + "?t=1");

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(_body, r.Data);
        Assert.Equal("5000", r.GetResponseHeader("content-length"));
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Null(r.Error);
    }

    [Fact]
    public void AMemoryBodyOverTheCapFailsInsteadOfGrowing()
    {
        using WebRequest r = Send(Url, q => q.MaxMemoryBytes = 1000);

        // The body is 5000 bytes against a cap of 1000. Data is then null, not the part that
        // fitted.
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Null(r.Data);
        Assert.Contains("1000 bytes", r.Error);
    }

    /// <summary>
    /// A length announced over the cap is refused before anything is written, so the file keeps
    /// just its earlier bytes. An unannounced excess is written up to the cap and cut there, even
    /// inside the real body, as with the cap of 3000.
    /// </summary>
    public static TheoryData<bool, long, long, int> OverLongCases => new()
    {
        // junk announced in the Content-Length, bytes already in the file (a range request), the cap, file length after
        { false, 0, 5000, 5000 },
        { true, 0, 5000, 0 },
        { false, 1000, 5000, 5000 },
        { true, 1000, 5000, 1000 },
        { false, 0, 3000, 3000 },
    };

    [Theory]
    [MemberData(nameof(OverLongCases))]
    public void AFileBodyThatWouldPassTheMaxLengthEndsTheRequestThere(bool announced, long offset, long cap, int length)
    {
        // 64 MiB, far more than any cap used here.
        const long junk = 64L << 20;
        _server.Faults.Add("data.bin", Fault.AppendJunk(junk, announced));
        Directory.CreateDirectory(Path.GetDirectoryName(OutFile)!);
        if (offset > 0)
            File.WriteAllBytes(OutFile, _body[..(int)offset]);

        using WebRequest r = Send(Url, q =>
        {
            if (offset > 0)
                q.SetRequestHeader("Range", $"bytes={offset}-");
            // The cap counts the whole file and not just the answer: with 1000 bytes present and a
            // cap of 5000, another 4000 may be added.
            q.SetDownloadFile(OutFile, offset);
            q.MaxLength = cap;
        });

        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.True(r.IsTooLong);
        Assert.False(r.IsWriteError);
        Assert.Contains($"{cap} bytes", r.Error);
        // A file that was never created counts as empty, as when an announced length is refused
        // with no bytes there before.
        Assert.Equal(_body[..length], File.Exists(OutFile) ? File.ReadAllBytes(OutFile) : []);
        // DownloadedBytes leaves out what the file held before: 5000 - 1000 = 4000.
        Assert.Equal(length - offset, r.DownloadedBytes);
    }

    [Fact]
    public void AnAnnouncedMemoryBodyOverTheCapFailsBeforeItIsRead()
    {
        // No cap is set, so the default applies, and zero downloaded bytes show that the announced
        // length alone ended the request.
        _server.Faults.Add("data.bin", Fault.AppendJunk(64L << 20, announced: true));

        using WebRequest r = Send(Url);

        Assert.True(r.IsTooLong);
        Assert.Equal(0, r.DownloadedBytes);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void OnlyHttpAndHttpsAddressesAreSent(string url)
    {
        using WebRequest r = Send(url);

        Assert.True(r.IsNetworkError);
        Assert.Contains("unsupported address", r.Error);
        // An empty log shows that the address was refused before anything reached the server.
        Assert.Empty(_server.RequestLog);
    }

    /// <summary>
    /// GetLocal is the counterpart of Get: it reads file addresses and refuses web ones, so the
    /// server's log stays empty.
    /// </summary>
    [Fact]
    public void ALocalReadTakesOnlyFileAddresses()
    {
        Directory.CreateDirectory(_out);
        File.WriteAllBytes(OutFile, _body);

        using WebRequest file = WebRequest.GetLocal("file://" + OutFile);
        file.Send();
        Finish(file);
        using WebRequest web = WebRequest.GetLocal(Url);
        web.Send();
        Finish(web);

        Assert.Equal(_body, file.Data);
        Assert.True(web.IsNetworkError);
        Assert.Contains("only file addresses", web.Error);
        Assert.Empty(_server.RequestLog);
    }

    [Fact]
    public void AnErrorStatusIsAnHttpErrorAndWritesNoFile()
    {
        // The answer's body must not end up in the download file, which is not even created.
        _server.Faults.Add("data.bin", Fault.Status(404));

        using WebRequest r = Send(Url, q => q.SetDownloadFile(OutFile));

        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(404, r.ResponseCode);
        Assert.False(File.Exists(OutFile));
    }

    [Fact]
    public void NoServerIsANetworkError()
    {
        using WebRequest r = Send("http://127.0.0.1:9/none");
        Assert.True(r.IsNetworkError);
        // No answer came, so there is no status code to report.
        Assert.Equal(0, r.ResponseCode);
    }

    public static TheoryData<string, WebRequestResult, int> ResumeCases => new()
    {
        // fault, outcome, bytes of the file afterwards (the first 1000 were there before)
        { "none", WebRequestResult.Success, 5000 },
        { "ignore-range", WebRequestResult.Success, 5000 },
        { "offset-range", WebRequestResult.ProtocolError, 1000 },
    };

    /// <summary>
    /// When the server ignores the range it sends the body from byte 0, and the file must end at
    /// 5000 bytes, not 6000, so that answer may not be appended. An answer starting at another
    /// offset is refused, and the first 1000 bytes stay as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void AResumedFileContinuesOnlyFromAnAnswerStartingAtItsEnd(string fault, WebRequestResult result, int length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(OutFile)!);
        File.WriteAllBytes(OutFile, _body[..1000]);
        if (fault == "ignore-range")
            _server.Faults.Add("data.bin", Fault.IgnoreRange);
        else if (fault == "offset-range")
            _server.Faults.Add("data.bin", Fault.OffsetRange);

        using WebRequest r = Send(Url, q =>
        {
            q.SetRequestHeader("Range", "bytes=1000-");
            q.SetDownloadFile(OutFile, 1000);
        });

        Assert.Equal(result, r.Result);
        Assert.Equal(_body[..length], File.ReadAllBytes(OutFile));
        Assert.Equal("bytes=1000-", _server.RequestLog[0].Range);
        if (fault == "none")
            Assert.Equal(1000, r.ContentRangeStart);
    }

    [Fact]
    public void TheTimeOutRunsOnTheClockAndKeepsThePartialBytes()
    {
        _server.Faults.Add("data.bin", Fault.Stall(1200));
        using WebRequest r = WebRequest.Get(Url);
        r.Timeout = 5;
        r.SetDownloadFile(OutFile);
        r.Send();
        var watch = Stopwatch.StartNew();
        // The server stalls after 1200 bytes. Waiting for them makes the kept length exact, and
        // the request is still open because Clock has not moved.
        while (r.DownloadedBytes < 1200)
        {
            Assert.True(watch.Elapsed < WallLimit);
            Thread.Sleep(1);
        }
        Assert.False(r.IsDone);

        // Passes the 5-second limit, and the request ends inside this call without a frame being
        // run.
        Clock.Advance(5.5);

        Assert.True(r.IsDone);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Request timeout", r.Error);
        // The worker must have ended before the file is read back.
        Assert.True(r.WaitForWorker(5000));
        Assert.Equal(_body[..1200], File.ReadAllBytes(OutFile));
    }

    /// <summary>
    /// Sixty days are 5,184,000,000 milliseconds, more than 32 bits hold and longer than a .NET
    /// timer accepts, and int.MaxValue seconds is longer still.
    /// </summary>
    [Theory]
    [InlineData(60 * 24 * 3600)]
    [InlineData(int.MaxValue)]
    public void AVeryLongTimeOutStillSendsAndStillEndsOnTheClock(int seconds)
    {
        _server.Faults.Add("data.bin", Fault.Stall(1200));
        using WebRequest r = WebRequest.Get(Url);
        r.Timeout = seconds;
        r.Send();
        var watch = Stopwatch.StartNew();
        while (r.DownloadedBytes < 1200)
        {
            Assert.True(watch.Elapsed < WallLimit);
            Thread.Sleep(1);
        }

        // Multiplying by a double keeps int.MaxValue from overflowing, as an int product would.
        Clock.Advance(seconds * 2.0);

        Assert.True(r.IsDone);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void AbortEndsTheRequestAsANetworkError()
    {
        // The stall after 10 bytes keeps the request from completing before Abort is called.
        _server.Faults.Add("data.bin", Fault.Stall(10));
        using WebRequest r = WebRequest.Get(Url);
        r.Send();

        r.Abort();

        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        // Headers can no longer be changed once the request has been sent and ended.
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X", "y"));
    }
}

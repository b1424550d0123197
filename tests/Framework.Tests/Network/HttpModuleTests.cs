/*
 * Sends real requests through HttpModule to a local peer and checks the answer, the number of
 * tries and what the peer received. The peer is shared by the tests of the class and keeps a
 * growing list of hits, so a test that counts them marks its URL with a tag of its own. Answers
 * are delivered while frames run, which is why tests pump frames until a callback has set a local
 * variable. A second listener accepts connections without replying, for timeouts where nothing
 * comes back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework.Network;
using Gorsel.Engine.Timing;

namespace Gorsel.Framework.Tests.Network;

public sealed class HttpModuleTests : NetTestBase, IClassFixture<NetPeer>
{
    private readonly NetPeer _peer;
    /// <summary>
    /// Port 0 lets the system choose a free port, which Silent reads back from the endpoint. This
    /// works only after Start.
    /// </summary>
    private readonly TcpListener _silent = new(IPAddress.Loopback, 0);

    public HttpModuleTests(NetPeer peer)
    {
        _peer = peer;
        _silent.Start();
        // Accepted connections are held open and never answered.
        _ = Task.Run(async () =>
        {
            // The list keeps the accepted clients referenced, so that none is finalized and closed
            // while a request is still waiting on it.
            var held = new List<TcpClient>();
            try
            {
                while (true)
                    held.Add(await _silent.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopping the listener in Dispose makes the pending accept throw. That ends the
                // loop and releases the held connections.
                held.ForEach(c => c.Dispose());
            }
        });
    }

    private string Silent => "http://127.0.0.1:" + ((IPEndPoint)_silent.LocalEndpoint).Port + "/";

    public override void Dispose()
    {
        _silent.Stop();
        // The time scale is static and some cases set it to 0, so it is put back for the tests
        // that follow.
        Time.TimeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Sends one GET and runs frames until its callback has fired, then returns the answer with the
    /// time taken by Clock. An answer that does not arrive within the pump limit fails the test
    /// here.
    /// </summary>
    private (ResponseCode Code, string? Text, double Seconds) Get(UrlGroup group, int tries, float timeout)
    {
        (ResponseCode, string?)? result = null;
        double start = Clock.Seconds;
        HttpModule.Instance!.RequestGet(group, (code, text) => result = (code, text), tries, timeout);
        Assert.True(Pump(() => result is not null, 15), "no answer");
        return (result!.Value.Item1, result.Value.Item2, Clock.Seconds - start);
    }

    [Fact]
    public void ARetriedGetWalksTheGroupAndTheNextRequestStartsWhereItEnded()
    {
        // Three failing tries go to A, B and C in turn. The group remembers its position, so the
        // next request, with a single try, goes to C again, which makes four hits in all.
        var group = new UrlGroup(_peer.Http + "/status/500?u=A", _peer.Http + "/status/500?u=B", _peer.Http + "/status/500?u=C");
        Assert.Equal(ResponseCode.FAIL, Get(group, 3, 5).Code);
        Get(group, 1, 5);
        Assert.Equal(["/status/500?u=A", "/status/500?u=B", "/status/500?u=C", "/status/500?u=C"], _peer.HitsOn("/status/500?u=").Select(h => h.Path));
    }

    /// <summary>
    /// The rows with time scale 0 expect the same results as those with 1, so neither the timeouts
    /// nor the pauses may depend on scaled game time. An empty text means that any non-empty
    /// message will do.
    /// </summary>
    public static TheoryData<string, float, ResponseCode, string, int> Outcomes => new()
    {
        // what, time scale, code, text, tries the peer (or nobody) saw
        { "200", 1f, ResponseCode.SUCC, "status 200", 1 },
        { "500", 1f, ResponseCode.FAIL, "HTTP 500", 2 },
        { "slow", 1f, ResponseCode.FAIL, NetRequest.TimeoutError, 2 },
        { "reset", 1f, ResponseCode.FAIL, "", 2 },
        { "silent", 1f, ResponseCode.FAIL, NetRequest.TimeoutError, 0 },
        { "200", 0f, ResponseCode.SUCC, "status 200", 1 },
        { "500", 0f, ResponseCode.FAIL, "HTTP 500", 2 },
        { "slow", 0f, ResponseCode.FAIL, NetRequest.TimeoutError, 2 },
        { "silent", 0f, ResponseCode.FAIL, NetRequest.TimeoutError, 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void OutcomesOfATwoTryGet(string what, float timeScale, ResponseCode code, string text, int hits)
    {
        Time.TimeScale = timeScale;
        // The tag ends the URL, so the hits of this case can be counted apart from those of other
        // cases on the shared peer. The silent URL carries no tag and goes to the other listener,
        // hence its count of 0.
        string tag = Guid.NewGuid().ToString("N");
        string url = what switch
        {
            "200" => _peer.Http + "/status/200?t=" + tag,
            "500" => _peer.Http + "/status/500?t=" + tag,
            "slow" => _peer.Http + "/slow?ms=4000&t=" + tag,
            "reset" => _peer.Http + "/reset?t=" + tag,
            _ => Silent,
        };
        (ResponseCode gotCode, string? gotText, double seconds) = Get(new UrlGroup(url), 2, 1f);
        Assert.Equal(code, gotCode);
        if (text.Length > 0)
            Assert.Equal(text, gotText);
        else
            Assert.False(string.IsNullOrEmpty(gotText));
        Assert.Equal(hits, _peer.Hits.Count(h => h.Path.EndsWith(tag, StringComparison.Ordinal)));
        // Every failed try is followed by a one-second pause of real time.
        if (code == ResponseCode.SUCC)
            Assert.True(seconds < 1, $"{seconds} s");
        else
            Assert.True(seconds >= 2, $"{seconds} s");
    }

    [Fact]
    public void ARequestLeavesInTheFrameItIsAskedForAndIsAnsweredInTheFirstFrameAfterItCompletes()
    {
        var made = new List<NetRequest>();
        var answers = new List<ResponseCode>();
        // Declared before it is assigned because the lambda passes itself on as the callback of
        // the next request.
        DelegateResponseCallBack? chain = null;
        chain = (code, _) =>
        {
            // The answer is counted before the check, so the first and second answers each send
            // another request and the third ends the chain.
            answers.Add(code);
            if (answers.Count < 3)
                HttpModule.Instance!.getData(_ => Made(), chain, 1, 5);
        };
        NetRequest Made()
        {
            var r = new NetRequest("GET", _peer.Http + "/status/200");
            made.Add(r);
            return r;
        }
        HttpModule.Instance!.getData(_ => Made(), chain, 1, 5);
        // made[i] exists at the start of each round: getData calls the builder at once, and the
        // next request is sent from the callback that ran in the frame before. One frame per round
        // must deliver exactly one answer, giving counts of 1, 2 and 3.
        for (int i = 0; i < 3; i++)
        {
            // No frame runs while the request travels: it was sent when it was asked for.
            Assert.True(SpinWait.SpinUntil(() => made[i].IsDone, 5000), $"request {i} never finished");
            Host.RunFrame();
            Assert.Equal(i + 1, answers.Count);
        }
        Assert.All(answers, a => Assert.Equal(ResponseCode.SUCC, a));
    }

    [Fact]
    public void ARequestWhoseBuildingThrowsStillEndsInOneFailure()
    {
        ExpectLog("a request failed unexpectedly");
        var answers = new List<(ResponseCode, string?)>();
        // Attempt 0 gets a real 500 answer and attempt 1 throws while being built. The third try
        // allowed is not made: the exception ends the request with its message as the text.
        HttpModule.Instance!.getData(attempt => attempt == 0 ? new NetRequest("GET", _peer.Http + "/status/500") : throw new NotSupportedException("creator broke"), (c, t) => answers.Add((c, t)), 3, 5);
        Assert.True(Pump(() => answers.Count > 0));
        // The extra frames give a second callback the chance to appear, so the single entry below
        // shows that the failure is reported once.
        Host.RunFrames(5);
        Assert.Equal([(ResponseCode.FAIL, "request failed: creator broke")], answers);
    }

    [Fact]
    public void AFormPostToAnEmptyUrlFailsAtOnceWithoutPauses()
    {
        (ResponseCode, string?)? result = null;
        // Two tries are allowed, yet the answer has to be there after one frame, so the empty URL
        // is rejected without the one-second pause that follows other failed tries.
        HttpModule.Instance!.PostForm("", new WebForm(), null, (c, t) => result = (c, t), 2, 5);
        Host.RunFrame();
        Assert.Equal((ResponseCode.FAIL, "url is empty"), result);
    }

    /// <summary>
    /// JSON posts get a default type, which a header list from the caller replaces; an empty list
    /// therefore sends none. A form boundary of letters, digits and underscores is sent bare, while
    /// one with a hyphen is put in quotes.
    /// </summary>
    public static TheoryData<string, string> ContentTypes => new()
    {
        { "json", "application/json" },
        { "headers", "text/x-caller" },
        { "noheaders", "" },
        { "form:abc_123XYZ", "multipart/form-data; boundary=abc_123XYZ" },
        { "form:abc-123", "multipart/form-data; boundary=\"abc-123\"" },
    };

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public void TheContentTypeThePeerSaw(string kind, string expected)
    {
        string url = _peer.Http + "/echo?k=" + Guid.NewGuid().ToString("N");
        bool done = false;
        DelegateResponseCallBack cb = (_, _) => done = true;
        HttpModule m = HttpModule.Instance!;
        if (kind == "json")
            m.PostJson(url, "{}", cb, 1, 5);
        else if (kind == "headers")
            m.PostJson(url, "{}", [new("Content-Type", "text/x-caller")], cb, 1, 5);
        else if (kind == "noheaders")
            m.PostJson(url, "{}", [], cb, 1, 5);
        else
        {
            // The first five characters are "form:", so the rest of the kind is the boundary
            // itself.
            var form = new WebForm { boundary = kind[5..] };
            form.AddField("a", "1");
            m.PostForm(url, form, null, cb, 1, 5);
        }
        Assert.True(Pump(() => done));
        // The peer records path and query without scheme and host, so that part is cut from the
        // URL. Single also demands that the request was sent just once.
        NetPeer.Hit hit = _peer.Hits.Single(h => h.Path == url[_peer.Http.Length..]);
        Assert.Equal(expected, hit.ContentType);
    }

    [Fact]
    public void PutAndDeleteRetryTheSameUrlAndCarryTheirBody()
    {
        // Status 503 makes every try fail, so each of the two requests uses both of its tries.
        // They overlap and share one URL, so the hits are told apart by method.
        string url = _peer.Http + "/status/503?p=" + Guid.NewGuid().ToString("N");
        int answers = 0;
        HttpModule.Instance!.PutJson(url, "{\"p\":1}", (_, _) => answers++, 2, 5);
        HttpModule.Instance!.RequestDelete(url, "{\"d\":1}", (_, _) => answers++, 2, 5);
        Assert.True(Pump(() => answers == 2));
        List<NetPeer.Hit> hits = _peer.HitsOn(url[_peer.Http.Length..]);
        Assert.Equal(["PUT", "PUT"], hits.Where(h => h.Method == "PUT").Select(h => h.Method));
        Assert.Equal(2, hits.Count(h => h.Method == "DELETE" && Encoding.UTF8.GetString(h.Body) == "{\"d\":1}"));
        Assert.All(hits.Where(h => h.Method == "PUT"), h => Assert.Equal("application/json", h.ContentType));
    }

    [Fact]
    public void ATextBodyOverItsLimitFails()
    {
        (ResponseCode, string?)? result = null;
        // Asks for one byte more than the limit, the smallest body that must be refused.
        HttpModule.Instance!.RequestGet(_peer.Http + "/big?bytes=" + (NetRequest.TextBodyLimit + 1), (c, t) => result = (c, t), 1, 5);
        Assert.True(Pump(() => result is not null));
        Assert.Equal((ResponseCode.FAIL, NetRequest.TooLargeError), result);
    }

    /// <summary>
    /// Each row gives a path, the code, the text and the texture width, where 0 means no texture.
    /// The 8x8 image succeeds although IsTexValid rejects that size, so the download does not apply
    /// that check. A slow texture ends in TIME_OUT, whereas a slow text request ends in FAIL.
    /// </summary>
    public static TheoryData<string, ResponseCode, string, int> Textures => new()
    {
        { "/img/9x4.png", ResponseCode.SUCC, "", 9 },
        { "/img/8x8.png", ResponseCode.SUCC, "", 8 },
        { "/status/404", ResponseCode.FAIL, "HTTP 404", 0 },
        { "/status/200", ResponseCode.FAIL, "not an image", 0 },
        { "/slow?ms=3000", ResponseCode.TIME_OUT, "Request time out.", 0 },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void TextureOutcomes(string path, ResponseCode code, string message, int width)
    {
        (ResponseCode Code, Gorsel.Engine.Assets.Texture2D? Texture, string? Text)? result = null;
        // The timer runs on the manual clock (1/60 s a frame), the request in real time: only the slow case may run
        // out of it, even when this is the first request of the process and everything is still being compiled.
        float timeout = code == ResponseCode.TIME_OUT ? 1f : 60f;
        HttpModule.Instance!.getTexture(_peer.Http + path, (c, tex, t) => result = (c, tex, t), 1, timeout);
        Assert.True(Pump(() => result is not null));
        Assert.Equal(code, result!.Value.Code);
        Assert.Equal(message, result.Value.Text);
        Assert.Equal(width, result.Value.Texture?.Width ?? 0);
    }

    [Fact]
    public void ATextureRequestWithNoTriesAnswersAtOnceWithoutARequest()
    {
        (ResponseCode, object?, string?)? result = null;
        HttpModule.Instance!.getTexture(_peer.Http + "/img/9x4.png?none", (c, tex, t) => result = (c, tex, t), 0, 1f);
        // No frame has run since the call, so the callback was invoked inside getTexture itself.
        // The "?none" query keeps this URL apart from hits left by other tests on the shared peer.
        Assert.Equal((ResponseCode.FAIL, null, ""), result);
        Assert.Empty(_peer.HitsOn("/img/9x4.png?none"));
    }

    [Fact]
    public void IsTexValidWantsMoreThanEightPixelsOneWay()
    {
        // One side above 8 pixels is enough: 9x4 passes on its width alone, while 8x8 has no side
        // above 8. RGB24 takes three bytes a pixel, so the buffers are width * height * 3 long.
        Assert.True(HttpModule.IsTexValid(new Gorsel.Engine.Assets.Texture2D("a", 9, 4, Gorsel.Engine.Assets.TextureFormat.RGB24, new byte[9 * 4 * 3])));
        Assert.False(HttpModule.IsTexValid(new Gorsel.Engine.Assets.Texture2D("b", 8, 8, Gorsel.Engine.Assets.TextureFormat.RGB24, new byte[8 * 8 * 3])));
        Assert.False(HttpModule.IsTexValid(null));
    }

    [Fact]
    public void AnUntrustedCertificateFails()
    {
        (ResponseCode, string?)? result = null;
        HttpModule.Instance!.RequestGet(_peer.Https + "/status/200", (c, t) => result = (c, t), 1, 5);
        Assert.True(Pump(() => result is not null));
        // Only the code is compared, so the test does not depend on the wording of the certificate
        // error.
        Assert.Equal(ResponseCode.FAIL, result!.Value.Item1);
    }
}

/*
 * Tests the script-facing HTTP helpers against a real local server. A typical test runs a Lua
 * chunk that starts a request, pumps frames until the callback has set a global, and reads the
 * globals back through Run. What went over the wire is checked in the hits recorded by the shared
 * NetPeer, which pile up across the tests of this class, so tests that look at hits put a fresh
 * GUID in the URL. Tests that need their own body limit or the request's error text go to
 * HttpModule directly, and others check string and path helpers with no network at all.
 */
using System.Text;
using Framework.Network;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Network;

public sealed class HttpUtilsTests : NetTestBase, IClassFixture<NetPeer>
{
    /// <summary>
    /// A Lua local lasts only for the chunk that declares it, so this prefix is repeated in front
    /// of each chunk that uses H.
    /// </summary>
    private const string H = "local H = Framework.Network.HttpUtils\n";
    private readonly NetPeer _peer;

    public HttpUtilsTests(NetPeer peer) => _peer = peer;

    /// <summary>
    /// Writes exactly the given number of zero bytes, replacing a file of the same name. It uses
    /// the data folder because uploads from outside the data and cache folders are refused.
    /// </summary>
    private string DataFile(string name, int bytes)
    {
        string path = Path.Combine(Application.PersistentDataPath, name);
        File.WriteAllBytes(path, new byte[bytes]);
        return path;
    }

    [Fact]
    public void AScriptCallbackIsCalledOnceWithCodeAndText()
    {
        // The counter has to start at 0, since adding 1 to an unset Lua global raises an error.
        Run(H + $"calls = 0; H.Get('{_peer.Http}/status/200', function(c, t) calls = calls + 1; code = c; text = t end)");
        Assert.True(Pump(() => IsSet("code")));
        // Pump stops at the first callback; the extra frames give a second one time to show up in
        // the count.
        Host.RunFrames(5);
        // Lua numbers come back as doubles. The 0 is the helper's own success code, not the HTTP
        // status, which appears only in the text.
        Assert.Equal([1.0, 0.0, "status 200"], Run("return calls, code, text"));
    }

    [Fact]
    public void APostWithThreeTriesMakesThree()
    {
        string path = "/status/500?three=" + Guid.NewGuid().ToString("N");
        // The doubled braces produce a plain {} body. The final 3 counts all tries, the first
        // included, so the peer must see three hits and not four.
        Run(H + $"H.Post('{_peer.Http}{path}', '{{}}', function(c, t) code = c; text = t end, 3)");
        Assert.True(Pump(() => IsSet("code")));
        Assert.Equal([1.0, "HTTP 500"], Run("return code, text"));
        Assert.Equal(3, _peer.HitsOn(path).Count);
    }

    /// <summary>
    /// The limit is inclusive: 4 × 1024 × 1024 = 4194304 bytes are sent, and one byte more ends in
    /// code 4 with no request made.
    /// </summary>
    [Theory]
    [InlineData(4194304, 0)]
    [InlineData(4194305, 4)]
    public void PostFileSendsUpToFourMebibytes(int size, int expectedCode)
    {
        string tag = Guid.NewGuid().ToString("N");
        string file = DataFile("up.bin", size);
        // Lua's [[ ]] quotes take the path literally, so a backslash in it is not read as an
        // escape. The info object mixes a number, a string, a boolean and a null to exercise the
        // conversion to form fields.
        Run(H + $"H.PostFile('{_peer.Http}/echo?f={tag}', [[{file}]], 'file', '{{\"a\":1,\"b\":\"x\",\"c\":true,\"d\":null}}', function(c, t) code = c; text = t end, 1)");
        Assert.True(Pump(() => IsSet("code")));
        Assert.Equal((double)expectedCode, Run("return code")[0]);
        List<NetPeer.Hit> hits = _peer.HitsOn("/echo?f=" + tag);
        if (expectedCode == 4)
        {
            // Too large a file is refused before anything is sent. The text is compared literally:
            // it has "=" and a trailing comma, so it is not JSON.
            Assert.Empty(hits);
            Assert.Equal("{\"status\"=1001,}", Run("return text")[0]);
            return;
        }
        // Latin-1 maps each byte to one character, so the multipart body can be searched as text
        // whatever bytes the file part holds.
        string body = Encoding.Latin1.GetString(Assert.Single(hits).Body);
        Assert.Contains("name=\"a\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n1\r\n", body, StringComparison.Ordinal);
        // The JSON true arrives in .NET spelling, with a capital T.
        Assert.Contains("name=\"c\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nTrue\r\n", body, StringComparison.Ordinal);
        Assert.Contains("name=\"file\"; filename=\"up.bin\"", body, StringComparison.Ordinal);
        Assert.True(body.IndexOf("name=\"b\"", StringComparison.Ordinal) < body.IndexOf("name=\"c\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// An array, unparsable text and a missing value all have to take the same path: one callback
    /// with code 1 and the same error text.
    /// </summary>
    [Theory]
    [InlineData("'[1]'")]
    [InlineData("'not json'")]
    [InlineData("nil")]
    public void PostFileOfAMissingFileOrWithInfoThatIsNoObjectAnswersAtOnceAndSendsNothing(string info)
    {
        string missing = Path.Combine(Application.PersistentDataPath, "none.bin");
        string file = DataFile("small.bin", 10);
        Run(H + $"H.PostFile('{_peer.Http}/echo', [[{missing}]], 'file', '{{}}', function(c, t) code = c; text = t end, 1)");
        // No frame is run between the call and this check, so the callback must already have run
        // inside PostFile itself.
        Assert.Equal([1.0, "file not exist"], Run("return code, text"));
        string tag = Guid.NewGuid().ToString("N");
        Run(H + $"calls = 0; H.PostFile('{_peer.Http}/echo?{tag}', [[{file}]], 'file', {info}, function(c, t) calls = calls + 1; code = c; text = t end, 1)");
        // These frames would bring out a late second callback, or a request that was sent despite
        // the refusal.
        Host.RunFrames(10);
        Assert.Equal([1.0, 1.0, HttpUtils.InfoNotAnObjectError], Run("return calls, code, text"));
        Assert.Empty(_peer.HitsOn("/echo?" + tag));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.bin")]
    public void UploadAndDownloadPathsMustLieInTheDataOrCacheFolder(string path)
    {
        // The second case's text only selects this branch. Path.Combine leaves the ".." parts in
        // place, so the refusal depends on the helper resolving them rather than comparing the
        // start of the raw string.
        string escaped = path == "/etc/passwd" ? path : Path.Combine(Application.PersistentDataPath, "..", "..", "outside.bin");
        // A forbidden path raises an error out of the script call instead of reaching the
        // callback. ThrowsAny also accepts derived exception types, so only the message is pinned
        // down.
        var e = Assert.ThrowsAny<Exception>(() => Run(H + $"H.GetToFile('{_peer.Http}/big?bytes=10', function(c) end, [[{escaped}]])"));
        Assert.Contains("outside the data and cache folders", e.Message, StringComparison.Ordinal);
        e = Assert.ThrowsAny<Exception>(() => Run(H + $"H.PostFile('{_peer.Http}/echo', [[{escaped}]], 'f', '{{}}', function(c) end, 1)"));
        Assert.Contains("outside the data and cache folders", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the URL path, the code expected in the callback, and whether the target file
    /// is replaced. The third answer takes 15 seconds, so its code 2 comes from the client giving
    /// up first.
    /// </summary>
    public static TheoryData<string, double, bool> Downloads => new()
    {
        { "/big?bytes=1000", 0, true },
        { "/status/404", 1, false },
        { "/slow?ms=15000", 2, false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void GetToFileWritesOnlyAWholeBody(string path, double code, bool written)
    {
        string file = Path.Combine(Application.TemporaryCachePath, "dl.bin");
        // The three bytes of "old" are the 3 in the length check below: a failed download must
        // leave the earlier file untouched, a good one replaces it with 1000 bytes.
        File.WriteAllText(file, "old");
        // select('#', ...) counts arguments even when they are nil, so n = 1 proves that the
        // callback gets the code and nothing else.
        Run(H + $"H.GetToFile('{_peer.Http}{path}', function(...) n = select('#', ...); code = ... end, [[{file}]])");
        Assert.True(Pump(() => IsSet("code"), 15));
        Assert.Equal([code, 1.0], Run("return code, n"));
        Assert.Equal(written ? 1000 : 3, new FileInfo(file).Length);
        // The wildcard also matches names that extend dl.bin, so a partial download left beside
        // the target would fail here.
        Assert.Single(Directory.GetFiles(Application.TemporaryCachePath, "dl.bin*"));
    }

    [Fact]
    public void GetToFileOverTheLimitFailsAndKeepsTheOldFile()
    {
        string file = Path.Combine(Application.TemporaryCachePath, "huge.bin");
        File.WriteAllText(file, "old");
        // The answer has 2000 bytes and the limit is 1000, so the download must break off with the
        // too-large error although the status is 200.
        var request = new NetRequest("GET", _peer.Http + "/big?bytes=2000") { DownloadPath = file, MaxBodyBytes = 1000 };
        ResponseCode? code = null;
        HttpModule.Instance!.getBytesData(request, (c, _) => code = c, 10);
        Assert.True(Pump(() => code is not null));
        Assert.Equal(ResponseCode.FAIL, code);
        Assert.Equal(NetRequest.TooLargeError, request.Error);
        // The error is read before the request is disposed and the folder after it, so leftovers
        // are judged only once the request has been released.
        request.Dispose();
        Assert.Equal("old", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(Application.TemporaryCachePath, "huge.bin*"));
    }

    /// <summary>
    /// Infinity, minus infinity, not-a-number (0/0 in Lua) and a very large number must all still
    /// lead to a normal answer with code 0.
    /// </summary>
    public static TheoryData<string, string> TimeOuts => new()
    {
        // the facade call (U = the URL, cb = the callback, T = the time-out), the time-out
        { "H.Post(U, '{}', cb, 1, T)", "math.huge" },
        { "H.Post(U, '{}', cb, 1, T)", "1e7" },
        { "H.Post(U, '{}', cb, 1, T)", "0/0" },
        { "H.Post(U, '{}', cb, 1, T)", "-math.huge" },
        { "H.Get(Framework.Network.UrlGroup.New(U), cb, 2, T)", "1e7" },
        { "H.Put(U, '{}', cb, 1, T)", "math.huge" },
        { "H.Delete(U, '{}', cb, 1, T)", "1e7" },
        { "H.GetTextureFromServer(U, cb, 1, T)", "math.huge" },
        { "H.GetTextureFromServer(U, cb, 1, T)", "0/0" },
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void AnyTimeOutEndsInExactlyOneCallback(string call, string timeout)
    {
        // The texture calls need an image to decode; the others accept plain text.
        string url = call.Contains("Texture", StringComparison.Ordinal) ? "/img/9x4.png" : "/status/200";
        // Called from a frame task, as a game's screens do.
        Run(H + $$"""
            calls = 0
            local U, T = '{{_peer.Http}}{{url}}', {{timeout}}
            local function cb(c) calls = calls + 1; code = c end
            StartFrameTask(function() WaitFrames(1); {{call}} end)
            """);
        Assert.True(Pump(() => IsSet("code")), "no callback");
        Host.RunFrames(5);
        Assert.Equal([1.0, 0.0], Run("return calls, code"));
    }

    public static TheoryData<string> Encodings => ["gzip", "deflate", "br"];

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ABodyThatIsNotInItsDeclaredEncodingFailsTextAndFileRequestsOnce(string encoding)
    {
        string file = Path.Combine(Application.TemporaryCachePath, "enc.bin");
        // The {"{}"} inserts an empty Lua table, as single braces would start an interpolation
        // here.
        Run(H + $"""
            answers = {"{}"}
            H.Get('{_peer.Http}/badenc/{encoding}/200', function(c, t) answers[#answers + 1] = 'text:' .. c .. ':' .. tostring(t ~= '') end)
            H.GetToFile('{_peer.Http}/badenc/{encoding}/200', function(c) answers[#answers + 1] = 'file200:' .. c end, [[{file}]])
            H.GetToFile('{_peer.Http}/badenc/{encoding}/404', function(c) answers[#answers + 1] = 'file404:' .. c end, [[{file}]])
            """);
        // The message is evaluated after Pump has returned, so on failure it lists the answers
        // that did arrive.
        Assert.True(Pump(() => (double)Run("return #answers")[0]! >= 3), "answers: " + Run("return table.concat(answers, ' ')")[0]);
        Host.RunFrames(5);
        // The three requests may finish in any order, hence the sorting. The text request must
        // also carry a non-empty error text, which is its final "true".
        Assert.Equal(["file200:1", "file404:1", "text:1:true"], ((string)Run("return table.concat(answers, ' ')")[0]!).Split(' ').Order());
        // Even with status 200 a body that cannot be decoded must leave neither the target file
        // nor a partial one.
        Assert.False(File.Exists(file));
        Assert.Empty(Directory.GetFiles(Application.TemporaryCachePath, "enc.bin*"));
    }

    /// <summary>
    /// 32 &lt;&lt; 20 is 33,554,432 bytes and 300 &lt;&lt; 20 is 314,572,800. The chunked case has
    /// no declared length, so there the cap can only work by counting what arrives.
    /// </summary>
    [Theory]
    [InlineData(false, 32 << 20)]
    [InlineData(true, 32 << 20)]
    [InlineData(false, 300 << 20)]
    public void AnErrorAnswerToAFileRequestKeepsOnlyAFewKilobytesOfItsBody(bool chunked, int bytes)
    {
        string file = Path.Combine(Application.TemporaryCachePath, "err.bin");
        var request = new NetRequest("GET", $"{_peer.Http}/errorbody/404?bytes={bytes}&chunked={chunked}") { DownloadPath = file, MaxBodyBytes = NetRequest.FileBodyLimit };
        ResponseCode? code = null;
        HttpModule.Instance!.getBytesData(request, (c, _) => code = c, 10);
        Assert.True(Pump(() => code is not null, 15));
        // The HTTP status has to win: a huge error page is reported as "HTTP 404", not as a body
        // that is too large.
        Assert.Equal((ResponseCode.FAIL, "HTTP 404"), (code, request.Error));
        // The lower bound of 1 demands that the start of the error page is kept, not thrown away
        // altogether.
        Assert.InRange(request.Data!.Length, 1, NetRequest.ErrorBodyLimit);
        request.Dispose();
        Assert.Empty(Directory.GetFiles(Application.TemporaryCachePath, "err.bin*"));
    }

    [Fact]
    public void TheTextureRequestReachesTheScriptWithATexture()
    {
        // The chunk stores only whether a texture came, so the result can be compared as a plain
        // boolean.
        Run(H + $"H.GetTextureFromServer('{_peer.Http}/img/9x4.png', function(c, tex, t) code = c; w = tex ~= nil end, 1, 5)");
        Assert.True(Pump(() => IsSet("code")));
        Assert.Equal([0.0, true], Run("return code, w"));
    }

    /// <summary>
    /// An empty or null part is left out along with its slash, so two nulls give the cache folder
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "/a/b")]
    [InlineData("", "b", "/b")]
    [InlineData(null, null, "")]
    public void ImageFilePathsLieInTheCacheFolder(string? folder, string? name, string tail) =>
        Assert.Equal(Application.TemporaryCachePath + tail, HttpUtils.GetImageFilePath(folder, name));

    /// <summary>
    /// Parent steps, separators inside a part and absolute paths must throw, since each could lead
    /// out of the cache folder or into another subfolder.
    /// </summary>
    [Theory]
    [InlineData("..", "x")]
    [InlineData("a/b", "x")]
    [InlineData("a", "../../x")]
    [InlineData("/etc", "x")]
    public void ImageFilePathsRefuseAnythingButPlainNames(string folder, string name) =>
        Assert.Throws<ArgumentException>(() => HttpUtils.GetImageFilePath(folder, name));

    /// <summary>
    /// 中 is U+4E2D. Despite its name, keepAscii also leaves é (U+00E9) unescaped, as the third case
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("中a", true, "\\u4e2da")]
    [InlineData("中a", false, "\\u4e2d\\u0061")]
    [InlineData("é", true, "é")]
    public void UnicodeEscapesRoundTrip(string text, bool keepAscii, string escaped)
    {
        Assert.Equal(escaped, HttpUtils.String2Unicode(text, keepAscii));
        Assert.Equal(text, HttpUtils.Unicode2String(escaped));
        Assert.Equal(text, HttpUtils.Unicode2String(System.Text.RegularExpressions.Regex.Replace(escaped, "\\\\u([0-9a-f]{4})", m => "\\U" + m.Groups[1].Value.ToUpperInvariant())));
    }

    /// <summary>
    /// With response 0 the text decides: empty gives -1, an error object 1, other JSON 0. Responses
    /// 1 and 2 give 3 and 100 for a text that is not even JSON.
    /// </summary>
    [Theory]
    [InlineData(0, "", -1)]
    [InlineData(0, "{\"error\":{\"code\":1001}}", 1)]
    [InlineData(0, "{\"ok\":1}", 0)]
    [InlineData(1, "anything", 3)]
    [InlineData(2, "anything", 100)]
    public void ErrorCodesOfResults(int response, string text, int expected)
    {
        HttpUtils.GetVeskErrorCode(response, text, out int code, out ServiceError error);
        Assert.Equal(expected, code);
        // The numeric 1001 is read as a string, and the absent message is replaced by a default
        // whose spelling must match the code exactly.
        if (expected == 1)
            Assert.Equal(("1001", "unkown error msg"), (error.code, error.msg));
    }

    /// <summary>
    /// Empty text counts as an error, but text that is not JSON does not. An error that is no
    /// object yields the two default strings, and when nothing is found both outputs are empty
    /// rather than null.
    /// </summary>
    [Theory]
    [InlineData("", true, "2001", "return Empty or Null")]
    [InlineData("{\"error\":{\"code\":\"E1\",\"message\":\"bad\"}}", true, "E1", "bad")]
    [InlineData("{\"error\":5}", true, "unkown error code", "unkown error msg")]
    [InlineData("{\"fine\":1}", false, "", "")]
    [InlineData("not json", false, "", "")]
    public void ServerErrorsAreRead(string text, bool found, string code, string message)
    {
        Assert.Equal(found, JsonHelper.parseServerError(text, out string c, out string m));
        Assert.Equal((code, message), (c, m));
    }

    [Fact]
    public void TimeStampsJoinTheQuery()
    {
        Assert.Matches("^http://a/b\\?x=1&ts=\\d+$", UrlTools.GetUrlWithTimeStamp("http://a/b?x=1", false));
        Assert.Matches("^http://a/b\\?ts=\\d+$", UrlTools.GetUrlWithTimeStamp("http://a/b", true));
    }

    /// <summary>
    /// The space becomes %20, not "+", and the integer entry is dropped without leaving a
    /// separator.
    /// </summary>
    [Fact]
    public void QueryStringsEscapeAndSkipNonTextValues() =>
        Assert.Equal("?a%20b=c%26d", HttpUtils.ToQueryString(new Dictionary<string, object?> { ["a b"] = "c&d", ["n"] = 3 }));

    [Fact]
    public void NoCredentialQueryFragmentOrImageKeyReachesTheLogTheBoardOrTheConsoleFile()
    {
        // Inside this namespace a bare Framework would resolve to Gorsel.Framework, hence
        // global::. The console is created before the requests so that it is there to record them.
        var console = new Gorsel.Engine.Scene.SceneObject("console").AddComponent<global::Framework.OutLog>();
        // Cuts off the scheme so that a user name and password can be put in front of the host.
        string hostPort = _peer.Http["http://".Length..];
        Run(H + $"""
            H.Get('http://agent:PASSWORD1@{hostPort}/status/500?token=QUERY1#FRAGMENT1', function(c) code = c end)
            ws = Framework.Network.WebSocketUtils.Create(function(e) wsEvent = e end, nil, nil)
            Framework.Network.WebSocketUtils.Connect(ws, 'ws://agent:PASSWORD2@{hostPort}/status/404?t=QUERY2')
            Framework.Network.WebResourcesHelper.Instance:LoadTexture('http://agent:PASSWORD3@{hostPort}/status/404', 'avatar-KEY1', function(c) image = c end, false, true)
            """);
        Assert.True(Pump(() => IsSet("code") && IsSet("wsEvent") && IsSet("image")));
        // Writes out what the console still buffers; without it the file could lack the latest
        // lines.
        console.Flush();
        string file = File.ReadAllText(console.FilePath!);
        string[] secrets = ["agent", "PASSWORD", "QUERY", "FRAGMENT", "KEY1"];
        foreach (string where in new[] { string.Join("\n", Messages), string.Join("\n", global::Framework.OutLog.LogRecords), file })
        {
            // Both paths must be present first, otherwise an empty log would pass the checks for
            // secrets.
            Assert.Contains("/status/500", where, StringComparison.Ordinal);
            Assert.Contains("/status/404", where, StringComparison.Ordinal);
            Assert.All(secrets, secret => Assert.DoesNotContain(secret, where, StringComparison.Ordinal));
        }
        // The image key may appear only as "#" and the first 12 characters of its key file name,
        // which still lets a maintainer match a log line to a cached file.
        Assert.Contains("#" + WebResourcesHelper.KeyFileName("avatar-KEY1")[..12], file, StringComparison.Ordinal);
    }

    [Fact]
    public void NoRequestBodyOrQueryReachesTheLog()
    {
        Run(H + $"H.Post('{_peer.Http}/status/500?token=SECRET1', 'SECRET2', function(c) code = c end)");
        Assert.True(Pump(() => IsSet("code")));
        // Shows that the request was logged at all, so the absence of the secrets below means
        // something.
        Assert.Contains(Messages, m => m.Contains("/status/500", StringComparison.Ordinal));
        Assert.DoesNotContain(Messages, m => m.Contains("SECRET", StringComparison.Ordinal));
    }
}

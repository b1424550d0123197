/*
 * Checks the two picture caches, the general one and the one for avatars, through Lua calls and
 * direct C# calls. Loads run against the HTTP peer shared by the class; their callbacks append to
 * a Lua list that tests read back as one string, so order, count and content of the answers are
 * compared together. Other tests feed loaders by hand or write cache files themselves to reach
 * eviction, pruning and damaged files. Because the peer outlives a single test, download counts
 * rely on query strings that differ between tests.
 */
using Framework.Network;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Network;

public sealed class WebResourcesHelperTests : NetTestBase, IClassFixture<NetPeer>
{
    /// <summary>
    /// `answer(tag)` builds a callback that records `tag:code:hasTexture:message`, so `a:0:true:`
    /// is a success for load `a` with an empty message. Running the chunk again starts an empty
    /// list.
    /// </summary>
    private const string W = """
        W = Framework.Network.WebResourcesHelper.Instance
        answers = {}
        function answer(tag) return function(code, tex, msg) answers[#answers + 1] = tag .. ':' .. code .. ':' .. tostring(tex ~= nil) .. ':' .. msg end end
        """;

    private readonly NetPeer _peer;

    public WebResourcesHelperTests(NetPeer peer)
    {
        _peer = peer;
        Run(W);
    }

    private static string Answers() => (string)Run("return table.concat(answers, '|')")[0]!;

    /// <summary>
    /// RGB24 takes three bytes a pixel, so the zeroed array must hold `w * h * 3` bytes.
    /// </summary>
    private static Texture2D Picture(int w, int h) => new("p", w, h, TextureFormat.RGB24, new byte[w * h * 3]);

    [Fact]
    public void TwoLoadsOfOneKeyMakeOneDownloadAndBothAreAnsweredInOrder()
    {
        string url = _peer.Http + "/img/16x16.png?two";
        // Both loads go out in one chunk, before a frame runs, so the second finds the first still
        // under way and joins it.
        Run($"W:LoadTexture('{url}', 'two', answer('a'), false, true); W:LoadTexture('{url}', 'two', answer('b'), false, true)");
        Assert.True(Pump(() => Answers().Contains("b:", StringComparison.Ordinal)));
        Assert.Equal("a:0:true:|b:0:true:", Answers());
        Run($"W:LoadTexture('{url}', 'two', answer('c'), false, true)");
        // No frame is pumped between the third load and this check: a texture already loaded is
        // answered inside the call.
        Assert.Equal("a:0:true:|b:0:true:|c:0:true:", Answers());
        Assert.Single(_peer.HitsOn("/img/16x16.png?two"));
    }

    /// <summary>
    /// The path on the peer, then the answer without its tag. The 8x8 picture is refused with the
    /// same message as a reply that holds no image, although the server did deliver it.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "/img/8x8.png", "1:false:not an image" },
        { "/status/404", "1:false:HTTP 404" },
        { "/status/200", "1:false:not an image" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedLoadAnswersEveryCallbackOnceWritesNoFileAndStartsAgainOnTheNextLoad(string path, string answer)
    {
        // A fresh query string keeps the hit count at the end free of requests from other rows.
        string url = _peer.Http + path + "?f=" + Guid.NewGuid().ToString("N");
        Run($"W:LoadTexture('{url}', 'bad', answer('a'), true, true); W:LoadTexture('{url}', 'bad', answer('b'), true, true)");
        Assert.True(Pump(() => Answers().Contains("b:", StringComparison.Ordinal)));
        Assert.Equal($"a:{answer}|b:{answer}", Answers());
        Assert.False(WebResourcesHelper.Instance.FileExistInCache("bad"));
        Run($"W:LoadTexture('{url}', 'bad', answer('c'), true, true)");
        Assert.True(Pump(() => Answers().Contains("c:", StringComparison.Ordinal)));
        // The first two loads share one request and the third makes another, so a failure is not
        // remembered. `HitsOn` takes path and query, hence the base address is cut off.
        Assert.Equal(2, _peer.HitsOn(url[_peer.Http.Length..]).Count);
    }

    [Fact]
    public void TheHttpsTwinOnAnUntrustedCertificateFails()
    {
        Run($"W:LoadTexture('{_peer.Https}/img/16x16.png', 'tls', answer('a'), false, true)");
        Assert.True(Pump(() => Answers().Length > 0));
        Assert.StartsWith("a:1:false:", Answers(), StringComparison.Ordinal);
    }

    [Fact]
    public void ACachedPictureSurvivesARestartAndIsReadFromItsFile()
    {
        string url = _peer.Http + "/img/16x16.png?cache";
        // The first load must go to the web and write the file, which the second half of the test
        // then finds.
        Run($"W:setLocalCacheFolder('pics'); W:setCacheValid(true); W:LoadTexture('{url}', 'k', answer('web'), true, true)");
        Assert.True(Pump(() => Answers().Length > 0));
        Assert.True(WebResourcesHelper.Instance.FileExistInCache("k"));
        RestartProcess();
        UseLooseScripts();
        StartGame();
        // The script helpers, the folder and the validity flag are set up again, since the load
        // after the restart depends on them.
        Run(W + "\n" + $"W:setLocalCacheFolder('pics'); W:setCacheValid(true); W:LoadTexture('{url}', 'k', answer('disk'), true, true)");
        // Read without pumping: a picture found on disk is answered during the call, and its
        // message carries a code of its own where a web load leaves it empty.
        Assert.Equal("disk:0:true:{\"code\"=1002,}", Answers());
        Assert.Single(_peer.HitsOn("/img/16x16.png?cache"));
    }

    public static TheoryData<string, string, bool> DamagedFiles => new()
    {
        // the picture's address, the one answer, whether a good cache file is there afterwards
        { "/img/16x16.png", "a:0:true:", true },
        { "/status/404", "a:1:false:HTTP 404", false },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedCacheFileIsDeletedFetchedAgainAndAnsweredOnce(string path, string answer, bool cachedAfter)
    {
        string key = "damaged-" + Guid.NewGuid().ToString("N");
        Run("W:setLocalCacheFolder('pics'); W:setCacheValid(true)");
        // Built the same way as the cache names its own files, so the damaged bytes lie exactly
        // where the load will look.
        string file = WebResourcesHelper.Instance.GetImgFilePath("pics", WebResourcesHelper.KeyFileName(key));
        // Starts with the JPEG signature but cannot be decoded, so a look at the first bytes alone
        // would not expose it.
        File.WriteAllBytes(file, [0xFF, 0xD8, 0xFF, 0x00, 1, 2, 3]);
        // The load starts from a frame task after a one-frame wait, so this path is covered
        // outside a plain script call.
        Run($"StartFrameTask(function() WaitFrames(1); W:LoadTexture('{_peer.Http}{path}?k={key}', '{key}', answer('a'), true, true) end)");
        Assert.True(Pump(() => Answers().Length > 0));
        // Extra frames give a second answer time to show up; the exact comparison below would then
        // fail.
        Host.RunFrames(5);
        Assert.Equal(answer, Answers());
        Assert.Single(_peer.HitsOn(path + "?k=" + key));
        Assert.Equal(cachedAfter, File.Exists(file));
        // Existence alone could mean the damaged file was left in place, so the new one must also
        // decode.
        if (cachedAfter)
            Assert.NotNull(WebResourcesHelper.Instance.LoadLocalTextureByFile(file));
    }

    [Fact]
    public void ALoadFromADamagedCacheFileDeletesItAndSaysSo()
    {
        WebResourcesHelperForHead head = WebResourcesHelperForHead.Instance;
        head.SaveTextureInFile(head.GetImgFilePath("HeadCache", WebResourcesHelper.KeyFileName("good")), Picture(9, 9));
        string file = head.GetImgFilePath("HeadCache", WebResourcesHelper.KeyFileName("bad"));
        File.WriteAllText(file, "no picture");
        Run("Framework.Network.WebResourcesHelperForHead.Instance:LoadTextureFromCache('bad', answer('a'))");
        // Reading from the cache answers at once, failure included; no frame has run here.
        Assert.StartsWith("a:1:false:", Answers(), StringComparison.Ordinal);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void AKeyThatLooksLikeAPathStaysInTheCacheFolder()
    {
        string url = _peer.Http + "/img/16x16.png?path";
        Run($"W:setLocalCacheFolder('pics'); W:LoadTexture('{url}', '../../x', answer('a'), true, true)");
        Assert.True(Pump(() => Answers().Length > 0));
        string folder = Path.Combine(Application.TemporaryCachePath, "pics");
        // `KeyFileName` turns the key into a plain file name, so its `../` parts cannot move the
        // file: exactly one lies in `pics`.
        string file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(WebResourcesHelper.KeyFileName("../../x"), Path.GetFileName(file));
        Assert.False(File.Exists(Path.Combine(Application.TemporaryCachePath, "..", "..", "x")));
        // A folder name is not converted like a key; one that points upwards is refused with an
        // error.
        Assert.ThrowsAny<Exception>(() => Run("W:setLocalCacheFolder('../up')"));
    }

    [Fact]
    public void ALoadFromCacheWithoutAFileCallsNothing()
    {
        // A missing file is not a failure here: the callback stays silent, so a caller cannot wait
        // for an answer.
        Run("W:LoadTextureFromCache('none', answer('a'))");
        Host.RunFrames(3);
        Assert.Equal("", Answers());
    }

    public static TheoryData<string, string> Evictions => new()
    {
        // loaders 0..99; "failed" marks loader 42 failed, "answered" answers all but 17 after their start
        { "failed", "l42" },
        { "answered", "l17" },
    };

    [Theory]
    [MemberData(nameof(Evictions))]
    public void AFullTableEvictsAFailedLoaderElseTheLeastRecentlyAnswered(string setup, string evicted)
    {
        WebResourcesHelper cache = WebResourcesHelper.Instance;
        var loaders = new List<WebLoader>();
        for (int i = 0; i < 100; i++)
        {
            // No download is started; the loaders enter the table directly and `OnResult` plays
            // the server's part.
            var loader = new WebLoader("l" + i, "");
            loaders.Add(loader);
            cache._addLoader(loader.resKey, loader);
        }
        // Lets time move on, so the answers below are later than the moment the loaders were
        // added.
        Host.RunFrame();
        for (int i = 0; i < 100; i++)
        {
            // Loader 42 fails after loader 0 was answered and is still the one evicted, so failure
            // outranks age. Loader 17 is never answered in either setup.
            if (setup == "failed" && i == 42)
                loaders[i].OnResult(ResponseCode.FAIL, null, "x");
            else if (i != 17)
                loaders[i].OnResult(ResponseCode.SUCC, Picture(9, 9), "");
            // Puts loader 0 a frame ahead of the other answers. It is the oldest answered loader,
            // yet 17 goes in the `answered` case because its time still dates from its start.
            if (i == 0)
                Host.RunFrame();
        }
        // The table holds 100 loaders, so this one forces an eviction: 100 + 1 - 1 leaves 100.
        cache._addLoader("new", new WebLoader("new", ""));
        Assert.Equal(100, WebResourcesHelper.loadersDict.Count);
        Assert.False(WebResourcesHelper.loadersDict.ContainsKey(evicted));
        Assert.True(WebResourcesHelper.loadersDict.ContainsKey("new"));
    }

    [Fact]
    public void TheTableNeverGrowsPastItsMaximum()
    {
        WebResourcesHelper cache = WebResourcesHelper.Instance;
        cache.setWebParams(0, 0, 3);
        // Asking for a maximum of 1 after 3 has no effect; the limit in force stays at 3.
        cache.setWebParams(0, 0, 1);
        Assert.Equal(3, WebResourcesHelper.maxLoaderCount);
        // Five loaders for three places, so two must go; the newest, `k4`, must not be among them.
        for (int i = 0; i < 5; i++)
        {
            var loader = new WebLoader("k" + i, "");
            cache._addLoader(loader.resKey, loader);
            loader.OnResult(ResponseCode.SUCC, Picture(9, 9), "");
        }
        // Every loader was answered in the same frame: none is older than now, and still one goes.
        Assert.Equal(3, WebResourcesHelper.loadersDict.Count);
        Assert.Contains("k4", WebResourcesHelper.loadersDict.Keys);
    }

    [Fact]
    public void TheNewAvatarOverTheLimitPrunesTheTenLeastRecentlyUsed()
    {
        WebResourcesHelperForHead head = WebResourcesHelperForHead.Instance;
        Texture2D picture = Picture(9, 9);
        DateTime start = DateTime.UtcNow.AddDays(-1);
        for (int i = 0; i < 300; i++)
        {
            string path = head.GetImgFilePath("HeadCache", WebResourcesHelper.KeyFileName("a" + i));
            head.SaveTextureInFile(path, picture);
            // Set after the save, which would otherwise leave its own time. The files end up a
            // minute apart, with `a0` the oldest.
            File.SetLastAccessTimeUtc(path, start.AddMinutes(i));
        }
        Assert.Equal(300, head.GetFileCount());
        head.SaveTextureInFile(head.GetImgFilePath("HeadCache", WebResourcesHelper.KeyFileName("a300")), picture);
        // The 301st file takes the cache over its limit of 300 and ten go at once: 301 - 10 = 291.
        // `a0` to `a9` are deleted and `a10` is the oldest survivor.
        Assert.Equal(291, head.GetFileCount());
        // The running count must agree with the number of files on disk after pruning.
        Assert.Equal(291, WebResourcesHelperForHead._count);
        for (int i = 0; i < 10; i++)
            Assert.False(File.Exists(head.GetImgFilePath("HeadCache", WebResourcesHelper.KeyFileName("a" + i))));
        Assert.True(File.Exists(head.GetImgFilePath("HeadCache", WebResourcesHelper.KeyFileName("a10"))));
        Assert.StartsWith(Path.Combine(Application.PersistentDataPath, "HeadCache"), head.GetImgFilePath("HeadCache", "a300"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Framework.Network.WebResourcesHelper.Instance")]
    [InlineData("Framework.Network.WebResourcesHelperForHead.Instance")]
    public void ACacheFolderMustBeANonEmptyNameUnderTheCacheRoot(string cache)
    {
        // The inner quotes are Lua's. Empty and `.` would mean the cache root itself, `..` its
        // parent, and `a/b` a nested path.
        foreach (string folder in new[] { "''", "'.'", "'..'", "'a/b'" })
        {
            var e = Assert.ThrowsAny<Exception>(() => Run($"{cache}:setLocalCacheFolder({folder})"));
            // The message has to name the method, so a script author can tell which call was
            // refused. The property setter is held to the same rule.
            Assert.Contains("setLocalCacheFolder", e.Message, StringComparison.Ordinal);
            Assert.ThrowsAny<Exception>(() => Run($"{cache}.baseFolder = {folder}"));
        }
        Run($"{cache}:setLocalCacheFolder('mine')");
        Assert.Equal("mine", Run($"return {cache}.baseFolder")[0]);
    }

    [Fact]
    public void ClearingAndPruningDeleteOnlyTheFilesTheCacheWrote()
    {
        Preferences.SetInt("kept", 7);
        Preferences.Save();
        // The preferences file lies beside the avatar folder, so a clear that reached too far
        // would remove it.
        string prefs = Path.Combine(Application.PersistentDataPath, Preferences.FileName);
        // A limit of 3 with 2 pruned at a time: the fourth picture leaves 4 - 2 = 2.
        Run("H = Framework.Network.WebResourcesHelperForHead.Instance; H:SetCacheParams(3, 2)");
        WebResourcesHelperForHead head = WebResourcesHelperForHead.Instance;
        // With no file name the path is that of the folder itself.
        string folder = head.GetImgFilePath("HeadCache", null);
        string foreign = Path.Combine(folder, "notes.txt");
        File.WriteAllText(foreign, "mine");
        // Older than the pictures, so pruning that looked at age alone would delete the note
        // first.
        File.SetLastAccessTimeUtc(foreign, DateTime.UtcNow.AddDays(-30));
        Texture2D picture = Picture(9, 9);
        for (int i = 0; i < 4; i++)
        {
            string path = head.GetImgFilePath("HeadCache", WebResourcesHelper.KeyFileName("p" + i));
            head.SaveTextureInFile(path, picture);
            // The fourth save prunes, and setting the time of a file that is gone would throw.
            if (File.Exists(path))
                File.SetLastAccessTimeUtc(path, DateTime.UtcNow.AddDays(-10 + i));
        }
        // The fourth picture went over the limit of three: the two oldest pictures go, the older note stays.
        Assert.True(File.Exists(foreign));
        Assert.Equal(2, Directory.GetFiles(folder).Count(f => f != foreign));
        Run("H:ClearCache(); W:ClearCache()");
        Assert.Equal([foreign], Directory.GetFiles(folder));
        Assert.True(File.Exists(prefs));
        Assert.Equal(0, WebResourcesHelperForHead._count);
    }

    [Fact]
    public void ACacheFileRoundTripsAsJpeg()
    {
        WebResourcesHelper cache = WebResourcesHelper.Instance;
        // 16 x 16 = 256 pixels of one colour, so neither row order nor edges can affect the
        // comparison.
        var picture = new Texture2D("p", 16, 16, TextureFormat.RGB24, Enumerable.Repeat(new byte[] { 200, 30, 30 }, 256).SelectMany(b => b).ToArray());
        string path = cache.GetImgFilePath("", "jpg");
        cache.SaveTextureInFile(path, picture);
        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(Gorsel.Engine.Assets.Decoding.ImageDecoder.IsJpeg(bytes));
        Texture2D back = cache.LoadLocalTextureByFile(path)!;
        Assert.Equal((16, 16), (back.Width, back.Height));
        // JPEG is lossy, so the red value of 200 is only required to come back within 20.
        Assert.InRange(back.Pixels[0], 180, 220);
        // Saving checks its path too: one outside the cache is refused.
        Assert.Throws<ArgumentException>(() => cache.SaveTextureInFile("/tmp/outside.jpg", picture));
    }
}

/*
 * Runs the fetch routines of PatchUtils as engine tasks against a loopback server and checks the
 * parsed result, the response code, the server's request log and the files left in the patch
 * folder. The constructor starts the game and points the local version table at the server. List
 * tests need a PatchVersion first, from FetchVersion or from the Publish helpers, because
 * FetchList takes its addresses from that table. The server is shared through the class fixture,
 * so its faults and log are cleared before each test, and the two tests that overwrite the
 * fixture's own files write them back in a finally block.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Framework;
using Framework.Download;
using Framework.Patch;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;
using Gorsel.Framework.Tests.Download;
using Gorsel.Tools.LoopbackServer;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>The version-table, head-configuration and list fetches against the loopback patch server.</summary>
public sealed class PatchFetchTests : StewardTestBase, IClassFixture<PatchServerFixture>
{
    /// <summary>
    /// Real time, not the manual clock: a routine that never ends makes RunUntil return false after
    /// 30 s instead of hanging the test run.
    /// </summary>
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    private readonly PatchServerFixture _fx;
    private readonly Steward _steward;

    public PatchFetchTests(PatchServerFixture fx)
    {
        _fx = fx;
        // Must come before the two clears below: a request still in progress could otherwise land
        // in the fresh log and spoil the exact request counts the tests assert.
        Assert.True(_fx.Server.WaitIdle(TimeSpan.FromSeconds(10)), "a request of an earlier test is still being answered");
        _fx.Server.Faults.Clear();
        _fx.Server.ClearLog();
        UseLooseScripts();
        _steward = StartGame();
        // The URLs are those of a bundle start.
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 1);
        // Runs after the preference is set, so that the configuration takes it up; the test for
        // the mode outside bundles repeats the same pair with 0.
        GameConfig.Initialize();
        Patcher.localPatchVersion = LocalTable(_fx.Server.VersionBase, _fx.Server.FileBase);
        // The package carries the publisher key the fixture's server signs with.
        Directory.CreateDirectory(PathUtils.GetDir(ProviderType.App));
        // An unsigned list is refused with "has no signature" while this file exists, and with
        // "carries no publisher key" once a test has deleted it.
        File.WriteAllText(Path.Combine(PathUtils.GetDir(ProviderType.App), ResourceNames.PublisherKeyFile), _fx.SigningKey.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>
    /// Builds a tab-separated table of three rows: column names, column types, values. The one
    /// fallback fills both downloadVersion1 and downloadFallback, and left empty it gives two empty
    /// cells. There is no version path column, which is why the list URL checked further down has
    /// an empty path segment.
    /// </summary>
    private static PatchVersion LocalTable(string versionBase, string fileBase, string fallback = "") =>
        PatchVersion.Parse(Encoding.UTF8.GetBytes(
            $"rvn\tdownloadVersion\tdownloadVersion1\tdownload\tdownloadFallback\ns\ts\ts\ts\ts\n5\t{versionBase}\t{fallback}\t{fileBase}\t{fallback}\n"))!;

    /// <summary>
    /// Returns false only when the wall-clock limit ran out, so callers assert true for "the
    /// routine ended"; whether the fetch itself succeeded is read from the Ref it was given.
    /// </summary>
    private bool Run(IEnumerator routine)
    {
        var task = _steward.StartTask(routine);
        return RunUntil(() => !task.IsRunning);
    }

    // Frames advance the manual clock by 1/60 s each; the loop ends on its condition or the wall-clock limit.
    private bool RunUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > WallLimit)
                return false;
            Host.RunFrames(1);
            // Gives the server's threads real time to answer. A 10 s timeout is only 600 frames on
            // the manual clock, and without the pause those could pass before a reply arrives.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The try number is used twice: it picks the base address of the URL and sets how long the
    /// fetch waits. Null means the fetch ended without a table; a routine that does not end fails
    /// the assertion instead.
    /// </summary>
    private PatchVersion? FetchVersion(string? mark, float refreshSec, int retry = 0)
    {
        var result = new EngineUtils.Ref<PatchVersion>();
        Assert.True(Run(PatchUtils.GetPatchVersion(PatchUtils.GetPatchVersionUrl(mark, retry), refreshSec, result, retry)));
        return result.Value;
    }

    /// <summary>
    /// Waits until the server is idle before reading, so a request whose answer is still being sent
    /// is not missed in the count.
    /// </summary>
    private IReadOnlyList<RequestRecord> ServerLog()
    {
        Assert.True(_fx.Server.WaitIdle(WallLimit));
        return _fx.Server.RequestLog;
    }

    public static TheoryData<string, string, string, string> UrlCases => new()
    {
        // special mark, server mark, postfix, file name after the base
        { "", "", "", "patch_version_windows" },
        { "red", "", "", "patch_version_windows_red" },
        { "", "s2", "", "patch_version_windows_s2" },
        { "red", "s2", "beta", "patch_version_windows_red_s2.beta" },
        { "", "", "beta", "patch_version_windows.beta" },
    };

    /// <summary>
    /// The name grows in a fixed order: special mark, server mark, then the postfix after a dot.
    /// The head configuration takes no server mark, so the fourth row gives
    /// patch_version_windows_red_s2.beta but head_config_windows_red.beta.
    /// </summary>
    [Theory]
    [MemberData(nameof(UrlCases))]
    public void TheVersionUrlAddsTheMarksAndThePostfixWhenSet(string spMark, string svrMark, string postfix, string name)
    {
        Patcher.PatchSPMark = spMark;
        Patcher.PatchPostfix = postfix;

        Assert.Equal(_fx.Server.VersionBase + name, PatchUtils.GetPatchVersionUrl(svrMark, 0));
        string head = PatchUtils.GetHeadConfigUrl();
        Assert.Equal(_fx.Server.VersionBase + "head_config_windows" + (spMark.Length > 0 ? "_" + spMark : "") + (postfix.Length > 0 ? "." + postfix : ""), head);
    }

    [Fact]
    public void TheVersionUrlWalksTheBaseRingAndIsNullOutsideBundleMode()
    {
        Patcher.localPatchVersion = LocalTable("http://a/", "http://f/", "http://b/");
        Assert.Equal(["http://a/", "http://a/", "http://b/", "http://a/"],
            Enumerable.Range(0, 4).Select(i => PatchUtils.GetPatchVersionUrl("", i)![..9]));
        // The list URL is built from the server's table, not the local one. Its version path is
        // empty here, hence the two slashes in a row after the base.
        Patcher.svrPatchVersion = LocalTable("http://a/", "http://f/", "http://b/");
        Assert.Equal("http://b/" + "/" + global::Framework.Resource.ResourceModule.BundlesPathRelative + "patch_info_full", PatchUtils.GetPatchInfoUrl(2));

        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        Assert.Null(PatchUtils.GetPatchVersionUrl("", 0));
    }

    /// <summary>
    /// Runs 100 s of game time before the first fetch, so a refresh time counted from start-up
    /// would already be over. About 5 s after the fetch the same object must come back without a
    /// request; at about 11 s the 10 s have passed and a second request is made.
    /// </summary>
    [Fact]
    public void AFetchedTableIsReusedForTheRefreshTimeAfterItsFetchNotAfterStartUp()
    {
        // Long after start-up, as when a script asks for the table again later in the game.
        Host.RunFrames(60 * 100);
        PatchVersion first = FetchVersion("", 10f)!;
        Assert.Single(ServerLog());
        Assert.Equal(200, PatchUtils.patchVersionRespCode);

        Host.RunFrames(60 * 5);
        Assert.Same(first, FetchVersion("", 10f));
        Assert.Single(ServerLog());

        Host.RunFrames(60 * 6);
        PatchVersion third = FetchVersion("", 10f)!;
        Assert.NotSame(first, third);
        Assert.Equal(2, ServerLog().Count);
        Assert.All(ServerLog(), r => Assert.EndsWith("/patch_version_windows", r.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingTableSendsTheErrorEventWithUrlTextAndCode()
    {
        string url = PatchUtils.GetPatchVersionUrl("nosuch", 0)!;
        Assert.Null(FetchVersion("nosuch", 10f));

        Assert.Equal(404, PatchUtils.patchVersionRespCode);
        string line = Assert.Single(Messages, m => m.Contains("key event patch|patch_version_error|", StringComparison.Ordinal));
        Assert.Contains("|" + url + "|", line);
        Assert.EndsWith("|404", line);
        // Looks only at the text between the URL and the closing "|404" (four characters), so the
        // code must also stand in the error text itself and not just in the last field.
        Assert.Contains("404", line[(line.IndexOf(url, StringComparison.Ordinal) + url.Length)..^4]);
    }

    /// <summary>
    /// The timeout is 10 s plus 4 s for each earlier try: try 0 waits 10 s, try 3 waits 10 + 3 * 4
    /// = 22 s.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 22)]
    public void EachVersionTryWaitsFourSecondsLongerThanThePrevious(int retry, int seconds)
    {
        // One stalled answer is enough, as each case makes a single fetch; with no reply coming,
        // only the timeout can end it.
        _fx.Server.Faults.Add("patch_version_windows", Fault.Stall(0), times: 1);
        float start = Time.RealtimeSinceStartup;
        Assert.Null(FetchVersion("", 10f, retry));
        float waited = Time.RealtimeSinceStartup - start;

        // The wait is measured on the engine's clock, so the half second of slack is 30 frames.
        Assert.InRange(waited, seconds, seconds + 0.5f);
        Assert.Equal(seconds, PatchUtils.GetPatchVersionTimeout(retry));
    }

    [Fact]
    public void ScriptsGetTheTableThroughTheToolkitOnce()
    {
        LuaModule().DoString("""
            got = {}
            Framework.Tools.LuaToolkit.GetPatchVersionForLua("", 10, function(mark, table) got[#got + 1] = mark .. ":" .. tostring(table.lcr) end)
            """);
        // Lua numbers come back as double, hence the cast before the comparison. The callback adds
        // one entry to got per call, so a length of 1 means it has run once.
        Assert.True(RunUntil(() => (double)LuaModule().DoString("return #got")[0]! == 1));
        Assert.Single(ServerLog());
        // The text is the mark handed to the callback, empty here, then a colon and the lcr value
        // of the served table.
        Assert.Equal(":7", LuaModule().DoString("return got[1]")[0]);
    }

    private static Brisle.LuaState LuaModule() => global::Framework.Lua.LuaModule.Instance.MainState!;

    /// <summary>
    /// Serves one correctly signed body and fetches it twice. The signature covers the encrypted
    /// text, so the first fetch fails on the key alone, and setting HeadConfigKey makes the same
    /// file readable.
    /// </summary>
    [Fact]
    public void TheHeadConfigurationDecryptsUnderTheKeySettingOnly()
    {
        string key = "k3yN0tTheDefault";
        string json = """[{"patch": "0", "luacode": "secret()"}]""";
        string body = AES.AESEncryptStringToBase64(json, Encoding.ASCII.GetBytes(key));
        string served = Path.Combine(_fx.Server.Root, PatchServerHost.VersionFolder, "head_config_windows_keyed");
        File.WriteAllText(served, body, Encoding.ASCII);
        File.WriteAllText(served + PatchSignature.SignatureSuffix, PatchSignature.Sign(Encoding.ASCII.GetBytes(body), _fx.SigningKey));
        // The special mark makes GetHeadConfigUrl ask for the file ending in "_keyed" written
        // above, leaving the fixture's own head configuration untouched.
        Patcher.PatchSPMark = "keyed";
        var result = new EngineUtils.Ref<HeadConfig>();

        ExpectLog("could not be read");
        Assert.True(Run(PatchUtils.GetHeadConfig(PatchUtils.GetHeadConfigUrl(), result)));
        Assert.Null(result.Value);

        CipherKeys.HeadConfigKey = key;
        Assert.True(Run(PatchUtils.GetHeadConfig(PatchUtils.GetHeadConfigUrl(), result)));
        HeadConfig config = result.Value!;
        config.Resolve(5);
        Assert.False(config.patchEnable);
        Assert.Equal("secret()", config.luaCode);
        // Neither the decrypted script nor the key may turn up in a message, on the failed fetch
        // or on the good one.
        Assert.DoesNotContain(Messages, m => m.Contains("secret()", StringComparison.Ordinal) || m.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Without its trailing slash, so that appending "/pl/windows/" or "/intranet" gives a single
    /// slash.
    /// </summary>
    private string DevServer => _fx.Server.BaseUrl.TrimEnd('/');

    /// <summary>
    /// Three different lookups need the developer server's answer, yet the log holds one request,
    /// so the first answer is kept. The address comes from the "CN" and "windows" entries of the
    /// served JSON with "/pl/windows/" added, and it replaces the table's bases even for try 2.
    /// </summary>
    [Fact]
    public void ADevelopmentBuildAsksTheDeveloperServerOncePerProcess()
    {
        global::Framework.Debug.isDebugBuild = true;
        HiddenChannel.DevServer = DevServer;
        File.WriteAllText(Path.Combine(_fx.Server.Root, "intranet"), """{"CN": {"windows": "http://intra.example"}}""");
        PatchVersion.forceIntranet = true;

        Assert.Equal("http://intra.example/pl/windows/", Patcher.localPatchVersion!.GetDownloadUrl(1, false));
        Assert.StartsWith("http://intra.example/pl/windows/patch_version_windows", PatchUtils.GetPatchVersionUrl("", 2));
        Assert.Equal("http://intra.example/pl/windows/", PatchVersion.GetIntranetPubPatchUrl());

        Assert.Equal(["/intranet"], ServerLog().Select(r => r.Path));
    }

    /// <summary>
    /// forceIntranet alone does not cause a request: without the debug build flag the configured
    /// address is used as it stands, with "/pl/windows/" appended.
    /// </summary>
    [Fact]
    public void AReleaseBuildNeverAsksTheDeveloperServer()
    {
        HiddenChannel.DevServer = DevServer;
        PatchVersion.forceIntranet = true;

        Assert.Equal(DevServer + "/pl/windows/", PatchVersion.GetIntranetPubPatchUrl());
        Assert.Empty(ServerLog());
    }

    [Fact]
    public void ADeveloperServerThatDoesNotAnswerIsGivenUpAfterThePatchTimeOut()
    {
        global::Framework.Debug.isDebugBuild = true;
        HiddenChannel.DevServer = DevServer;
        global::Framework.Download.DownloadConst.PatchTimeout = 1;
        // The server stalls only on a file it has: without one it would answer "not found" at once.
        File.WriteAllText(Path.Combine(_fx.Server.Root, "intranet"), """{"CN": {"windows": "http://intra.example"}}""");
        _fx.Server.Faults.Add("/intranet", Fault.Stall(0), times: 1);
        var watch = Stopwatch.StartNew();

        Assert.Equal(DevServer, PatchVersion.GetIntranetServer());
        // The lower bound proves the lookup really waited for the 1 s timeout instead of failing
        // at once; the upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5);
        // The single stall is used up by now, so a new request would get the "intra.example"
        // address. Getting DevServer again shows that the failed lookup is remembered.
        Assert.Equal(DevServer, PatchVersion.GetIntranetServer());
    }

    /// <summary>
    /// One folder address per download base: base, version path, slash, bundles path. For the
    /// fixture's table this gives the "/files/v1/bundles/windows/" seen in the request log.
    /// </summary>
    private string[] ListBases(PatchVersion svr) =>
        svr.GetDownloadUrls().Select(b => b + svr.versionPath + "/" + global::Framework.Resource.ResourceModule.BundlesPathRelative).ToArray();

    private PatchInfo? FetchList(PatchVersion svr)
    {
        var result = new EngineUtils.Ref<PatchInfo>();
        Assert.True(Run(PatchUtils.GetPatchInfo(ListBases(svr), svr, result)));
        return result.Value;
    }

    /// <summary>
    /// Where a downloaded list is kept. The name is the same whether the list is compressed or
    /// plain, so tests tell the two apart by the first byte.
    /// </summary>
    private string ZipPath => Path.Combine(global::Framework.Resource.PathUtils.GetDir(global::Framework.Resource.ProviderType.Patch), Patcher.FilesTxtFullZip);

    // A second version line published without compression or signature under the special mark "plain".
    private PatchVersion PublishPlain() => PublishLine("plain", new() { ["a.txt"] = "plain file\n" }, signed: false);

    // A version line of its own under the special mark (also its version path): a version table and the
    // given files, the list plain and signed with the fixture's key or not.
    private PatchVersion PublishLine(string mark, Dictionary<string, string> files, bool signed)
    {
        string package = Path.Combine(Root, mark + "pkg", "bundles", "windows");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "patch_version"), "rvn\tengineRvn\ns\ts\n9\t1\n");
        var list = new PatchInfo();
        // patch_version is put in front of the given files because the list keeps the order of
        // adding, which the plain-list test compares. Hash and size are taken from the bytes on
        // disk, so the entries match what is published.
        foreach (var (name, text) in new Dictionary<string, string> { ["patch_version"] = File.ReadAllText(Path.Combine(package, "patch_version")) }.Concat(files))
        {
            File.WriteAllText(Path.Combine(package, name), text);
            byte[] bytes = File.ReadAllBytes(Path.Combine(package, name));
            list.AddItem(name, new PatchInfoItem(FileUtils.CalculateMD5(bytes)!, bytes.Length));
        }
        // Written last, since the list needs the hash and size of every file above. Publish then
        // copies the folder into the server's root under the mark.
        File.WriteAllText(Path.Combine(package, "patch_info"), list.Dump());
        PatchTree.Publish(Path.Combine(Root, mark + "pkg"), _fx.Server.Root,
            new PublishOptions(_fx.Server.VersionBase, _fx.Server.FileBase, VersionPath: mark, Compress: false, SpMark: mark,
                SigningKey: signed ? _fx.SigningKey : null));
        return FetchLine(mark);
    }

    [Fact]
    public void TheGZipListIsDownloadedThroughTheDownloadEngineAndThenReusedFromTheCache()
    {
        PatchVersion svr = FetchVersion("", 10f)!;
        // Drops the request for the version table, so that the log checked below holds just the
        // list and its signature, in that order.
        _fx.Server.ClearLog();

        PatchInfo list = FetchList(svr)!;

        Assert.Equal(4, list.Count);
        Assert.True(list.Contains(PatchServerFixture.BigName));
        Assert.Equal(_fx.Md5(PatchServerFixture.SmallName), list.GetItem(PatchServerFixture.SmallName)!.md5);
        Assert.Equal(200, PatchUtils.patchInfoRespCode);
        Assert.Null(PatchUtils.ListDownloadManager);
        Assert.Equal(["/files/v1/bundles/windows/patch_info_full_zip", "/files/v1/bundles/windows/patch_info_full_zip.sig"], ServerLog().Select(r => r.Path));
        // 0x1f is the first byte of the gzip header: the list is kept on disk as it was served,
        // still compressed.
        Assert.Equal(0x1f, File.ReadAllBytes(ZipPath)[0]);

        _fx.Server.ClearLog();
        // Reads the kept file back. The same text with an empty request log proves that the cache
        // was used and not the server.
        byte[] cached = PatchUtils.TryGetLocalPatchInfo(svr)!;
        Assert.Equal(list.text, PatchInfo.Parse(cached, "cache")!.text);
        Assert.Empty(ServerLog());
    }

    [Fact]
    public void APlainListParsesToo()
    {
        PatchVersion svr = PublishLine("plainsigned", new() { ["a.txt"] = "plain file\n" }, signed: true);
        PatchInfo list = FetchList(svr)!;

        Assert.Equal(["patch_version", "a.txt"], list.fileList);
        // The kept file is the list's plain text, whose first entry is patch_version, hence the
        // 'p'.
        Assert.Equal((byte)'p', File.ReadAllBytes(ZipPath)[0]);
    }

    [Fact]
    public void ACachedListThatNoLongerMatchesTheTableIsIgnored()
    {
        PatchVersion svr = FetchVersion("", 10f)!;
        Assert.NotNull(FetchList(svr));
        // One extra byte is enough: the file no longer has the size and MD5 named in the version
        // table. A null table also gives null instead of throwing.
        File.AppendAllText(ZipPath, "x");
        Assert.Null(PatchUtils.TryGetLocalPatchInfo(svr));
        Assert.Null(PatchUtils.TryGetLocalPatchInfo(null));
    }

    [Fact]
    public void AListThatCannotBeDownloadedShowsItsResponseCode()
    {
        ExpectAnyLog();
        PatchVersion svr = FetchVersion("", 10f)!;
        // Ten uses, so that repeated requests for the list would meet the 503 too instead of
        // getting through on a later try.
        _fx.Server.Faults.Add("patch_info_full_zip", Fault.Status(503), times: 10);

        Assert.Null(FetchList(svr));
        Assert.Equal(503, PatchUtils.patchInfoRespCode);
    }

    private string PatchDir => global::Framework.Resource.PathUtils.GetDir(global::Framework.Resource.ProviderType.Patch);

    private string ServedSignature => Path.Combine(_fx.Server.Root, PatchServerHost.FileFolder, "v1", "bundles", "windows",
        Patcher.FilesTxtFullZip + PatchSignature.SignatureSuffix);

    /// <summary>
    /// Replaces the served signature with 128 MiB and expects the client to give up early, keep no
    /// signature and offer no cached list. The fetch after the restore shows that the refusal does
    /// not stand in the way of a later good one.
    /// </summary>
    [Fact]
    public void AHugeSignatureIsCutOffAtItsCapAndNeverKept()
    {
        ExpectAnyLog();
        PatchVersion svr = FetchVersion("", 10f)!;
        string good = File.ReadAllText(ServedSignature);
        try
        {
            // A sparse file: 128 MiB of zeros served without filling the disk.
            using (var huge = new FileStream(ServedSignature, FileMode.Create))
                huge.SetLength(128L << 20);
            _fx.Server.ClearLog();

            Assert.Null(FetchList(svr));

            RequestRecord[] signatures = ServerLog().Where(r => r.Path.EndsWith(".sig", StringComparison.Ordinal)).ToArray();
            // Needed before the size check, which would pass on an empty set if no signature had
            // been requested at all.
            Assert.NotEmpty(signatures);
            // The client stops reading at its cap; what the server managed to send meanwhile sits in socket buffers.
            Assert.All(signatures, r => Assert.True(r.Bytes < 32L << 20, $"{r.Bytes} bytes of the signature were sent"));
            // The second star also catches names that continue after ".sig", such as a partly
            // written file.
            Assert.Empty(Directory.GetFiles(PatchDir, "*.sig*"));
            Assert.Null(PatchUtils.TryGetLocalPatchInfo(svr));
        }
        finally
        {
            File.WriteAllText(ServedSignature, good);
        }
        Assert.NotNull(FetchList(svr));
        Assert.Single(Directory.GetFiles(PatchDir, "*.sig"));
    }

    /// <summary>
    /// Fetches a signed line and then an unsigned one under the same key. The refused list must not
    /// be available from the cache either, or the next start could take it without the check.
    /// </summary>
    [Fact]
    public void WithThePublisherKeySetTheSignedListIsTakenAndAnUnsignedOneRefused()
    {
        ExpectLog("has no signature");
        PatchSignature.PublicKeyPem = _fx.SigningKey.ExportSubjectPublicKeyInfoPem();
        PatchVersion svr = FetchVersion("", 10f)!;
        _fx.Server.ClearLog();

        Assert.NotNull(FetchList(svr));
        Assert.Contains(ServerLog(), r => r.Path.EndsWith("/patch_info_full_zip.sig", StringComparison.Ordinal));
        Assert.NotNull(PatchUtils.TryGetLocalPatchInfo(svr));

        PatchVersion plain = PublishPlain();
        Assert.Null(FetchList(plain));
        Assert.Null(PatchUtils.TryGetLocalPatchInfo(plain));
    }

    /// <summary>
    /// The list names an entry exactly like the file that holds its own signature. Were it
    /// downloaded, it would overwrite the kept signature and the cached list would no longer
    /// verify. The entry stays in the parsed list but is left out of both the download set and the
    /// file lookup.
    /// </summary>
    [Fact]
    public void AListEntryNamedLikeTheListsSignatureIsNeverADownloadAndTheKeptSignatureStands()
    {
        PatchVersion svr = PublishLine("sigentry", new() { [PatchUtils.ListSignatureName] = "not the signature\n" }, signed: true);

        PatchInfo list = FetchList(svr)!;
        Assert.True(list.Contains(PatchUtils.ListSignatureName));
        PathUtils.InitSrc(list);
        DocDownloadManager.Instance.PrepareDownload(list);

        Assert.DoesNotContain(DocDownloadManager.Instance.docCollection.files, f => f.file == PatchUtils.ListSignatureName);
        Assert.False(PathUtils.ContainsFile(PatchUtils.ListSignatureName));
        Assert.NotNull(PatchUtils.TryGetLocalPatchInfo(svr));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAPackageKeyAnUnsignedListIsTakenOnlyUnderTheDevelopmentSetting(bool allowed)
    {
        if (!allowed)
            ExpectLog("carries no publisher key");
        // Turns the package into one without a publisher key. The unsigned list is then taken,
        // kept and reused only with AllowUnsigned set, and in neither case is a signature
        // requested.
        File.Delete(Path.Combine(PathUtils.GetDir(ProviderType.App), ResourceNames.PublisherKeyFile));
        PatchSignature.AllowUnsigned = allowed;
        PatchVersion svr = PublishPlain();

        PatchInfo? list = FetchList(svr);

        Assert.Equal(allowed, list != null);
        Assert.Equal(allowed, File.Exists(ZipPath));
        Assert.Equal(allowed, PatchUtils.TryGetLocalPatchInfo(svr) != null);
        Assert.DoesNotContain(ServerLog(), r => r.Path.EndsWith(".sig", StringComparison.Ordinal));
    }

    /// <summary>
    /// AllowUnsigned counts only when the package has no key. With the key file from the
    /// constructor in place the list is refused and nothing is written.
    /// </summary>
    [Fact]
    public void WithAPackageKeyTheDevelopmentSettingDoesNotLetAnUnsignedListIn()
    {
        ExpectLog("has no signature");
        PatchSignature.AllowUnsigned = true;
        PatchVersion svr = PublishPlain();

        Assert.Null(FetchList(svr));
        Assert.False(File.Exists(ZipPath));
    }

    private HeadConfig? FetchHeadConfig()
    {
        var result = new EngineUtils.Ref<HeadConfig>();
        Assert.True(Run(PatchUtils.GetHeadConfig(PatchUtils.GetHeadConfigUrl(), result)));
        return result.Value;
    }

    public static TheoryData<string> ForgedHeadConfigs => new() { "unsigned", "IV byte flipped", "other key", "huge signature" };

    /// <summary>
    /// Each kind spoils the served body or its signature in one way; afterwards the fetch must give
    /// null, and no response may reach 16 MiB, which matters for the 64 MiB signature.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedHeadConfigs))]
    public void AHeadConfigurationIsTakenOnlyWithThePublishersSignature(string kind)
    {
        ExpectLog("head configuration");
        string served = _fx.Published.HeadConfig;
        string signature = _fx.Published.HeadConfigSignature!;
        byte[] body = File.ReadAllBytes(served);
        byte[] goodSignature = File.ReadAllBytes(signature);
        // Shows that the untouched pair is accepted, so the null further down can only come from
        // the change made in the switch.
        Assert.NotNull(FetchHeadConfig());
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        try
        {
            switch (kind)
            {
                case "unsigned":
                    File.Delete(signature);
                    break;
                case "IV byte flipped":
                {
                    // CBC without a MAC: the IV byte over the '1' of "patch": "1" turns it into a '0'.
                    const string json = "[{\"patch\": \"1\"}]";
                    // Pins the plain text first, because the byte changed below is found by its
                    // position in this string.
                    Assert.Equal(json, AES.AESDecryptStringFromBase64(Encoding.ASCII.GetString(body), Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey)));
                    byte[] raw = Convert.FromBase64String(Encoding.ASCII.GetString(body));
                    // The '1' is at index 12, inside the 16-byte IV at the front of the data. In
                    // CBC the first plain block is XORed with the IV, so flipping a bit here flips
                    // the same bit of the text.
                    raw[json.IndexOf('1')] ^= (byte)('1' ^ '0');
                    File.WriteAllText(served, Convert.ToBase64String(raw), Encoding.ASCII);
                    // Confirms that the changed body still decrypts and parses, and now turns
                    // patching off. Only the signature check is left to refuse it.
                    HeadConfig forged = HeadConfig.Parse(File.ReadAllBytes(served))!;
                    forged.Resolve(5);
                    Assert.False(forged.patchEnable);
                    break;
                }
                case "other key":
                    // A well-formed signature over the unchanged body, but from a key the package
                    // does not carry.
                    File.WriteAllText(signature, PatchSignature.Sign(body, other));
                    break;
                default:
                    using (var huge = new FileStream(signature, FileMode.Create))
                        huge.SetLength(64L << 20);
                    break;
            }
            _fx.Server.ClearLog();

            Assert.Null(FetchHeadConfig());
            Assert.All(ServerLog(), r => Assert.True(r.Bytes < 16L << 20, $"{r.Path}: {r.Bytes} bytes sent"));
        }
        finally
        {
            // Both files belong to the shared fixture. Writing the signature also brings it back
            // after the "unsigned" case deleted it.
            File.WriteAllBytes(served, body);
            File.WriteAllBytes(signature, goodSignature);
        }
    }

    // The version table of the line under the special mark; the server's log starts empty after it.
    private PatchVersion FetchLine(string mark)
    {
        Patcher.PatchSPMark = mark;
        PatchVersion svr = FetchVersion("", 10f)!;
        // The mark is set only for this fetch; left in place it would send later version and head
        // configuration requests to this line.
        Patcher.PatchSPMark = "";
        _fx.Server.ClearLog();
        return svr;
    }

    // A version line of its own whose server list is the given bytes, signed by the publisher.
    private PatchVersion PublishRawList(string mark, byte[] list)
    {
        // Writes the list directly instead of going through PatchTree.Publish, so it can be any
        // bytes. Signature, size and MD5 all match them, so a refusal must come from the content.
        string folder = Path.Combine(_fx.Server.Root, PatchServerHost.FileFolder, mark, "bundles", "windows");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, Patcher.FilesTxtFullZip);
        File.WriteAllBytes(path, list);
        File.WriteAllText(path + PatchSignature.SignatureSuffix, PatchSignature.Sign(list, _fx.SigningKey));
        File.WriteAllText(Path.Combine(_fx.Server.Root, PatchServerHost.VersionFolder, "patch_version_windows_" + mark),
            PatchTree.VersionTableText(new Dictionary<string, string>
            {
                [PatchVersion.KeyLcr] = "9",
                [PatchVersion.KeyDownload] = _fx.Server.FileBase,
                [PatchVersion.KeyVersionPath] = mark,
                [PatchVersion.KeyPatchInfoSize] = list.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                [PatchVersion.KeyPatchInfoMD5] = FileUtils.CalculateMD5(list)!,
            }));
        return FetchLine(mark);
    }

    [Fact]
    public void ASmallGZipListThatInflatesToHundredsOfMegabytesCostsLittleOnEveryTryAndIsNotKept()
    {
        ExpectLog("is refused");
        // One list line whose file name is 250 MiB of the letter 'a', followed by otherwise
        // ordinary fields. Zipped it stays under 512 KiB, so its download size gives nothing away.
        byte[] bomb = PatchListReaderTests.Zip(Enumerable.Repeat((byte)'a', 250 << 20).ToArray(), Encoding.ASCII.GetBytes("|0123456789abcdef0123456789abcdef|1||"));
        Assert.True(bomb.Length < 512 << 10);
        PatchVersion svr = PublishRawList("bomb", bomb);

        // Counting starts after the test has built its own large array. Three full inflations
        // would need at least 750 MiB, far over the 64 MiB allowed for all tries together.
        long start = Gorsel.Tests.AllocationCount.Start();
        for (int i = 0; i < 3; i++)
            Assert.Null(FetchList(svr));
        long allocated = Gorsel.Tests.AllocationCount.Since(start);

        Assert.True(allocated < 64L << 20, $"{allocated} bytes allocated on the main thread over three tries");
        Assert.False(File.Exists(ZipPath));
        // Nothing was kept, so each try downloads the list again. The signature requests end in
        // ".sig" and are not counted.
        Assert.Equal(3, ServerLog().Count(r => r.Path.EndsWith(Patcher.FilesTxtFullZip, StringComparison.Ordinal)));
    }

    [Fact]
    public void AListSizeNoListCanHaveIsNotDownloadedAtAll()
    {
        ExpectLog("it is not downloaded");
        PatchVersion svr = PublishRawList("huge", Encoding.ASCII.GetBytes(TestListText));
        // Set on the parsed table after the fetch, so only the claimed size is wrong. The empty
        // log shows that the size is judged before any request is made.
        svr.patchInfoSize = long.MaxValue - 1;

        Assert.Null(FetchList(svr));
        Assert.Empty(ServerLog());
    }

    /// <summary>
    /// One list line: file name, 32 hex digits in place of an MD5, size 1 and empty fields at the
    /// end.
    /// </summary>
    private const string TestListText = "a.txt|0123456789abcdef0123456789abcdef|1||";
}

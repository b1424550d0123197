using System.Collections;
using System.Diagnostics;
using System.Text;
using Framework;
using Framework.Patch;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;
using Gorsel.Framework.Tests.Download;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>The version-table, head-configuration and list fetches against the loopback patch server.</summary>
public sealed class PatchFetchTests : StewardTestBase, IClassFixture<PatchServerFixture>
{
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    private readonly PatchServerFixture _fx;
    private readonly Steward _steward;

    public PatchFetchTests(PatchServerFixture fx)
    {
        _fx = fx;
        Assert.True(_fx.Server.WaitIdle(TimeSpan.FromSeconds(10)), "a request of an earlier test is still being answered");
        _fx.Server.Faults.Clear();
        _fx.Server.ClearLog();
        UseLooseScripts();
        _steward = StartGame();
        // The URLs are those of a bundle start.
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 1);
        GameConfig.Initialize();
        Patcher.localPatchVersion = LocalTable(_fx.Server.VersionBase, _fx.Server.FileBase);
    }

    private static PatchVersion LocalTable(string versionBase, string fileBase, string fallback = "") =>
        PatchVersion.Parse(Encoding.UTF8.GetBytes(
            $"rvn\tdownloadVersion\tdownloadVersion1\tdownload\tdownloadFallback\ns\ts\ts\ts\ts\n5\t{versionBase}\t{fallback}\t{fileBase}\t{fallback}\n"))!;

    private bool Run(IEnumerator routine)
    {
        var task = _steward.StartTask(routine);
        var watch = Stopwatch.StartNew();
        while (task.IsRunning)
        {
            if (watch.Elapsed > WallLimit)
                return false;
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    private PatchVersion? FetchVersion(string? mark, float refreshSec, int retry = 0)
    {
        var result = new EngineUtils.Ref<PatchVersion>();
        Assert.True(Run(PatchUtils.GetPatchVersion(PatchUtils.GetPatchVersionUrl(mark, retry), refreshSec, result, retry)));
        return result.Value;
    }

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
        Patcher.svrPatchVersion = LocalTable("http://a/", "http://f/", "http://b/");
        Assert.Equal("http://b/" + "/" + global::Framework.Resource.ResourceModule.BundlesPathRelative + "patch_info_full", PatchUtils.GetPatchInfoUrl(2));

        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        Assert.Null(PatchUtils.GetPatchVersionUrl("", 0));
    }

    [Fact]
    public void AFetchedTableIsReusedForTheRefreshTimeAfterItsFetchNotAfterStartUp()
    {
        // Long after start-up, as when a script asks for the table again later in the game.
        Host.RunFrames(60 * 100);
        PatchVersion first = FetchVersion("", 10f)!;
        Assert.Equal(1, ServerLog().Count);
        Assert.Equal(200, PatchUtils.patchVersionRespCode);

        Host.RunFrames(60 * 5);
        Assert.Same(first, FetchVersion("", 10f));
        Assert.Equal(1, ServerLog().Count);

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
        Assert.Contains("404", line[(line.IndexOf(url, StringComparison.Ordinal) + url.Length)..^4]);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 22)]
    public void EachVersionTryWaitsFourSecondsLongerThanThePrevious(int retry, int seconds)
    {
        _fx.Server.Faults.Add("patch_version_windows", Fault.Stall(0), times: 1);
        float start = Time.RealtimeSinceStartup;
        Assert.Null(FetchVersion("", 10f, retry));
        float waited = Time.RealtimeSinceStartup - start;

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
        Assert.True(Host.RunUntil(() => ServerLog().Count == 1 && (double)LuaModule().DoString("return #got")[0]! == 1, 600));
        Assert.Equal(":7", LuaModule().DoString("return got[1]")[0]);
    }

    private static Brisle.LuaState LuaModule() => global::Framework.Lua.LuaModule.Instance.MainState!;

    [Fact]
    public void TheHeadConfigurationDecryptsUnderTheKeySettingOnly()
    {
        string key = "k3yN0tTheDefault";
        string json = """[{"patch": "0", "luacode": "secret()"}]""";
        File.WriteAllText(Path.Combine(_fx.Server.Root, PatchServerHost.VersionFolder, "head_config_windows_keyed"),
            AES.AESEncryptStringToBase64(json, Encoding.ASCII.GetBytes(key)), Encoding.ASCII);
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
        Assert.DoesNotContain(Messages, m => m.Contains("secret()", StringComparison.Ordinal) || m.Contains(key, StringComparison.Ordinal));
    }
}

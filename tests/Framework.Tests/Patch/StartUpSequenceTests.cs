using System.Security.Cryptography;
using System.Text;
using Framework;
using Framework.Lua;
using Framework.Patch;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Framework.Tests.Download;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>The bundle-mode start-up against a loopback patch server that publishes v2 over the installed v1.</summary>
public sealed class StartUpSequenceTests : StewardTestBase, IClassFixture<PatchedSampleFixture>
{
    private readonly PatchedSampleFixture _server;

    public StartUpSequenceTests(PatchedSampleFixture server)
    {
        _server = server;
        server.PrepareForTest();
        ResetResources();
        BuiltSamplePackage.CopyFolder(server.PackageV1, PackageDir);
        UseBundles();
    }

    private string PatchDir => PathUtils.GetDir(ProviderType.Patch);

    private PatchInfo V2List => PatchInfo.Parse(File.ReadAllBytes(Path.Combine(_server.BundlesV2, Patcher.FilesTxt)))!;

    private PatchInfo V1List => PatchInfo.Parse(File.ReadAllBytes(Path.Combine(PathUtils.GetDir(ProviderType.App), Patcher.FilesTxt)))!;

    private int Count(string fragment) => Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    private bool Started() => Messages.Any(m => m.Contains("Game.OnGameStart", StringComparison.Ordinal));

    public override void Dispose()
    {
        base.Dispose();
        ResetResources();
    }

    private void UseBundles()
    {
        WriteScript("Init.lua", "error('a loose Init.lua was read')");
        LuaConst.LooseLuaDir = ScriptDir;
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 1);
        GameConfig.Initialize();
    }

    private bool RunUntil(Func<bool> done) => TransferWait.RunUntil(Host, done);

    private string[] Requests(string fragment) =>
        _server.Server.RequestLog.Where(r => r.Path.Contains(fragment, StringComparison.Ordinal)).Select(r => r.Path).ToArray();

    // The v2 files the patch must bring: changed or new against the package, neither lazy nor the patch folder's own.
    private List<string> ChangedFiles()
    {
        PatchInfo v1 = V1List;
        PatchInfo v2 = V2List;
        return v2.fileList.Where(n => !ResourceNames.IsPatchControlFile(n) && !n.Contains(Patcher.LazyResPattern, StringComparison.Ordinal))
            .Where(n => v1.GetItem(n) is not { } old || old.md5 != v2.GetItem(n)!.md5).ToList();
    }

    private string Md5Of(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void TheFirstStartAppliesV2BeforeAnyScriptAndTheSecondStartHasNothingToDo()
    {
        List<string> changed = ChangedFiles();
        Assert.Contains(PatchedSampleFixture.ProtoName, changed);
        Assert.Contains(PatchedSampleFixture.PrePatchName, changed);
        Assert.Contains(changed, n => n.StartsWith("lua", StringComparison.Ordinal));

        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));

        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));
        PatchInfo v2 = V2List;
        foreach (string name in changed)
        {
            string path = Path.Combine(PatchDir, name);
            Assert.True(File.Exists(path), name + " is not in the patch folder");
            Assert.Equal(v2.GetItem(name)!.md5, Md5Of(path));
        }
        Assert.False(File.Exists(Path.Combine(PatchDir, PatchedSampleFixture.LazyName)));
        Assert.DoesNotContain(Directory.EnumerateFiles(PatchDir, "*", SearchOption.AllDirectories), f => f.EndsWith(ResourceNames.TempSuffix, StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(PathUtils.GetDir(ProviderType.App), Patcher.PackageVersion)),
            File.ReadAllText(Path.Combine(PatchDir, Patcher.PackageVersion)));
        Assert.Equal(2, Patcher.GetLocalPatchVersionLCR());
        Assert.True(Patcher.GetPatchIntegrity());
        Assert.Single(Requests("patch_version_"));
        Assert.Single(Requests(Patcher.FilesTxtFullZip));
        Assert.Equal(changed.Count, Requests("/repo/").Length);
        Assert.Equal(["tavel_entry", "start_first", "lua_preinit", "splash_start", "splash_end", "create_patch_ui", "headcode",
            "patch_version", "patch_info", "patch_start", "patch_finish", "lua_start"], ConversionSteps());
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);

        // The second start on the same folders: the version is asked for, nothing else.
        _server.PrepareForTest();
        RestartProcess();
        ResetResources();
        UseBundles();
        int before = Count(PatchedSampleFixture.MarkerV2);
        CreateSteward();
        Assert.True(RunUntil(() => Count("Game.OnGameStart: frame rate") == 2), string.Join("\n", Messages));
        Assert.Equal(before + 1, Count(PatchedSampleFixture.MarkerV2));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));
        Assert.Empty(Requests(Patcher.FilesTxtFullZip));
        Assert.Empty(Requests("/repo/"));
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void AVersionTableThatFailsIsTriedEvery3SecondsLosesTheServerMarkAfter22AndAHalfAndIsAskedForAt30()
    {
        Preferences.SetString(Patcher.kPatchSvrMarkKey, "blue");
        Patcher.ResetStatics();
        _server.Server.Faults.Add("patch_version_windows_blue", Fault.Status(503), 1000);
        _server.Server.Faults.Add("patch_version_windows", Fault.Status(503), 1000);

        CreateSteward();
        Assert.True(RunUntil(() => Count("asking to retry the version table") == 1), string.Join("\n", Messages));

        // Tries at 0, 3, ... 27 s of game time: the first eight with the stored mark, the last two without.
        string[] tries = Requests("patch_version_");
        Assert.Equal(10, tries.Length);
        Assert.All(tries.Take(8), t => Assert.EndsWith("patch_version_windows_blue", t, StringComparison.Ordinal));
        Assert.All(tries.Skip(8), t => Assert.EndsWith("patch_version_windows", t, StringComparison.Ordinal));
        Assert.Contains("code 503", Messages.Single(m => m.Contains("asking to retry the version table", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.InRange(Clock.Seconds, 30.0, 33.0);
        Assert.False(Started());

        _server.Server.Faults.Clear();
        PatcherCanvas.Current!._ConfirmCallback();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
    }

    [Fact]
    public void AFileThatAlwaysArrivesWrongNeverReachesItsPathNorStartsTheScriptsUntilTheServerIsMended()
    {
        ExpectAnyLog();
        string md5 = V2List.GetItem(PatchedSampleFixture.AddedName)!.md5;
        string path = Path.Combine(PatchDir, PatchedSampleFixture.AddedName);
        _server.Server.Faults.Add("/repo/" + md5, Fault.WrongBytes(0), 100000);

        CreateSteward();
        Assert.True(RunUntil(() => Count("the patch download ended with 1 failed files") == 1), string.Join("\n", Messages));

        Assert.False(File.Exists(path));
        Assert.False(Started());
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV2));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));

        _server.Server.Faults.Clear();
        PatcherCanvas.Current!._ConfirmCallback();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        Assert.Equal(md5, Md5Of(path));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
    }

    [Fact]
    public void ADownloadQuitAtItsDialogIsCompletedByTheNextStartIntoAConsistentV2()
    {
        ExpectAnyLog();
        string md5 = V2List.GetItem(PatchedSampleFixture.AddedName)!.md5;
        _server.Server.Faults.Add("/repo/" + md5, Fault.Reset(4), 100000);
        CreateSteward();
        Assert.True(RunUntil(() => Count("the patch download ended with 1 failed files") == 1), string.Join("\n", Messages));
        PatcherCanvas.Current!._CancelCallback();
        Assert.True(RunUntil(() => Application.IsQuitting));
        Assert.False(Started());

        _server.PrepareForTest();
        RestartProcess();
        ResetResources();
        UseBundles();
        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));

        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));
        PatchInfo v2 = V2List;
        foreach (string name in ChangedFiles())
            Assert.Equal(v2.GetItem(name)!.md5, Md5Of(Path.Combine(PatchDir, name)));
        // Only what the first start did not bring is asked for again.
        Assert.Equal([md5], Requests("/repo/").Select(r => r[(r.LastIndexOf('/') + 1)..]).Distinct());
    }

    [Fact]
    public void AHeadConfigurationThatSwitchesPatchingOffFetchesNoTableNorList()
    {
        string saved = File.ReadAllText(_server.Published.HeadConfig);
        try
        {
            File.WriteAllText(_server.Published.HeadConfig,
                AES.AESEncryptStringToBase64("[{\"patch\": \"0\", \"luacode\": \"print('head code')\"}]", Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey)));
            CreateSteward();
            Assert.True(RunUntil(Started), string.Join("\n", Messages));
        }
        finally
        {
            File.WriteAllText(_server.Published.HeadConfig, saved);
        }

        Assert.Empty(Requests("patch_version_"));
        Assert.Empty(Requests(Patcher.FilesTxtFullZip));
        Assert.Empty(Requests("/repo/"));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV1));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV2));
        Assert.Contains(Messages, m => m.Contains("OnLuaInit (head code: given)", StringComparison.Ordinal));
    }
}

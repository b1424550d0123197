/*
 * Runs the whole start-up in bundle mode against a loopback server and checks what the player
 * gets: which version's scripts run, which files reach the patch folder, which requests go out and
 * which dialogs appear. The constructor installs the v1 package, a test then bends the server, the
 * network or the clock, calls CreateSteward and runs frames until a log message or dialog shows
 * up. Results are read from the log messages, the server's request log and the files on disk. The
 * server is shared by the tests of this class, so published files that a test replaces are saved
 * first and put back in Dispose. A second start in the same test needs PrepareForTest,
 * RestartProcess, ResetResources and UseBundles before CreateSteward.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Framework;
using Framework.Download;
using Framework.Lua;
using Framework.Patch;
using Framework.Resource;
using Framework.SDK;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Framework.Tests.Download;
using Gorsel.Framework.Tests.Resource;
using Gorsel.Tests;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>The bundle-mode start-up against a loopback patch server that publishes v2 over the installed v1.</summary>
public sealed class StartUpSequenceTests : StewardTestBase, IClassFixture<PatchedSampleFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and a new test instance per test, so changes to the
    /// server outlive a test unless they are undone.
    /// </summary>
    private readonly PatchedSampleFixture _server;

    public StartUpSequenceTests(PatchedSampleFixture server)
    {
        _server = server;
        // Clears the faults and the request log left by the previous test; second starts call it
        // again so that Requests shows only their own traffic.
        server.PrepareForTest();
        ResetResources();
        // The v1 files must be in place before bundle mode is switched on and a start reads them.
        SamplePackage.CopyFolder(server.PackageV1, PackageDir);
        UseBundles();
    }

    private string PatchDir => PathUtils.GetDir(ProviderType.Patch);

    /// <summary>
    /// Read and parsed again on each access, so tests that look up many items keep the result in a
    /// local.
    /// </summary>
    private PatchInfo V2List => PatchInfo.Parse(File.ReadAllBytes(Path.Combine(_server.BundlesV2, Patcher.FilesTxt)))!;

    private PatchInfo V1List => PatchInfo.Parse(File.ReadAllBytes(Path.Combine(PathUtils.GetDir(ProviderType.App), Patcher.FilesTxt)))!;

    /// <summary>
    /// Counts over the messages of the whole test, earlier starts included. A second start is
    /// therefore awaited by a count of 2 or compared with a count taken before it.
    /// </summary>
    private int Count(string fragment) => Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Stays true once a game has started, so it can't be used to wait for a second game start in
    /// the same test.
    /// </summary>
    private bool Started() => Messages.Any(m => m.Contains("Game.OnGameStart", StringComparison.Ordinal));

    public override void Dispose()
    {
        // Comes first so that the shared server publishes its own files again before the next
        // test.
        RestoreServerFiles();
        base.Dispose();
        ResetResources();
    }

    private void UseBundles()
    {
        // A loose script that raises an error when read: a start that took scripts from the folder
        // instead of the bundles would fail visibly.
        WriteScript("Init.lua", "error('a loose Init.lua was read')");
        LuaConst.LooseLuaDir = ScriptDir;
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 1);
        GameConfig.Initialize();
    }

    private bool RunUntil(Func<bool> done) => TransferWait.RunUntil(Host, done);

    // The game time at which the first version-table try went out.
    private double? _firstTryAt;

    // Runs frames with the clock held still while a version-table try is out (its notice is shown), so
    // the game time of the retries is the retry pauses alone, whatever the round trips cost the machine.
    private bool RunUntilTriesTakeNoTime(Func<bool> done)
    {
        double step = Clock.StepPerFrame;
        try
        {
            return RunUntil(() =>
            {
                // The patch texts are read during start-up, so the notice is asked for each frame.
                string asking = PatchText("patchVersion");
                // Before the texts are loaded the lookup gives an empty string, and an empty
                // notice would match it; the length check keeps that from stopping the clock.
                bool trying = asking.Length > 0 && NoticeShown() == asking;
                // Only the first try sets the time; later ones keep it, so the pauses can be
                // measured from the first request.
                if (trying)
                    _firstTryAt ??= Clock.Seconds;
                Clock.StepPerFrame = trying ? 0 : step;
                return done();
            });
        }
        finally
        {
            // Restored even when the wait throws, or later frames of the test could run with the
            // clock standing still.
            Clock.StepPerFrame = step;
        }
    }

    private static string? NoticeShown() =>
        PatcherCanvas.Current == null ? null : PatchCanvasProbe.CanvasController().GetCom<Text>(PatcherCanvas.kNoticePath)?.Value;

    /// <summary>
    /// Matches any part of the path and keeps the order of arrival. A fragment that is a file name
    /// also finds longer names built on it, such as a list's signature.
    /// </summary>
    private string[] Requests(string fragment) =>
        _server.Server.RequestLog.Where(r => r.Path.Contains(fragment, StringComparison.Ordinal)).Select(r => r.Path).ToArray();

    // The v2 files the patch must bring: changed or new against the package, neither lazy nor the patch folder's own.
    private List<string> ChangedFiles()
    {
        PatchInfo v1 = V1List;
        PatchInfo v2 = V2List;
        // Walking v2's list leaves out files that only v1 has; a v2 file counts when v1 lacks it
        // or lists another MD5.
        return v2.fileList.Where(n => !ResourceNames.IsPatchControlFile(n) && !n.Contains(Patcher.LazyResPattern, StringComparison.Ordinal))
            .Where(n => v1.GetItem(n) is not { } old || old.md5 != v2.GetItem(n)!.md5).ToList();
    }

    /// <summary>
    /// Lower-case hex, because the result is compared as exact text with the MD5s in the lists.
    /// </summary>
    private string Md5Of(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    // The patch-folder files that the check finds whole: listed by v2, not the folder's own, present.
    private int PresentPatchFiles() =>
        V2List.fileList.Count(n => !ResourceNames.IsPatchControlFile(n) && File.Exists(Path.Combine(PatchDir, n)));

    // (files hashed, whether the MD5 cache was used) of each patch-folder check so far.
    private List<(int Hashed, bool Cached)> Checks() => Messages
        .Select(m => Regex.Match(m, @"patch-folder check: \d+ listed files, (\d+) hashed, \d+ missing or removed \((no MD5 cache|MD5 cache)"))
        .Where(m => m.Success)
        .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value != "no MD5 cache"))
        .ToList();

    /// <summary>
    /// Gives an empty string while the texts are not loaded, so waits on a dialog also require a
    /// non-empty question before comparing the two.
    /// </summary>
    private string PatchText(string key) => Patcher.GetPatchText(key, "");

    /// <summary>
    /// Maps a path to the bytes that were there before the test first replaced it.
    /// </summary>
    private readonly Dictionary<string, byte[]> _savedServerFiles = new(StringComparer.Ordinal);

    // Replaces a published server file for this test only; Dispose puts the original back.
    private void OverrideServerFile(string path, string text) => OverrideServerFile(path, Encoding.UTF8.GetBytes(text));

    private void OverrideServerFile(string path, byte[] bytes)
    {
        // TryAdd keeps the first copy, so a file replaced twice still goes back to its published
        // bytes. The file is read on each call, so it must already exist.
        _savedServerFiles.TryAdd(path, File.ReadAllBytes(path));
        File.WriteAllBytes(path, bytes);
    }

    private void RestoreServerFiles()
    {
        foreach (var (path, bytes) in _savedServerFiles)
            File.WriteAllBytes(path, bytes);
        // Emptied so that Dispose has nothing left to do when a test has already restored the
        // files halfway through.
        _savedServerFiles.Clear();
    }

    // The published version table with one value changed.
    private void OverrideServerVersion(string column, string value)
    {
        string[] lines = File.ReadAllText(_server.Published.VersionTable).Split('\n');
        List<string> names = lines[0].Split('\t').ToList();
        List<string> defs = lines[1].Split('\t').ToList();
        List<string> values = lines[2].Split('\t').ToList();
        int at = names.IndexOf(column);
        // An unknown column is appended to all three lines, which must stay equally long. With
        // names a and b, column b gives index 1 and only that value changes.
        if (at < 0)
        {
            names.Add(column);
            defs.Add("s");
            values.Add(value);
        }
        else
        {
            values[at] = value;
        }
        OverrideServerFile(_server.Published.VersionTable,
            string.Join("\t", names) + "\n" + string.Join("\t", defs) + "\n" + string.Join("\t", values) + "\n");
    }

    // The published head configuration replaced, signed by the publisher unless said otherwise.
    private void OverrideHeadConfig(string json, bool signed = true)
    {
        // The signature covers this encrypted base64 text, not the JSON, so the body has to be
        // built first.
        string body = AES.AESEncryptStringToBase64(json, Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey));
        OverrideServerFile(_server.Published.HeadConfig, body);
        string signature = _server.Published.HeadConfigSignature!;
        OverrideServerFile(signature, PatchSignature.Sign(Encoding.ASCII.GetBytes(body), _server.SigningKey));
        // Deleted only after the override has saved its bytes, so the signature is written back
        // with the rest.
        if (!signed)
            File.Delete(signature);
    }

    [Fact]
    public void TheFirstStartAppliesV2BeforeAnyScriptAndTheSecondStartHasNothingToDo()
    {
        // Taken before the start; the three checks below make sure the sample really changes a
        // protocol file, a pre-patch file and a script bundle, since the test would prove little
        // otherwise.
        List<string> changed = ChangedFiles();
        Assert.Contains(PatchedSampleFixture.ProtoName, changed);
        Assert.Contains(PatchedSampleFixture.PrePatchName, changed);
        Assert.Contains(changed, n => n.StartsWith("lua", StringComparison.Ordinal));

        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));

        // One v2 marker and no v1 marker: the package's old scripts did not run, not even before
        // the patch was applied.
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));
        PatchInfo v2 = V2List;
        foreach (string name in changed)
        {
            string path = Path.Combine(PatchDir, name);
            Assert.True(File.Exists(path), name + " is not in the patch folder");
            Assert.Equal(v2.GetItem(name)!.md5, Md5Of(path));
        }
        // The lazy file is in v2's list but is not part of the start-up download.
        Assert.False(File.Exists(Path.Combine(PatchDir, PatchedSampleFixture.LazyName)));
        // The lazy protocol file is left to the protocol step, which fetches it after the download and before the game.
        string lazyProto = Path.Combine(PatchDir, PatchedSampleFixture.LazyProtoName);
        Assert.Equal(v2.GetItem(PatchedSampleFixture.LazyProtoName)!.md5, Md5Of(lazyProto));
        // Three messages are kept in log order, so the fetch sitting at index 1 proves that it
        // came after the patch finished and before Lua started.
        List<string> order = Messages.Where(m => m.Contains("patch_finish", StringComparison.Ordinal)
            || m.Contains($"\"{PatchedSampleFixture.LazyProtoName}\" was fetched", StringComparison.Ordinal)
            || m.Contains("lua_start", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, order.Count);
        Assert.Contains("was fetched", order[1], StringComparison.Ordinal);
        // A first start has no saved list to trust: every file it finds is hashed.
        Assert.Equal([(0, false)], Checks());
        // No temporary download file may be left behind in the patch folder or its subfolders.
        Assert.DoesNotContain(Directory.EnumerateFiles(PatchDir, "*", SearchOption.AllDirectories), f => f.EndsWith(ResourceNames.TempSuffix, StringComparison.Ordinal));
        // The patch folder gets the package's marker; equal markers are what keep the next start
        // from counting as a new install.
        Assert.Equal(File.ReadAllText(Path.Combine(PathUtils.GetDir(ProviderType.App), Patcher.PackageVersion)),
            File.ReadAllText(Path.Combine(PatchDir, Patcher.PackageVersion)));
        Assert.Equal(2, Patcher.GetLocalPatchVersionLCR());
        Assert.True(Patcher.GetPatchIntegrity());
        Assert.Single(Requests("patch_version_"));
        // The list and its signature, each once.
        Assert.Equal([Patcher.FilesTxtFullZip, PatchUtils.ListSignatureName], Requests(Patcher.FilesTxtFullZip).Select(Path.GetFileName));
        // One request for each changed file, plus one for the lazy protocol file.
        Assert.Equal(changed.Count + 1, Requests("/repo/").Length);
        Assert.Equal(["tavel_entry", "start_first", "lua_preinit", "splash_start", "splash_end", "create_patch_ui", "headcode",
            "patch_version", "patch_info", "patch_start", "patch_finish", "lua_start"], ConversionSteps());
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);

        // The second start on the same folders: the version is asked for, nothing else.
        _server.PrepareForTest();
        RestartProcess();
        ResetResources();
        UseBundles();
        // The messages of the first start are still in the log, so the second start has to add
        // exactly one to this count.
        int before = Count(PatchedSampleFixture.MarkerV2);
        CreateSteward();
        Assert.True(RunUntil(() => Count("Game.OnGameStart: frame rate") == 2), string.Join("\n", Messages));
        Assert.Equal(before + 1, Count(PatchedSampleFixture.MarkerV2));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));
        // The local version already equals the server's, so neither the list nor any file is asked
        // for.
        Assert.Empty(Requests(Patcher.FilesTxtFullZip));
        Assert.Empty(Requests("/repo/"));
        // The saved list vouches for every file: none is read to be hashed.
        Assert.Equal([(0, true)], Checks().Skip(1));
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void AVersionTableThatFailsIsTriedEvery3SecondsLosesTheServerMarkAfter22AndAHalfAndIsAskedForAt30()
    {
        // The mark is stored first and the statics reset afterwards, so that Patcher picks it up
        // from the preferences as a new run would.
        Preferences.SetString(Patcher.kPatchSvrMarkKey, "blue");
        Patcher.ResetStatics();
        // Each fault repeats 1000 times, far more than the tries made here, so the server stays
        // broken until the faults are cleared.
        _server.Server.Faults.Add("patch_version_windows_blue", Fault.Status(503), 1000);
        _server.Server.Faults.Add("patch_version_windows", Fault.Status(503), 1000);

        CreateSteward();
        Assert.True(RunUntilTriesTakeNoTime(() => Count("asking to retry the version table") == 1), string.Join("\n", Messages));

        // Tries at 0, 3, ... 27 s of game time: the first eight with the stored mark, the last two without.
        string[] tries = Requests("patch_version_");
        // The eighth try goes out at 7 x 3 = 21 s, before the mark is dropped at 22.5 s; the
        // ninth, at 24 s, is the first without it.
        Assert.Equal(10, tries.Length);
        Assert.All(tries.Take(8), t => Assert.EndsWith("patch_version_windows_blue", t, StringComparison.Ordinal));
        Assert.All(tries.Skip(8), t => Assert.EndsWith("patch_version_windows", t, StringComparison.Ordinal));
        Assert.Contains("code 503", Messages.Single(m => m.Contains("asking to retry the version table", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The upper bound leaves half a second for the frames around the retries.
        Assert.InRange(Clock.Seconds - _firstTryAt!.Value, 30.0, 30.5);
        Assert.False(Started());

        _server.Server.Faults.Clear();
        // Confirming the dialog starts a new round of tries, which now finds a working server.
        PatcherCanvas.Current!._ConfirmCallback();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
    }

    [Fact]
    public void AListSignedWithAnotherKeyIsNeverTakenAndTheStartAsksToRetryUntilTheServerIsMended()
    {
        ExpectLog("does not match the publisher key");
        using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The list is the published one and the signature is well formed; the key alone is wrong,
        // so only the signature check can refuse it.
        OverrideServerFile(_server.Published.Signature!, PatchSignature.Sign(File.ReadAllBytes(_server.Published.FileList), forger));

        CreateSteward();
        Assert.True(RunUntil(() => Count("asking to retry the list") == 1), string.Join("\n", Messages));

        // Nothing may follow from the refused list: no file is fetched, and neither the list nor
        // its signature stays on disk for a later start to pick up.
        Assert.Empty(Requests("/repo/"));
        Assert.False(File.Exists(Path.Combine(PatchDir, Patcher.FilesTxtFullZip)));
        Assert.False(File.Exists(Path.Combine(PatchDir, PatchUtils.ListSignatureName)));
        Assert.False(Started());

        // Mends the server in the middle of the test, so the retry after the confirmation gets the
        // proper signature.
        RestoreServerFiles();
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
        // The server stores files under their MD5, so this hits one file alone. The large count
        // outlasts the retries.
        _server.Server.Faults.Add("/repo/" + md5, Fault.WrongBytes(0), 100000);

        CreateSteward();
        Assert.True(RunUntil(() => Count("the patch download ended with 1 failed files") == 1), string.Join("\n", Messages));

        // The bytes did arrive, but with the wrong content, so nothing may appear under the final
        // name and no script of either version may run.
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
    public void AServerGoneDuringThePatchIsAskedAboutAfterAFewTriesAndEveryFileArrivesAfterOK()
    {
        ExpectAnyLog();
        PatchInfo v2 = V2List;
        // Pre-patch files are left reachable because they are fetched ahead of the main download,
        // which is the step under test.
        List<string> gone = ChangedFiles().Where(n => !n.StartsWith(Patcher.PrePatchPrefixLower, StringComparison.Ordinal)).ToList();
        // The dialog about an unreachable server needs this many failing files; with fewer in the
        // sample the test could not reach it.
        Assert.True(gone.Count >= DownloadConst.UnreachableFileCount, string.Join(", ", gone));
        foreach (string name in gone)
            _server.Server.Faults.Add("/repo/" + v2.GetItem(name)!.md5, Fault.Drop, 100000);

        CreateSteward();
        Assert.True(RunUntil(() => Count("the server cannot be reached; asking to retry") == 1), string.Join("\n", Messages));

        // The other dialog, which reports a number of failed files, must not appear in its place.
        Assert.Equal(0, Count("failed files; asking to retry"));
        Assert.False(Started());
        // Scheduling stopped after the first failures instead of every file trying three times.
        foreach (string name in gone)
            Assert.True(Requests("/repo/" + v2.GetItem(name)!.md5).Length <= 2, name);

        _server.Server.Faults.Clear();
        PatcherCanvas.Current!._ConfirmCallback();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
        foreach (string name in gone)
            Assert.Equal(v2.GetItem(name)!.md5, Md5Of(Path.Combine(PatchDir, name)));
    }

    [Fact]
    public void AFullDiskDuringThePatchIsSaidAsSuchWithTheSpaceNeededAndTheRetryCompletesOnceThereIsRoom()
    {
        ExpectAnyLog();
        PatchInfo v2 = V2List;
        List<string> patchFiles = ChangedFiles().Where(n => !n.StartsWith(Patcher.PrePatchPrefixLower, StringComparison.Ordinal)).ToList();
        // Full paths, so the lookup in the override does not depend on how the download client
        // spells its target.
        var full = new HashSet<string>(patchFiles.Select(n => Path.GetFullPath(Path.Combine(PatchDir, n))), StringComparer.Ordinal);
        string links = Path.Combine(Root, "full-disk");
        Directory.CreateDirectory(links);
        // The side files of the patch's files land on a device that is always full.
        DownloadClient.TempPathOverride = target =>
        {
            // Other downloads, such as the list and the pre-patch file, keep the usual side file
            // beside their target and succeed.
            if (!full.Contains(Path.GetFullPath(target)))
                return target + ResourceNames.TempSuffix;
            // Named after the target's hash, so each target has a link of its own and a retry
            // finds the same one. Writes to /dev/full fail as on a full disk.
            string link = Path.Combine(links, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(target))));
            if (!File.Exists(link))
                File.CreateSymbolicLink(link, "/dev/full");
            return link;
        };

        CreateSteward();
        Assert.True(RunUntil(() => Count("the device is out of space") == 1), string.Join("\n", Messages));

        // What the patch still needs: the files it asked the server for that did not arrive.
        var asked = Requests("/repo/").Select(r => r[(r.LastIndexOf('/') + 1)..]).ToHashSet(StringComparer.Ordinal);
        // Only files that were requested and are not on disk count, so the sum can be compared
        // with the figure in the dialog and in the log.
        long needed = v2.fileList.Where(n => asked.Contains(v2.GetItem(n)!.md5) && !File.Exists(Path.Combine(PatchDir, n)))
            .Sum(n => v2.GetItem(n)!.size);
        Assert.True(needed > 0);
        string? question = PatchCanvasProbe.ShownQuestion();
        // The general retry question would hide the cause, so the text must be the one that names
        // the space needed.
        Assert.NotEqual(PatchText("retryPatch"), question);
        Assert.StartsWith($"The update needs {Patcher.FormatSizeMB(needed)} MB of free space; ", question);
        Assert.Contains($"({needed} bytes still to download", Messages.Single(m => m.Contains("out of space", StringComparison.Ordinal)));
        Assert.False(Started());

        // Without the override the side files go back to the real disk, which stands for the
        // player having made room.
        DownloadClient.TempPathOverride = null;
        PatchCanvasProbe.ClickConfirm();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        foreach (string name in patchFiles)
            Assert.Equal(v2.GetItem(name)!.md5, Md5Of(Path.Combine(PatchDir, name)));
    }

    [Fact]
    public void ADownloadQuitAtItsDialogIsCompletedByTheNextStartIntoAConsistentV2()
    {
        ExpectAnyLog();
        string md5 = V2List.GetItem(PatchedSampleFixture.AddedName)!.md5;
        _server.Server.Faults.Add("/repo/" + md5, Fault.Reset(4), 100000);
        CreateSteward();
        Assert.True(RunUntil(() => Count("the patch download ended with 1 failed files") == 1), string.Join("\n", Messages));
        // Declining the retry quits the application, leaving the patch folder with the files that
        // did arrive.
        PatcherCanvas.Current!._CancelCallback();
        Assert.True(RunUntil(() => Application.IsQuitting));
        Assert.False(Started());

        _server.PrepareForTest();
        RestartProcess();
        ResetResources();
        UseBundles();
        CreateSteward();
        // Started is enough here because the first run quit before its game began.
        Assert.True(RunUntil(Started), string.Join("\n", Messages));

        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));
        PatchInfo v2 = V2List;
        foreach (string name in ChangedFiles())
            Assert.Equal(v2.GetItem(name)!.md5, Md5Of(Path.Combine(PatchDir, name)));
        // Only what the first start did not bring is asked for again (the lazy protocol file's step never ran).
        string lazyProtoMd5 = v2.GetItem(PatchedSampleFixture.LazyProtoName)!.md5;
        // Compared as sorted sets, so the order of requests and repeated tries don't matter: just
        // the file that failed and the lazy protocol file.
        Assert.Equal(new[] { md5, lazyProtoMd5 }.Order(StringComparer.Ordinal),
            Requests("/repo/").Select(r => r[(r.LastIndexOf('/') + 1)..]).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AHeadConfigurationThatSwitchesPatchingOffFetchesNoTableNorList()
    {
        // Properly signed, so the switch is obeyed: the game runs the package's v1 scripts and no
        // request goes out for the version table, the list or a file.
        OverrideHeadConfig("[{\"patch\": \"0\", \"luacode\": \"print('head code')\"}]");
        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));

        Assert.Empty(Requests("patch_version_"));
        Assert.Empty(Requests(Patcher.FilesTxtFullZip));
        Assert.Empty(Requests("/repo/"));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV1));
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV2));
        Assert.Contains(Messages, m => m.Contains("OnLuaInit (head code: given)", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnsignedHeadConfigurationThatSwitchesPatchingOffIsIgnoredAndThePatchRuns()
    {
        ExpectLog("the head configuration has no signature");
        // The same kind of configuration without its signature. If it were obeyed, no version
        // table would be requested and v1 would run, the opposite of the checks below.
        OverrideHeadConfig("[{\"patch\": \"0\", \"luacode\": \"print('forged')\"}]", signed: false);
        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));

        Assert.Single(Requests("patch_version_"));
        Assert.NotEmpty(Requests("/repo/"));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
        Assert.DoesNotContain(Messages, m => m.Contains("head code: given", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APackageOlderThanTheServersEngineQuitsAfterItsDialogUnlessAStoreAddressIsOffered(bool storeAddress)
    {
        var opened = new List<string>();
        // Records the single argument instead of launching a program, so the test can see which
        // address would have been opened.
        Application.ProcessStarter = start => opened.Add(start.ArgumentList.Single());
        // Makes the server demand engine revision 2, more than the sample package has.
        OverrideServerVersion("minEngineRvn", "2");
        CreateSteward();
        // Given before any frames are run for the dialog, since the address decides which of the
        // two questions is shown.
        if (storeAddress)
            SallowSDK.AddUserData("{\"download_app_url\": \"https://store.example/gorsel\"}");
        string key = storeAddress ? "oldEngineDownload" : "oldEngine";
        Assert.True(RunUntil(() => PatchCanvasProbe.ShownQuestion() is { Length: > 0 } q && q == PatchText(key)), string.Join("\n", Messages));
        Assert.Contains("force_updata", ConversionSteps());
        // The store page must wait for the player's confirmation.
        Assert.Empty(opened);

        PatchCanvasProbe.ClickConfirm();
        if (storeAddress)
        {
            // The store page opens and the start goes on: the player may still play this version.
            Assert.True(RunUntil(Started), string.Join("\n", Messages));
            Assert.Equal(["https://store.example/gorsel"], opened);
            Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
        }
        else
        {
            // With no address to offer, confirming can only quit, and neither the list nor a file
            // has been requested by then.
            Assert.True(RunUntil(() => Application.IsQuitting), string.Join("\n", Messages));
            Assert.False(Started());
            Assert.Empty(opened);
            Assert.Empty(Requests(Patcher.FilesTxtFullZip));
            Assert.Empty(Requests("/repo/"));
        }
    }

    [Fact]
    public void AServerVersionBelowThePackagesQuitsAfterTheAlphaVersionDialog()
    {
        // Revision 0 is lower than that of the installed package.
        OverrideServerVersion("rvn", "0");
        CreateSteward();
        Assert.True(RunUntil(() => PatchCanvasProbe.ShownQuestion() is { Length: > 0 } q && q == PatchText("alphaVersion")), string.Join("\n", Messages));
        PatchCanvasProbe.ClickConfirm();
        Assert.True(RunUntil(() => Application.IsQuitting), string.Join("\n", Messages));
        Assert.False(Started());
        Assert.Empty(Requests(Patcher.FilesTxtFullZip));
        Assert.Empty(Requests("/repo/"));
        // The package's own scripts don't run either; the dialog ends the start before any Lua
        // marker is logged.
        Assert.Equal(0, Count(PatchedSampleFixture.MarkerV1));
    }

    [Fact]
    public void HeadScriptsSwitchedOnByTheHeadConfigurationRunBeforeTheDownloadAndTheGame()
    {
        OverrideHeadConfig("[{\"patch\": \"1\", \"headlua\": \"1\"}]");
        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));

        List<string> messages = Messages.ToList();
        int head = messages.FindIndex(m => m.Contains("[lua] HeadInit.OnLuaInit", StringComparison.Ordinal));
        int done = messages.FindIndex(m => m.Contains("[lua] HeadInit.IsHeadDone after", StringComparison.Ordinal));
        int download = messages.FindIndex(m => m.Contains("patch_start", StringComparison.Ordinal));
        int game = messages.FindIndex(m => m.Contains(PatchedSampleFixture.MarkerV2, StringComparison.Ordinal));
        // FindIndex gives -1 for a message that was not logged. Since head must be at least 0 and
        // each index must exceed the one before, this line also proves that all four are present.
        Assert.True(head >= 0 && done > head && download > done && game > download, string.Join("\n", messages));
    }

    [Fact]
    public void ANewInstallOverAPatchedFolderHashesEveryFileKeepsTheGoodOnesAndWritesTheMarkerLast()
    {
        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        int present = PresentPatchFiles();
        // Guards the comparison below: the folder must hold at least the changed files, so that
        // "every file hashed" is not met by an empty folder.
        Assert.True(present >= ChangedFiles().Count);

        // A new build of the application over the same data folder: its marker differs.
        string marker = Path.Combine(PathUtils.GetDir(ProviderType.App), Patcher.PackageVersion);
        // The extra line makes the package's marker differ from the copy in the patch folder,
        // which is how a new install is recognised.
        File.WriteAllText(marker, File.ReadAllText(marker) + "reinstalled\n");
        _server.PrepareForTest();
        RestartProcess();
        ResetResources();
        UseBundles();
        CreateSteward();
        Assert.True(RunUntil(() => Count("Game.OnGameStart: frame rate") == 2), string.Join("\n", Messages));

        // As many files hashed as are present, and no MD5 cache: after a new install the saved
        // results are not relied on.
        Assert.Equal((present, false), Checks().Last());
        // The files turn out whole, so hashing alone is enough and none is downloaded again.
        Assert.Empty(Requests("/repo/"));
        Assert.Equal(File.ReadAllText(marker), File.ReadAllText(Path.Combine(PatchDir, Patcher.PackageVersion)));
        Assert.Equal(2, Count(PatchedSampleFixture.MarkerV2));
        Assert.True(Patcher.GetPatchIntegrity());
    }

    [Fact]
    public void APackageBundleThatFailedToOpenMakesTheNextReloadHashEveryPatchFileAgain()
    {
        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        int present = PresentPatchFiles();

        // A package bundle: the patch folder's damage count stays 0, so only the failed-bundle count asks for the check.
        ExpectLog("failed to open");
        AssetBundleUtils.HandleErrorBundle(Path.Combine(PathUtils.GetDir(ProviderType.App), "lua", "damaged.k"));
        // Reloads within the same process, without RestartProcess, so the failed-bundle count in
        // memory is still there for the check.
        Steward.Instance!.RereloadGame();
        Assert.True(RunUntil(() => Count("Game.OnGameStart: frame rate") == 2), string.Join("\n", Messages));

        // The first start hashed nothing in the empty folder; the reload hashes each patch file
        // without the cache.
        Assert.Equal([(0, false), (present, false)], Checks());
        Assert.Equal(2, Count(PatchedSampleFixture.MarkerV2));
    }

    [Fact]
    public void AfterAReloadTheKeyStillGuardsTheListAndTheHeadConfigurationTheServerNowSends()
    {
        CreateSteward();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        // The request log is not cleared in this test, so later counts are compared with this one.
        int downloads = Requests("/repo/").Length;

        // The server now sends a list with one more file and a head configuration that turns patching
        // off, both signed by another key; the version table names the new list.
        ExpectLog("does not match the publisher key");
        using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Cuts the last character of the dumped list, adds one entry and closes it with "|", then
        // zips it as the server publishes it.
        byte[] forged = EngineUtils.Zip(V2List.Dump()[..^1] + TestLists.Entry("ui/forged.k", "forged", 5) + "|");
        OverrideServerFile(_server.Published.FileList, forged);
        OverrideServerFile(_server.Published.Signature!, PatchSignature.Sign(forged, forger));
        // Size and MD5 in the version table are made to fit the new list, so those checks pass and
        // the signature is left as the reason for refusal.
        OverrideServerVersion("patchInfoSize", forged.Length.ToString(CultureInfo.InvariantCulture));
        OverrideServerVersion("patchInfoMD5", FileUtils.CalculateMD5(forged)!);
        string head = AES.AESEncryptStringToBase64("[{\"patch\": \"0\"}]", Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey));
        OverrideServerFile(_server.Published.HeadConfig, head);
        OverrideServerFile(_server.Published.HeadConfigSignature!, PatchSignature.Sign(Encoding.ASCII.GetBytes(head), forger));

        // Past the version table's cache age, so the reload asks the server again.
        Host.RunFrames(60 * 11);
        Steward.Instance!.RereloadGame();
        Assert.True(RunUntil(() => Count("asking to retry the list") == 1), string.Join("\n", Messages));

        Assert.Equal(downloads, Requests("/repo/").Length);
        // A second version request shows that the head configuration was refused as well: had it
        // been obeyed, patching would be off and the table not asked for.
        Assert.Equal(2, Requests("patch_version_").Length);
        // Only the game start from before the reload is in the log; the reloaded one waits at the
        // dialog.
        Assert.Equal(1, Count("Game.OnGameStart: frame rate"));
        Assert.False(File.Exists(Path.Combine(PatchDir, Patcher.FilesTxtFullZip)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnACarrierNetworkTheDownloadWaitsForThePlayerAndARefusalStopsTheGame(bool accept)
    {
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        CreateSteward();
        // Matched by a fragment because the full question contains the download size.
        Assert.True(RunUntil(() => PatchCanvasProbe.ShownQuestion() is { } q && q.Contains(" MB is available", StringComparison.Ordinal)),
            string.Join("\n", Messages));
        // Only the pre-patch file, which comes before the question, has been fetched.
        string prePatch = V2List.GetItem(PatchedSampleFixture.PrePatchName)!.md5;
        Assert.Equal(["/files/repo/" + prePatch], Requests("/repo/"));
        Assert.Contains("patch_size", ConversionSteps());

        if (accept)
        {
            PatchCanvasProbe.ClickConfirm();
            Assert.True(RunUntil(Started), string.Join("\n", Messages));
            Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
            Assert.Contains("patch_download_confirmBtn", ConversionSteps());
        }
        else
        {
            PatchCanvasProbe.ClickDeny();
            Assert.True(RunUntil(() => Application.IsQuitting), string.Join("\n", Messages));
            Assert.False(Started());
            Assert.Contains("patch_download_cancelBtn", ConversionSteps());
            // After the refusal the list of requests is unchanged, so nothing more was downloaded
            // over the carrier network.
            Assert.Equal(["/files/repo/" + prePatch], Requests("/repo/"));
        }
    }

    [Fact]
    public void WithoutANetworkTheNoNetworkDialogHoldsTheVersionFetchUntilTheNetworkIsBack()
    {
        // Set before the start, so the dialog comes up before the first version request.
        Application.InternetReachability = NetworkReachability.NotReachable;
        CreateSteward();
        Assert.True(RunUntil(() => PatchCanvasProbe.ShownQuestion() is { Length: > 0 } q && q == PatchText("noNetwork")), string.Join("\n", Messages));
        // Confirming while the network is still away asks again after 3 seconds.
        PatchCanvasProbe.ClickConfirm();
        double confirmed = Clock.Seconds;
        Assert.True(RunUntil(() => PatchCanvasProbe.ShownQuestion() is { Length: > 0 } q && q == PatchText("noNetwork")), string.Join("\n", Messages));
        // The lower bound also rules out that the wait above was met by the first dialog still
        // being on screen; the upper one leaves room for frames.
        Assert.InRange(Clock.Seconds - confirmed, 3.0, 4.5);
        Assert.Empty(Requests("patch_version_"));

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PatchCanvasProbe.ClickConfirm();
        Assert.True(RunUntil(Started), string.Join("\n", Messages));
        // The version table is asked for once, and only after the network is back.
        Assert.Single(Requests("patch_version_"));
        Assert.Equal(1, Count(PatchedSampleFixture.MarkerV2));
    }
}

/*
 * Checks the state that Patcher keeps between calls, runs and installs: the patch switch, the
 * server and special marks, the package's version table, the new-install answer, the damage count
 * and the patch folder itself. The tests write small files into the package and patch folders,
 * call Patcher's static methods, and read back its properties, the preferences or the disk.
 * RestartProcess stands for a new run, so what a test still sees afterwards must have come from
 * the preferences or from files. Bundle mode has to be switched on before the package's version
 * table is read, which is why those tests begin with UseBundles.
 */
using System.Text;
using Framework;
using Framework.Localization;
using Framework.Patch;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatcherStateTests : AppTestBase
{
    private string AppDir => PathUtils.GetDir(ProviderType.App);

    private string PatchDir => PathUtils.GetDir(ProviderType.Patch);

    /// <summary>
    /// The preference has to be set before Initialize, which turns it into the running
    /// configuration. Tests repeat the call after RestartProcess.
    /// </summary>
    private void UseBundles()
    {
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 1);
        GameConfig.Initialize();
    }

    /// <summary>
    /// Grows with each WritePackage call, so files written earlier in a test stay listed. xUnit
    /// builds a new instance per test, so it starts out empty.
    /// </summary>
    private readonly PatchInfo _packageList = new();

    private static void Write(string dir, string name, string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
    }

    // A package file, listed in the package's own list as the build lists it.
    private void WritePackage(string name, string text)
    {
        Write(AppDir, name, text);
        // The size is counted in UTF-8 bytes because WriteAllText writes UTF-8 without a byte
        // order mark; the text "2" is therefore listed with size 1.
        _packageList.AddItem(name, new PatchInfoItem(EngineUtils.GetStringMD5(text), Encoding.UTF8.GetByteCount(text)));
        PathUtils.InitWithPatchInfo(ProviderType.App, _packageList);
    }

    [Fact]
    public void PatchingStaysOffOnAFirstRunUntilTheSavedStateIsReset()
    {
        Assert.False(Patcher.IsPatchEnabled());
        Assert.False(Patcher.GetPatchConfig());

        // The reset stores the switch as on, but the new value is checked only after a restart,
        // which shows that it came back from the preferences.
        Patcher.ResetSavedInfo();
        Preferences.Save();
        RestartProcess();

        Assert.True(Patcher.OriPatchEnable);
        Assert.True(Patcher.IsPatchEnabled());
    }

    [Fact]
    public void TheServerMarkIsDroppedOnlyWhenTheSpecialMarkChangedSinceTheLastRun()
    {
        UseBundles();
        // A version table is tab-separated: column names, then column types, then one row of
        // values. Here rvn is 7 and spMark is "red".
        WritePackage("patch_version", "rvn\tspMark\ns\ts\n7\tred\n");
        Patcher.SetAndSaveSvrMark("s1");
        Patcher.LoadPkgPatchVersion();
        Preferences.Save();
        Patcher.ResetSavedInfo();
        // The first run knew no special mark: a changed mark drops the server mark.
        Assert.Equal("", Patcher.PatchSvrMark);

        // On this second run the package still says "red", which equals the mark remembered from
        // the first run, so the reset has no reason to drop "s2".
        Patcher.SetAndSaveSvrMark("s2");
        RestartProcess();
        UseBundles();
        Patcher.LoadPkgPatchVersion();
        Assert.Equal("red", Patcher.LastPatchSPMark);
        Patcher.ResetSavedInfo();
        Assert.Equal("s2", Patcher.PatchSvrMark);
    }

    [Fact]
    public void APackageTableThatCannotBeReadFailsEveryTryAndAReadOneStays()
    {
        ExpectLog("PkgPatchVersion Error");
        UseBundles();
        // Two rounds show that a failed read is not remembered: the second call reads again, fails
        // again and logs its own error, hence the count of 2 below.
        for (int i = 0; i < 2; i++)
        {
            Patcher.ResetPatchError();
            Patcher.LoadPkgPatchVersion();
            Assert.True(Patcher.PatchError);
            Assert.False(Patcher.PkgPatchVersion.isValid);
        }
        Assert.Equal(2, Log.Count(l => l.Type == LogType.Error && l.Message.StartsWith("PkgPatchVersion Error", StringComparison.Ordinal)));

        WritePackage("patch_version", "rvn\tengineRvn\ns\ts\n12\t3\n");
        Patcher.ResetPatchError();
        Patcher.LoadPkgPatchVersion();
        Assert.False(Patcher.PatchError);
        Assert.Equal(12, Patcher.OrigRvnInPkg);

        // With the file gone, only the table held in memory can still answer 12. Neither another
        // load nor Clear throws it away or raises the error flag.
        File.Delete(Path.Combine(AppDir, "patch_version"));
        Patcher.LoadPkgPatchVersion();
        Patcher.Clear();
        Assert.Equal(12, Patcher.PkgPatchVersion.lcr);
        Assert.False(Patcher.PatchError);
    }

    [Fact]
    public void OutsideBundleModeThePackageTableIsAnInvalidStandIn()
    {
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        // The table reports lcr 1, yet the Lua side gets 500000, the engine revision, as its local
        // version in this mode.
        PatchVersion table = Patcher.PkgPatchVersion;
        Assert.False(table.isValid);
        Assert.Equal(1, table.lcr);
        Assert.Equal(500000, table.engineRvn);
        Assert.Equal(500000, LuaToolkit.GetLocalPatchVersionLCR());
    }

    /// <summary>
    /// The first value is the marker in the patch folder, the second the one in the package. No
    /// patch-folder marker means a new install; no package marker leaves nothing to compare, so the
    /// answer is false.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0", true)]
    [InlineData("1.0", null, false)]
    [InlineData("1.0", "1.0", false)]
    [InlineData("1.0", "1.1", true)]
    public void ANewInstallIsAMissingOrDifferentMarker(string? doc, string? pkg, bool expected)
    {
        if (doc != null)
            Write(PatchDir, "package_version", doc);
        if (pkg != null)
            WritePackage("package_version", pkg);
        Assert.Equal(expected, Patcher.IsNewInstall());
    }

    [Fact]
    public void TheNewInstallAnswerIsKeptUntilClear()
    {
        WritePackage("package_version", "2");
        Assert.True(Patcher.IsNewInstall());
        // The markers now match, so a fresh comparison would say false. The second true is the
        // remembered answer, and Clear makes the next call compare again.
        Write(PatchDir, "package_version", "2");
        Assert.True(Patcher.IsNewInstall());

        Patcher.Clear();
        Assert.False(Patcher.IsNewInstall());
        Patcher.ClearPackageVersion();
        Assert.False(File.Exists(Path.Combine(PatchDir, "package_version")));
    }

    [Fact]
    public void TheLazyPatternIsThePreferenceOrLazyWithTheUnusedLanguages()
    {
        // With "chs" as the only language none is unused, so the pattern is the bare "_lazy".
        using var languages = new Gorsel.Framework.Tests.Localization.LocalizationFixture();
        languages.Languages = ["chs"];
        Assert.Equal("_lazy", Patcher.GetCurrentLazyRegex());

        LocalizationManager.Reset(null);
        using var three = new Gorsel.Framework.Tests.Localization.LocalizationFixture();
        // "chs" is in use, so the other two are added: a name ending in ".k.chf" now counts as
        // lazy while one ending in ".k.chs" does not.
        three.Languages = ["chs", "chts", "chf"];
        Assert.Equal(@"(_lazy)|(\.k\.(chts|chf)$)", Patcher.GetCurrentLazyRegex());

        // A stored preference replaces the whole pattern, language part included.
        Preferences.SetString(Patcher.kLazyResRegexStr, "_later");
        Assert.Equal("_later", Patcher.GetCurrentLazyRegex());
    }

    [Fact]
    public void TheDamageCountStartsAgainAfterEveryCheck()
    {
        // One report on each side of a restart adds up to 2 because the count lives in the
        // preferences. The check removes the key, so asking twice gives true, then false.
        Patcher.SetFileDamaged("a.k");
        RestartProcess();
        Patcher.SetFileDamaged("a.k");
        Assert.Equal(2, Preferences.GetInt(Patcher.kPatchDamagedFileCountKey, 0));
        Assert.True(Patcher.IsPatchDamaged());
        Assert.False(Preferences.HasKey(Patcher.kPatchDamagedFileCountKey));
        Assert.False(Patcher.IsPatchDamaged());
    }

    [Fact]
    public void TheFatalClearDeletesThePatchFolderOnly()
    {
        Write(Path.Combine(PatchDir, "ui"), "a.k", "a");
        Write(AppDir, "keep.k", "k");
        Preferences.SetInt(Patcher.kOriPatchEnableKey, 1);

        // The folder itself goes, unlike with ClearPatchFiles, which leaves an empty one. Package
        // files and the saved switch are untouched.
        Patcher.ClearDocFiles();

        Assert.False(Directory.Exists(PatchDir));
        Assert.True(File.Exists(Path.Combine(AppDir, "keep.k")));
        Assert.Equal(1, Preferences.GetInt(Patcher.kOriPatchEnableKey, 0));
    }

    [Fact]
    public void ClearingThePatchFilesEmptiesTheFolderOrCreatesIt()
    {
        // The first call finds no folder and creates it; the second has a nested folder and a
        // loose file to remove.
        Patcher.ClearPatchFiles();
        Assert.True(Directory.Exists(PatchDir));
        Write(Path.Combine(PatchDir, "ui"), "a.k", "a");
        Write(PatchDir, "patch_version", "v");

        Patcher.ClearPatchFiles();

        Assert.True(Directory.Exists(PatchDir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(PatchDir));
    }

    [Fact]
    public void TheHeadCodeIsDecryptedWithTheKeySetting()
    {
        ExpectLog("head code could not be read");
        CipherKeys.HeadConfigKey = "0123456789abcdef";
        // Builds the form the reader expects: encrypted JSON as base64 text, in ASCII bytes. The
        // 16-character key gives AES a 128-bit key.
        byte[] Body(string json, string key) => Encoding.ASCII.GetBytes(AES.AESEncryptStringToBase64(json, Encoding.ASCII.GetBytes(key)));

        Assert.Equal("1", Patcher.GetHeadCodeFromTxt(Body("""{"a": "1"}""", "0123456789abcdef"))!["a"]!.GetValue<string>());
        // This decrypts well but holds a number instead of an object, so the result is null.
        Assert.Null(Patcher.GetHeadCodeFromTxt(Body("[1]", "0123456789abcdef")));
        // A body made with the default key is refused while another key is set, so there is no
        // fallback to the default.
        Assert.Null(Patcher.GetHeadCodeFromTxt(Body("""{"a": "1"}""", CipherKeys.DefaultHeadConfigKey)));
        Assert.DoesNotContain(Log, l => l.Message.Contains("0123456789abcdef", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePackageSizeSumsThePackageAndExpansionLists()
    {
        // The third field is the size in bytes. The package's 1048576 plus the expansion's 524288
        // is 1572864, which is 1.5 MB at 1048576 bytes each.
        Patcher.appPatchInfo = PatchInfo.Parse("a.k|0123456789abcdef0123456789abcdef|1048576||")!;
        Assert.Equal(1048576, Patcher.GetPkgResSize());
        Patcher.obbPatchInfo = PatchInfo.Parse("b.k|0123456789abcdef0123456789abcdef|524288||")!;
        Assert.Equal(1.5f, LuaToolkit.GetPkgResSizeMB());
    }

    [Fact]
    public void TheBundleNoticesCountDamageInThePreferencesAndReadThePatchTexts()
    {
        Patcher.LoadPatchTexts("key\ttext\nstring\tstring\nfileDamaged\tBroken\n");
        IPatchNotices notices = new PatcherNotices();
        notices.SetFileDamaged("ui/a.k");

        Assert.Equal(1, Preferences.GetInt(Patcher.kPatchDamagedFileCountKey, 0));
        Assert.Equal("Broken", notices.GetPatchText("fileDamaged", ""));
        // The loaded table has no "btnCancel" row, so the caller's default comes back.
        Assert.Equal("x", notices.GetPatchText("btnCancel", "x"));
        global::Framework.Download.DownloadConst.ShowDamageFileTip = false;
        Assert.False(notices.ShowDamageFileTip);
    }
}

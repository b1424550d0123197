/*
 * Covers Patcher's in-memory and saved state without a server: the patch texts, the choice between
 * the package's list and the server's, the switch and server mark across a restart, the damage
 * count and the error flag. Each test sets state through Patcher's static members and reads it
 * back through them.
 */
using Framework.Patch;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatcherTests : AppTestBase
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void PatchTextsAreUnescapedAndTheLaterRowWins()
    {
        ExpectLog("unknown escape");
        // The doubled backslashes reach the parser as a backslash and a letter, so the parser does
        // the unescaping. It leaves an unknown escape such as \q as it stands and names the row in
        // a warning.
        Patcher.LoadPatchTexts("key\ttext\nstring\tstring\ntipTitle\tOld\ntipTitle\tLine one\\nline two\\u0021\nplain\tA \\q B\n");

        Assert.Equal("Line one\nline two!", Patcher.GetPatchText("tipTitle", "tip"));
        // No row has this key, so the default is returned, and it is unescaped too: \t becomes a
        // tab.
        Assert.Equal("Fatal\tPatch", Patcher.GetPatchText("patchError", "Fatal\\tPatch"));
        Assert.Equal("A \\q B", Patcher.GetPatchText("plain", ""));
        Assert.Contains(Log, l => l.Type == LogType.Warning && l.Message.Contains("\"plain\""));
    }

    [Fact]
    public void TheCurrentListIsTheServerListOnlyWhilePatchingIsOnAtBothSwitches()
    {
        var app = PatchInfo.Parse($"a.k|{Md5}|1||")!;
        var svr = PatchInfo.Parse($"b.k|{Md5}|2||")!;
        Patcher.appPatchInfo = app;
        Patcher.svrPatchInfo = svr;

        Assert.False(Patcher.IsPatchEnabled());
        Assert.Same(app, Patcher.GetCurrentPatchInfo());

        Patcher.SetPatchConfig(true);
        Assert.Same(svr, Patcher.GetCurrentPatchInfo());

        // The saved switch is still on here; turning off this second one is enough to fall back to
        // the package's list.
        Patcher.ForerunnerPatchEnable = false;
        Assert.Same(app, Patcher.GetCurrentPatchInfo());
    }

    [Fact]
    public void TheSwitchAndMarksSurviveARestartThroughThePreferences()
    {
        Patcher.SetPatchConfig(true);
        // A null mark must be accepted; the later "s2" replaces it.
        Patcher.SetAndSaveSvrMark(null);
        Patcher.SetAndSaveSvrMark("s2");
        Preferences.Save();

        RestartProcess();

        Assert.True(Patcher.OriPatchEnable);
        Assert.Equal("s2", Patcher.PatchSvrMark);
    }

    [Fact]
    public void DamageReportsCountUntilTheNextCheck()
    {
        Patcher.SetFileDamaged("a.k");
        Patcher.SetFileDamaged("b.k");

        Assert.True(Patcher.IsPatchDamaged());
        Assert.False(Patcher.IsPatchDamaged());
    }

    [Fact]
    public void TheErrorFlagIsSetAndCleared()
    {
        Patcher.SetPatchError();
        Assert.True(Patcher.PatchError);
        Patcher.ResetPatchError();
        Assert.False(Patcher.PatchError);
    }
}

/*
 * Tests the helper functions that LuaToolkit offers to scripts, among them frame rate, runtime
 * data, language paths, web addresses, identifiers, hashes and object activation. Most tests call
 * the static methods from C#, and the last one runs Lua code in the game's main state. Tests that
 * need a running game call UseLooseScripts, then StartGame, and some then advance frames through
 * Host.
 */
using System.Text.RegularExpressions;
using Framework;
using Framework.Lua;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Tools;

public sealed class LuaToolkitTests : StewardTestBase
{
    [Theory]
    [InlineData(0, 30)]
    [InlineData(-5, 30)]
    [InlineData(45, 45)]
    public void SetTargetFrameRateFallsBackToTheDefault(int asked, int expected)
    {
        GameConfig.Initialize();
        LuaToolkit.SetTargetFrameRate(asked);
        Assert.Equal(expected, LuaToolkit.GetTargetFrameRate());
    }

    [Fact]
    public void RuntimeDataIsReadOnceWithClearAndSurvivesAReload()
    {
        UseLooseScripts();
        Steward steward = StartGame();
        // A null key is ignored on writing, and reading it gives null.
        LuaToolkit.SetRuntimeData(null, "ignored");
        LuaToolkit.SetRuntimeData("k", "v");
        // The reload is given three frames to run before the value is read, so the reads show that
        // the value outlives it. The read with clear returns the value and removes it, so the next
        // one gives null.
        LuaToolkit.ReloadGame();
        Host.RunFrames(3);
        Assert.Equal("v", LuaToolkit.GetRuntimeData("k"));
        Assert.Equal("v", LuaToolkit.GetRuntimeData("k", clear: true));
        Assert.Null(LuaToolkit.GetRuntimeData("k"));
        Assert.Null(LuaToolkit.GetRuntimeData(null));
        Assert.NotNull(steward);
    }

    [Theory]
    [InlineData("th", "Localization/ResLanguage_th")]
    [InlineData("chs", "Localization/ResLanguage_chs")]
    public void LanguagePathOfKnownCodes(string code, string expected) =>
        Assert.Equal(expected, LuaToolkit.GetLuaLanguagePath(code));

    /// <summary>
    /// The code becomes part of a path, so one that could lead out of the Localization folder is
    /// refused. "th/../../x" starts with a known code, which shows that checking the beginning is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("th/../../x")]
    [InlineData("")]
    public void LanguagePathRefusesCodesThatNameNoLanguage(string code) =>
        Assert.Throws<ArgumentException>(() => LuaToolkit.GetLuaLanguagePath(code));

    [Fact]
    public void LocalPatchVersionOutsideBundleMode()
    {
        UseLooseScripts();
        Assert.Equal(500000, LuaToolkit.GetLocalPatchVersionLCR());
    }

    /// <summary>
    /// On Unix, .NET parses "/usr/bin/xterm" as an absolute file address, so requiring an absolute
    /// address would not be enough and the scheme has to be checked. The exception must quote the
    /// refused text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("not a url")]
    [InlineData("/usr/bin/xterm")]
    public void OpenUrlAcceptsOnlyWebAddresses(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => LuaToolkit.EngineOpenURL(url));
        Assert.Contains(url, e.Message);
    }

    [Fact]
    public void OpenDataUuidHasItsFixedStructure()
    {
        // The 59 digits are 32 that change with the time, 16 that hold the other two arguments as
        // eight digits each, and 11 that rearrange the time itself. Here 1 becomes 00000001,
        // followed by 7ffffffe.
        string id = OpenDataUuid.Create(0x0123456789aL, 1, 0x7ffffffe);
        Assert.Equal(59, id.Length);
        Assert.Matches(new Regex("^[0-9a-f]{59}$"), id);
        Assert.Equal("000000017ffffffe", id[32..48]);
        // The time's first six digits go to the end, reversed.
        Assert.Equal("6789a" + "543210", id[48..]);
        Assert.Equal(id, OpenDataUuid.Create(0x0123456789aL, 1, 0x7ffffffe));
        Assert.NotEqual(id[..32], OpenDataUuid.Create(0x0123456789bL, 1, 0x7ffffffe)[..32]);
    }

    /// <summary>
    /// Two calls in a row can fall in the same millisecond, so the difference has to come from
    /// digits 32 to 47, which do not depend on the time.
    /// </summary>
    [Fact]
    public void OpenDataUuidsOfTheSameMillisecondDiffer() =>
        Assert.NotEqual(LuaToolkit.GetOpenDataUUID()[32..48], LuaToolkit.GetOpenDataUUID()[32..48]);

    [Fact]
    public void IdentifiersAndHashes()
    {
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), LuaToolkit.GetGUID());
        // This is the well-known MD5 test value for "abc", in lower-case hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", LuaToolkit.md5("abc"));
        Assert.Equal(Environment.Is64BitProcess ? "lua64" : "lua32", LuaToolkit.GetLuaBundleFolder(LuaToolkit.Is64Bit()));
        Assert.Equal("lua32", LuaToolkit.GetLuaBundleFolder(false));
    }

    [Fact]
    public void SetGoActiveDoesNotReactivateAnActiveObject()
    {
        var obj = new SceneObject("o");
        var counter = obj.AddComponent<EnableCounter>();
        // Adding the component may already have enabled it, so later counts are compared with this
        // starting value, not with 0.
        int enables = counter.Enables;
        LuaToolkit.SetGoActive(obj, 1);
        Assert.Equal(enables, counter.Enables);
        LuaToolkit.SetGoActive(obj, 0);
        Assert.False(obj.ActiveSelf);
        // 7 activates the object just as 1 would, so the argument is not limited to 0 and 1. The
        // null object at the end must be accepted without an exception.
        LuaToolkit.SetGoActive(obj, 7);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(enables + 1, counter.Enables);
        LuaToolkit.SetGoActive(null, 1);
    }

    [Fact]
    public void QuitApplicationStopsTheGame()
    {
        UseLooseScripts();
        StartGame();
        LuaToolkit.QuitApplication();
        // The game counts as stopped as soon as the call returns, while the application's own
        // quitting may take further frames.
        Assert.True(Steward.IsGameStopped);
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 120));
    }

    [Fact]
    public void ReadFileBytesOfAMissingFileIsEmpty()
    {
        // A missing file gives an empty array, so callers get neither null nor an exception.
        Assert.Empty(LuaToolkit.ReadFileBytes("config/none.txt"));
        Assert.False(LuaToolkit.hideCurrencyImageInVrqPlatform());
    }

    private sealed class EnableCounter : Component
    {
        public int Enables;

        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void ScriptsReadTheDeviceModelAndShaderLevelButNeverTheHostName()
    {
        UseLooseScripts();
        StartGame();
        object?[] r = LuaModule.Instance.MainState!.DoString(
            "local T = Framework.Tools.LuaToolkit return T.GetDeviceModel(), T.GetGraphicsShaderLevel()");
        Assert.Equal(SystemInfo.DeviceModel, r[0]);
        Assert.NotEqual(Environment.MachineName, r[0]);
        // The script receives the shader level as text, so the expected number is formatted
        // independently of the machine's culture.
        Assert.Equal(SystemInfo.GraphicsShaderLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), r[1]);
    }
}

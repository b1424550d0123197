/*
 * Tests how HeadConfig turns an encrypted body into switches. Body encrypts JSON with a test key
 * and encodes it as base64; HeadConfig.Parse reverses that and returns null for a body it refuses,
 * and Resolve merges the entries that apply to a package version. The key is static state in
 * CipherKeys, set in the constructor and cleared in Dispose.
 */
using System.Text;
using Framework.Patch;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Patch;

public sealed class HeadConfigTests : IDisposable
{
    /// <summary>
    /// 16 ASCII characters, a valid AES key length. The wrong key used further down has the same
    /// length, so it fails by its value and not by its size.
    /// </summary>
    private const string TestKey = "t3stK3yForHeadCf";

    public HeadConfigTests() => CipherKeys.HeadConfigKey = TestKey;

    /// <summary>
    /// The key is static and would otherwise carry over into tests of other classes.
    /// </summary>
    public void Dispose() => CipherKeys.HeadConfigKey = null!;

    private static byte[] Body(string json, string key = TestKey) =>
        Encoding.ASCII.GetBytes(AES.AESEncryptStringToBase64(json, Encoding.ASCII.GetBytes(key)));

    public static TheoryData<int, bool> RangeCases => new()
    {
        { 99, false }, { 100, true }, { 199, true }, { 200, false },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void AnEntryAppliesFromItsMinimumUpToButNotIncludingItsMaximum(int packageLcr, bool applies)
    {
        // One bound is a JSON number and the other a string, so both forms must be read. The range
        // is half open: 199 applies and 200 does not.
        var config = HeadConfig.Parse(Body("[{\"version_min\": 100, \"version_max\": \"200\", \"spmark\": \"beta\"}]"))!;

        config.Resolve(packageLcr);

        Assert.Equal(applies, config.isSpMarkExist);
        Assert.Equal(applies ? "beta" : "", config.spMark);
        // The range keys steer the merge and are not merged themselves, even when the entry
        // applies.
        Assert.False(config.Merged.ContainsKey("version_min"));
    }

    /// <summary>
    /// The value is compared as text, so the number 0 and the string "0" both switch the patch off.
    /// The literal false leaves it on, because its text is not "0".
    /// </summary>
    [Theory]
    [InlineData("\"0\"", true, false)]
    [InlineData("0", true, false)]
    [InlineData("false", true, true)]
    [InlineData("\"1\"", true, true)]
    public void PatchIsOffOnlyForTheTextZero(string value, bool exists, bool enabled)
    {
        var config = HeadConfig.Parse(Body($"[{{\"patch\": {value}}}]"))!;
        config.Resolve(1);
        Assert.Equal(exists, config.isPatchEnableExist);
        Assert.Equal(enabled, config.patchEnable);
    }

    /// <summary>
    /// Of five array elements three are objects, hence three entries. The unreadable "many" does
    /// not make parsing fail; whether its entry applies cannot be seen here, since "c" overwrites
    /// "b" either way.
    /// </summary>
    [Fact]
    public void LaterEntriesOverwriteEarlierOnesAndNonObjectsAreSkipped()
    {
        var config = HeadConfig.Parse(Body(
            "[{\"headlua\": \"1\", \"luacode\": \"a\", \"x\": 1}, 5, \"s\", {\"luacode\": \"b\", \"version_max\": \"many\"}, {\"luacode\": \"c\"}]"))!;

        config.Resolve(10);

        Assert.Equal(3, config.Entries.Count);
        Assert.True(config.headLuaEnabled);
        Assert.Equal("c", config.luaCode);
        // The number 1 comes back as text. A missing key and a null map both give null.
        Assert.Equal("1", HeadConfig.GetConfig(config.Merged, "x"));
        Assert.Null(HeadConfig.GetConfig(config.Merged, "y"));
        Assert.Null(HeadConfig.GetConfig(null, "x"));
    }

    [Fact]
    public void ABodyThatIsNotBase64IsAValidConfigurationWithoutSwitches()
    {
        // The "!" is outside the base64 alphabet. Such a body gives an empty configuration, not
        // the null that a failed decryption gives.
        var config = HeadConfig.Parse(Encoding.ASCII.GetBytes("not base64 at all!"))!;
        config.Resolve(1);
        Assert.Empty(config.Entries);
        Assert.False(config.isPatchEnableExist);
    }

    [Fact]
    public void AWrongKeyOrBadJsonIsInvalidAndNothingSecretIsLogged()
    {
        var log = new List<string>();
        void Handler(string message, string _, Gorsel.Engine.Core.LogType __) => log.Add(message);
        Gorsel.Engine.Core.EngineLog.MessageReceived += Handler;
        try
        {
            // Three ways to be refused: another key, JSON cut off before its closing brackets, and
            // no body at all.
            Assert.Null(HeadConfig.Parse(Body("[{\"luacode\": \"secret-code\"}]", "anotherKey123456")));
            Assert.Null(HeadConfig.Parse(Body("[{\"luacode\": \"secret-code\"")));
            Assert.Null(HeadConfig.Parse(null));
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later tests.
            Gorsel.Engine.Core.EngineLog.MessageReceived -= Handler;
        }
        Assert.DoesNotContain(log, l => l.Contains("secret-code") || l.Contains(TestKey) || l.Contains(CipherKeys.DefaultHeadConfigKey));
    }

    [Fact]
    public void TheDefaultKeyDoesNotOpenABodyMadeWithTheSetting()
    {
        byte[] body = Body("[{\"spmark\": \"x\"}]");
        // Drops the test key after the body was made with it, so Parse has to work without that
        // key.
        CipherKeys.HeadConfigKey = null!;
        Assert.Null(HeadConfig.Parse(body));
    }

    public static TheoryData<string> UnreadableJson => new()
    {
        """[{"patch": "1", "patch": "0"}]""",
        """[{"spmark": "a"}, {"x": {"y": 1, "y": 2}}]""",
        """[{"luacode": "\ud800"}]""",
        """[{"x": ["ok", {"y": "\udc00 alone"}]}]""",
        """[{"\ud800": "a key alone"}]""",
    };

    [Theory]
    [MemberData(nameof(UnreadableJson))]
    public void ADuplicateKeyOrALoneSurrogateRefusesTheWholeConfigurationWithOneErrorLine(string json)
    {
        var log = new List<(string Message, Gorsel.Engine.Core.LogType Type)>();
        void Handler(string message, string _, Gorsel.Engine.Core.LogType type) => log.Add((message, type));
        Gorsel.Engine.Core.EngineLog.MessageReceived += Handler;
        try
        {
            Assert.Null(HeadConfig.Parse(Body(json)));
        }
        finally
        {
            Gorsel.Engine.Core.EngineLog.MessageReceived -= Handler;
        }
        var line = Assert.Single(log);
        Assert.Equal(Gorsel.Engine.Core.LogType.Error, line.Type);
        Assert.Contains("head configuration", line.Message);
    }
}

/*
 * Checks the static members of SallowSDK as C# code calls them: key event lines, the log mask,
 * user data, platform data, the channel id and the life of the facade object. Tests begin before
 * InitSDK has run and call it where they need it. RestartProcess plays a new run of the game: the
 * log mask survives it through Preferences, while user data, the cached channel id and the address
 * opt-in do not.
 */
using Brisle;
using Framework.SDK;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.SDK;

public sealed class SallowSDKTests : AppTestBase
{
    /// <summary>
    /// Filters Messages anew at each access and cuts off the prefix, leaving type|name|arguments to
    /// compare.
    /// </summary>
    private List<string> KeyEvents => Messages.Where(m => m.StartsWith("SDK: key event ", StringComparison.Ordinal))
        .Select(m => m["SDK: key event ".Length..]).ToList();

    [Fact]
    public void InitSdkCreatesTheFacadeOnTypeSdkAndInitialisesTheAdapter()
    {
        SallowSDK.InitSDK();
        SceneObject? container = SceneObject.Find(SallowSDK.NOTIFY_OBJ_NAME);
        Assert.NotNull(container);
        Assert.Same(SallowSDK.Instance, container!.GetComponent<SallowSDK>());
        Assert.Contains("SDK: stand-alone adapter initialised", Messages);
    }

    /// <summary>
    /// A null name adds nothing, while an empty one still adds its separator: download against
    /// download|. A null argument stays as an empty field, so a, null, c gives a||c.
    /// </summary>
    [Theory]
    [InlineData("patch", "patch_start", new[] { "a", null, "c" }, "patch|patch_start|a||c")]
    [InlineData("client_error", "assetbundle_manifest_error", null, "client_error|assetbundle_manifest_error")]
    [InlineData("download", null, null, "download")]
    [InlineData("download", "", null, "download|")]
    public void KeyEventLines(string type, string? sub, string?[]? args, string line)
    {
        SallowSDK.LogKeyEvent(type, sub, args);
        Assert.Equal([line], KeyEvents);
    }

    /// <summary>
    /// The login_role_finish line is still written and only then is its type turned off, so "after"
    /// is dropped while the patch line passes.
    /// </summary>
    [Fact]
    public void RoleLoginEndsConversionLinesForGoodUntilEnabledAgain()
    {
        SallowSDK.LogConversionEvent("lua_start");
        SallowSDK.LogConversionEvent("login_role_finish");
        SallowSDK.LogConversionEvent("after");
        SallowSDK.LogKeyEvent("patch", "still", null);
        Assert.Equal(["conversion|lua_start", "conversion|login_role_finish", "patch|still"], KeyEvents);

        // The mask is stored, so next_run is dropped even after the restart. SetLogMask with true
        // turns the type on again, and that is stored too, as a null entry.
        RestartProcess();
        SallowSDK.LogConversionEvent("next_run");
        Assert.True(SallowSDK.IsLogDisabled("conversion"));
        SallowSDK.SetLogMask("conversion", true);
        Assert.False(SallowSDK.IsLogDisabled("conversion"));
        RestartProcess();
        Assert.False(SallowSDK.IsLogDisabled("conversion"));
        Assert.Contains("\"conversion\":null", Preferences.GetString(SallowSDK.kLogMaskKey));
        Assert.DoesNotContain("conversion|next_run", KeyEvents);
    }

    [Fact]
    public void PatchEventsJoinTheirArgumentsAfterTheName()
    {
        SallowSDK.LogPatchEvent("patch_version_error", "http://v/patch_version_windows", "Not Found", "404");
        Assert.Equal(["patch|patch_version_error|http://v/patch_version_windows|Not Found|404"], KeyEvents);
    }

    [Fact]
    public void UserDataMergesKeyByKeyAndEndsWithTheProcess()
    {
        // An overwritten key keeps its place: a becomes 3 but stays ahead of b. The 12 remains a
        // number in the JSON and is read back as text.
        SallowSDK.AddUserData("""{"a":"1"}""");
        SallowSDK.AddUserData("""{"b":"2", "patch_version": 12}""");
        SallowSDK.AddUserData("""{"a":"3"}""");
        Assert.Equal("""{"a":"3","b":"2","patch_version":12}""", SallowSDK.GetUserData());
        Assert.Equal("12", SallowSDK.GetUserValue("patch_version"));
        Assert.Equal("", SallowSDK.GetUserValue("missing"));

        RestartProcess();
        Assert.Equal("{}", SallowSDK.GetUserData());
    }

    [Fact]
    public void TheStandAloneAdapterFillsPlatformDataWithAnInstallIdAndNoMachineAddress()
    {
        Assert.Equal("{}", SallowSDK.GetPlatformData());
        SallowSDK.InitSDK();
        var data = new SallowBaseData();
        data.StringToData(SallowSDK.GetPlatformData(), true);
        // The address key is present with an empty value rather than left out, and the install id
        // serves as the device id.
        Assert.Equal(["mac_address", "sdk_name", "channel_id", "native_device_id"], data.attMap.Keys);
        Assert.Equal("", data.GetData("mac_address"));
        Assert.Equal("dummy", data.GetData("channel_id"));
        Assert.Equal(InstallId.Get(), data.GetData("native_device_id"));
    }

    [Fact]
    public void TheMachineAddressIsSentOnlyWhenOptedIn()
    {
        // Has to be set before InitSDK, which is when the platform data is filled.
        BonjourDummy.ShareMacAddress = true;
        SallowSDK.InitSDK();
        var data = new SallowBaseData();
        data.StringToData(SallowSDK.GetPlatformData(), true);
        Assert.Equal(WindowsHelper.GetMac(), data.GetData("mac_address"));
        RestartProcess();
        Assert.False(BonjourDummy.ShareMacAddress);
    }

    /// <summary>
    /// In the last case the empty address is skipped, the second is taken and put in upper case,
    /// and the third is ignored.
    /// </summary>
    public static TheoryData<string[], string> MacCases => new()
    {
        { [], "" },
        { ["", ""], "" },
        { ["", "0a1bff000102", "aabbccddeeff"], "0A1BFF000102" },
    };

    [Theory]
    [MemberData(nameof(MacCases))]
    public void GetMacAnswersTheFirstNonEmptyAddressInUpperCaseHex(string[] addresses, string expected) =>
        Assert.Equal(expected, WindowsHelper.GetMac(addresses.Select(a => new FakeInterface(a))));

    [Fact]
    public void TheChannelIdIsReadOnceAndKeptEvenWhenEmpty()
    {
        // Reading before InitSDK caches the empty answer, and InitSDK does not replace it. After
        // the restart InitSDK comes first and dummy is read, so callers must initialise before
        // they ask.
        Assert.Equal("", SallowSDK.GetChannelID());
        SallowSDK.InitSDK();
        Assert.Equal("", SallowSDK.GetChannelID());
        RestartProcess();
        SallowSDK.InitSDK();
        Assert.Equal("dummy", SallowSDK.GetChannelID());
    }

    [Fact]
    public void TheStandAloneAdapterAnswersLikeAPackageWithoutThePublisherLayer()
    {
        Assert.Equal("_error", SallowSDK.DoAnyFunction("anything", "{}"));
        Assert.Equal("_error", SallowSDK.GetPexChannelID());
        Assert.True(SallowSDK.IsEnginePackage());
        Assert.True(SallowSDK.IsUseVeskBonjour());
        Assert.True(SallowSDK.IsSupportAccountSwitch());
        Assert.Equal("dummy", SallowSDK.GetCurrentActivityChannel());
        Assert.Equal("vesk", BonjourWindowsHelper.GetChannelID());
    }

    [Fact]
    public void DestroyingTheFacadeReleasesTheNativeSdkAndTheNextUseMakesANewOne()
    {
        SallowSDK first = SallowSDK.Instance;
        EngineObject.Destroy(first.SceneObject);
        // Runs a frame so that a destruction put off until then is done before the checks.
        Host.RunFrame();
        Assert.Contains("SDK: stand-alone adapter Destory", Messages);
        Assert.NotSame(first, SallowSDK.Instance);
        Assert.NotNull(SallowSDK.Instance.notifyReceiver);
    }

    [Fact]
    public void ACallbackOfAClosedScriptStateCountsAsNoneAndEventsWaitForTheNextOne()
    {
        NotifyReceiver receiver = SallowSDK.Instance.notifyReceiver;
        var lua = new LuaState();
        lua.OpenBaseLibraries();
        SallowSDK.SetLuaEventCallback((LuaFunction)lua.DoString("return function() end")[0]!);
        // The callback stays registered but its state is closed. The login event is therefore
        // cached, and the next SetLuaEventCallback delivers it as code 1 with the text "kept" and
        // empties the cache.
        lua.Dispose();
        receiver.NotifyLogin("kept");
        Assert.Equal(1, receiver.CachedEventCount);

        using var next = new LuaState();
        next.OpenBaseLibraries();
        next.DoString("got = ''");
        SallowSDK.SetLuaEventCallback((LuaFunction)next.DoString("return function(t, s) got = got .. t .. s end")[0]!);
        Assert.Equal("1kept", next.DoString("return got")[0]);
        Assert.Equal(0, receiver.CachedEventCount);
    }

    private sealed class FakeInterface(string hex) : System.Net.NetworkInformation.NetworkInterface
    {
        /// <summary>
        /// An empty string gives an address of no bytes, which prints as empty text;
        /// PhysicalAddress prints its bytes as upper-case hex without separators.
        /// </summary>
        public override System.Net.NetworkInformation.PhysicalAddress GetPhysicalAddress() =>
            new(Convert.FromHexString(hex));

        public override string Name => "fake";
    }
}

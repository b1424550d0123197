/*
 * Drives the SallowSDK facade from two sides: Lua chunks call it by its namespace path, and
 * messages sent to the TypeSDK scene object play the native layer. Event tests install a Lua
 * callback that appends code=text to a global table, and Events() reads the table back joined with
 * semicolons. Tests of outgoing records swap in an adapter that stores them, which has to happen
 * before the call under test. The others judge by returned values and by the log lines in
 * Messages.
 */
using Framework.SDK;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.SDK;

/// <summary>The facade as scripts and the native layer reach it, in a started game.</summary>
public sealed class SallowSDKScriptTests : NetTestBase
{
    /// <summary>
    /// A Lua local ends with its chunk, so a Run that uses S has to start with this line.
    /// </summary>
    private const string S = "local S = Framework.SDK.SallowSDK\n";

    /// <summary>
    /// The table is global so that a later Run can read it. Events held back until now are
    /// delivered while the callback is being set, which is why the table is made first.
    /// </summary>
    private const string RecordEvents = S + """
        sdk_events = {}
        S.SetLuaEventCallback(function(t, text) sdk_events[#sdk_events + 1] = t .. '=' .. text end)
        """;

    private static string Events() => (string)Run("return table.concat(sdk_events, ';')")[0]!;

    /// <summary>An adapter that keeps what reaches the partner channel.</summary>
    private sealed class RecordingBonjour : BonjourDummy
    {
        public List<string?> BuriedPoints { get; } = [];

        public override void ReportBuriedPoint(string? data) => BuriedPoints.Add(data);
    }

    private static RecordingBonjour UseRecordingAdapter()
    {
        var adapter = new RecordingBonjour();
        SallowSDK.Instance.UseAdapter(adapter);
        return adapter;
    }

    /// <summary>
    /// Paired by index with NativeCodes, so an entry added or moved here needs the same change
    /// there: NotifyLogin gives 1, NotifyPayCancel gives 16, and both exit messages give 13.
    /// </summary>
    private static readonly string[] NativeMessages =
    [
        "NotifyLogin", "NotifyLoginCancel", "NotifyLoginFail", "NotifyLogout", "NotifyPayResult", "NotifyPayCancel",
        "NotifyUpdateFinish", "NotifyInitFinish", "NotifyRelogin", "NotifyCancelExitGame", "NotifyReceivePush",
        "NotifyUserFriends", "NotifyShareResult", "NotifyExtraFunction", "NotifyExitGame", "NotifyExitGameVesk",
        "NotifyUpgradeGuest", "NotifyProductsInfo", "NotifyPushToken", "NotifyPickImage", "NotifyGetLocation", "NotifyGetOtherMsg",
    ];

    private static readonly int[] NativeCodes = [1, 14, 15, 3, 2, 16, 4, 5, 6, 7, 8, 10, 9, 11, 13, 13, 19, 20, 21, 201, 202, 301];

    /// <summary>
    /// Without a callback, events wait in a cache that holds 21. The texts m0 to m21 show which one
    /// is lost: m21, the last to come, while the earlier ones keep their order.
    /// </summary>
    [Fact]
    public void OfTwentyTwoEarlyEventsTheFirstTwentyOneArriveInOrderOnceACallbackIsSet()
    {
        SceneObject receiver = SceneObject.Find("TypeSDK")!;
        for (int i = 0; i < NativeMessages.Length; i++)
            receiver.SendMessage(NativeMessages[i], "m" + i);
        Run(RecordEvents);
        string expected = string.Join(';', Enumerable.Range(0, 21).Select(i => NativeCodes[i] + "=m" + i));
        Assert.Equal(expected, Events());

        // Later events go straight to the callback.
        receiver.SendMessage("NotifyGetOtherMsg", "late");
        Assert.EndsWith(";301=late", Events());
    }

    [Fact]
    public void EachReceiverMessageRaisesItsEventCode()
    {
        // The callback is in place first, so the limit on waiting events does not apply and all 22
        // codes arrive.
        Run(RecordEvents);
        SceneObject receiver = SceneObject.Find("TypeSDK")!;
        foreach (string message in NativeMessages)
            receiver.SendMessage(message, "{}");
        Assert.Equal(string.Join(';', NativeCodes.Select(c => c + "={}")), Events());
    }

    [Fact]
    public void TheStandAloneLogoutAnswersThreeWithAnEmptyTextAtOnceOrWhenACallbackComes()
    {
        // This logout finds no callback, so its event waits until the next line sets one; the
        // second logout reaches the callback directly.
        Run(S + "S.Logout()");
        Run(RecordEvents);
        Run(S + "S.Logout()");
        Assert.Equal("3=;3=", Events());
    }

    [Fact]
    public void EscapeRaisesThreeHundredOneInTheFrameOfTheBackKeyCall()
    {
        Run(RecordEvents + "\nlocal back = Game.OnBackPressed\nfunction Game.OnBackPressed() sdk_events[#sdk_events + 1] = 'back'; back() end");
        var input = new ScriptedInput();
        Input.Source = input;
        input.PressKey(Key.Escape);
        Host.RunFrame();
        // Sorted, so the check does not depend on which of the two comes first within the frame.
        Assert.Equal(["301={\"other_msg_type\":\"keyCodeEsc\"}", "back"], Events().Split(';').Order(StringComparer.Ordinal));
        // The key is still down in this frame and goes up before the next one; neither may add an
        // event.
        Host.RunFrame();
        input.ReleaseKey(Key.Escape);
        Host.RunFrame();
        Assert.Equal(2, Events().Split(';').Length);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndKeptForTheNextEvent()
    {
        ExpectLog("SDK: a script callback failed");
        // n is raised before the error, so it counts calls even though they fail: 2 shows the
        // callback stayed installed after the first failure.
        Run(S + "n = 0\nS.SetLuaEventCallback(function(t) n = n + 1; error('broken') end)");
        SceneObject receiver = SceneObject.Find("TypeSDK")!;
        receiver.SendMessage("NotifyLogin", "a");
        receiver.SendMessage("NotifyLogin", "b");
        Assert.Equal(2.0, Run("return n")[0]);
    }

    [Fact]
    public void ScriptsReachTheFacadeAtItsNamespacePath()
    {
        object?[] r = Run(S + """
            S.AddUserData('{"a":"1"}')
            S.AddUserData('{"b":"2"}')
            return S.GetUserValue('a'), S.GetUserData(), S.DoAnyFunction('x', ''), S.IsEnginePackage(),
                S.GetChannelID(), S.IsLogDisabled('patch')
            """);
        Assert.Equal(["1", """{"a":"1","b":"2"}""", "_error", true, "dummy", false], r);
        // The nil keeps its place as an empty field, x||z, so the arguments after it do not shift.
        Run(S + "S.LogKeyEvent('patch', 'p', 'x', nil, 'z'); S.LogRechargeEvent('r1', '6')");
        Assert.Contains("SDK: key event patch|p|x||z", Messages);
        Assert.Contains("SDK: key event recharge|r1|6", Messages);
        Run(S + "S.Login(); S.SwitchAccount('{}'); S.SdkPay('{}'); S.GetLocation(); S.ShowUpgradeGuest()");
        Assert.Contains("SDK: stand-alone adapter ShowSwitchAccount (keys [])", Messages);
    }

    [Fact]
    public void ATokenInUserDataReachesNoLogLineAndNoDataFile()
    {
        const string Secret = "tok-S3CRET-77";
        string data = $"{{\"user_token\":\"{Secret}\",\"pay_password\":\"{Secret}\",\"user_id\":\"u1\"}}";
        Run(S + $"S.AddUserData('{data}'); S.Login('{data}'); S.SdkPay('{data}'); S.SendRoleInfoJson('{data}'); " +
            $"S.ReportBuriedPoint('{data}'); S.SendCrash('{data}'); S.SendException('{Secret}'); S.FinishTransaction('{Secret}')" +
            $"; Framework.SDK.AnalyticUtils.SendLogOrlin('e', '{data}'); Framework.SDK.AnalyticUtils.SendLogSea('e', '{data}')");
        // The token must really be stored, or the searches below would prove nothing. Saving and
        // running two frames lets pending writes reach the disk before the files are read.
        Assert.Equal(Secret, SallowSDK.GetUserValue("user_token"));
        Preferences.Save();
        Host.RunFrames(2);

        Assert.Contains("SDK: stand-alone adapter ShowLogin (keys [user_token,pay_password,user_id])", Messages);
        Assert.DoesNotContain(Messages, m => m.Contains(Secret, StringComparison.Ordinal));
        foreach (string file in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Secret, File.ReadAllText(file));
    }

    [Fact]
    public void PartnerRecordsCarryTheEventAndItsPropertiesThroughTheBuriedPointChannel()
    {
        RecordingBonjour adapter = UseRecordingAdapter();
        Run("local A = Framework.SDK.AnalyticUtils\nA.SendLogOrlin('buy', '{\"item\":\"Å\",\"n\":2}')\nA.SendLogOrlin('odd', '[1]')");
        Assert.Equal(["""{"event_name":"buy","user_info":{"item":"\u00c5","n":2}}""", """{"event_name":"odd","user_info":null}"""],
            adapter.BuriedPoints);

        // The 8200 letters make the record too long: it is logged and dropped, so the count stays
        // at 2.
        ExpectLog("OrlinLog record 'big' is");
        Run("Framework.SDK.AnalyticUtils.SendLogOrlin('big', '{\"t\":\"' .. string.rep('x', 8200) .. '\"}')");
        Assert.Equal(2, adapter.BuriedPoints.Count);
    }

    [Fact]
    public void APartnerStepWithAnIdSendsAGuideFlowRecord()
    {
        RecordingBonjour adapter = UseRecordingAdapter();
        OrlinLog.Instance.LogConversionEvent("no_such_step", 0, "", null);
        Assert.Empty(adapter.BuriedPoints);
        // Moves the clock that duration is measured with, so the record must report about 2
        // seconds or more.
        Clock.Advance(2);
        OrlinLog.Instance.LogConversionEvent("patch_start", 2, "", null);
        string record = Assert.Single(adapter.BuriedPoints)!;
        using var doc = System.Text.Json.JsonDocument.Parse(record);
        Assert.Equal("guide_flow", doc.RootElement.GetProperty("event_name").GetString());
        var info = doc.RootElement.GetProperty("user_info");
        Assert.Equal(["time", "app_id", "event", "user_unique_id", "real_package_name", "guide_id", "duration"], info.EnumerateObject().Select(p => p.Name));
        Assert.Equal(4255, info.GetProperty("app_id").GetInt32());
        Assert.Equal("guide_flow", info.GetProperty("event").GetString());
        Assert.Matches(@"^\d{1,3}___$", info.GetProperty("user_unique_id").GetString());
        Assert.Equal("___", info.GetProperty("real_package_name").GetString());
        Assert.Equal(88, info.GetProperty("guide_id").GetInt32());
        Assert.InRange(info.GetProperty("duration").GetDouble(), 1.9, 1e6);
        Assert.InRange(info.GetProperty("time").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
    }

    [Fact]
    public void KoreaConversionStepsGoThroughTheBuriedPointChannelWithTheInformationAsText()
    {
        RecordingBonjour adapter = UseRecordingAdapter();
        // The dictionary is written as JSON and then placed in the record as a string, hence the
        // escaped quotes; SendLogOrlin nests an object instead. The SeaLog call adds no record.
        KoreaLog.Instance.LogConversionEventSDK("patch_size", 0, "", new Dictionary<string, object?> { ["patch_size"] = 12, ["unit"] = "MB" });
        SeaLog.Instance.LogConversionEventSDK("patch_size", 0, "", null);
        Assert.Equal(["""{"event_name":"patch_size","user_info":"{\"patch_size\":12,\"unit\":\"MB\"}"}"""], adapter.BuriedPoints);
    }
}

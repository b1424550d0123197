/*
 * Exercises the Android adapter without a device by swapping the Java bridge for one that records
 * each call and answers from a table keyed by method name. The constructor installs it and presets
 * the activity's "toString" text, from which the adapter reads type and channel and by which the
 * SallowSDK facade chooses its adapter. Tests that need another activity change that answer before
 * they build the adapter or call InitSDK.
 */
using Framework.Plugin;
using Framework.SDK;
using Gorsel.Framework.Tests.Plugin;

namespace Gorsel.Framework.Tests.SDK;

public sealed class BonjourAndroidTests : AppTestBase
{
    private readonly RecordingJavaBridge _java = new();

    public BonjourAndroidTests()
    {
        // The bridge is static state, so it has to be in place before a test creates an adapter.
        AndroidHelper.Bridge = _java;
        _java.Results["toString"] = "com.publisher.vesk.MainActivity@1f2e";
    }

    /// <summary>
    /// Writing null as "nil" keeps a call with one null argument apart from a call with none, which
    /// gives an empty text.
    /// </summary>
    private static string Show(object?[] args) => string.Join(",", args.Select(a => a is null ? "nil" : a.ToString()));

    [Fact]
    public void EveryOperationCallsItsActivityMethodWithItsArgumentsInOrder()
    {
        var a = new BonjourAndroid();
        // Each row pairs an operation with the Java method and arguments it must produce. The rows
        // run in order and the whole call list is compared, so a missing, extra or swapped call
        // fails. ShowLogout passes no argument, while ShowSwitchAccount without one passes a
        // single null.
        var ops = new (Action Run, string Method, string Args)[]
        {
            (a.initSDK, "CallInitSDK", ""),
            (() => a.ShowLogin("L"), "CallLogin", "L"),
            (a.ShowLogout, "CallLogout", ""),
            (() => a.SendRoleInfo("T"), "CallSendPlayerInfo", "T"),
            (() => a.SendRoleInfoJson("J"), "CallSendPlayerInfoJson", "J"),
            (a.ShowPersonCenter, "CallPersonCenter", ""),
            (a.HidePersonCenter, "CallHidePersonCenter", ""),
            (a.ShowToolBar, "CallToolBar", ""),
            (a.HideToolBar, "CallHideToolBar", ""),
            (() => a.GetProductsInfo(null), "CallGetProductsInfo", "nil"),
            (() => a.PayItem("P"), "CallPayItem", "P"),
            (() => a.AddUserData("U"), "CallAddUserData", "U"),
            (() => a.GetUserData(), "CallGetUserData", ""),
            (() => a.GetUserDataByKey("k"), "CallGetUserDataByKey", "k"),
            (() => a.GetPlatformData(), "CallPlatformData", ""),
            (a.Destory, "CallDestory", ""),
            (a.ExitGame, "CallExitGame", ""),
            (() => a.DoAnyFunction("fn", "D"), "CallDoAnyFunction", "fn,D"),
            (() => a.DoPhoneInfo(), "CallPhoneInfo", ""),
            (a.ShowSwitchAccount, "CallSwitchAccount", "nil"),
            (() => a.ShowSwitchAccount("S"), "CallSwitchAccount", "S"),
            (() => a.IsSupportAccountSwitch(), "CallIsSupportSwitchAccount", ""),
            (() => a.ShowUpgradeGuest("G"), "CallUpgradeGuest", "G"),
            (() => a.LogKeyEventRaw("patch|x"), "CallLogKeyEvent", "patch|x"),
            (() => a.SendException("E"), "CallSendException", "E"),
            (() => a.SendCrash("C"), "CallSendCrash", "C"),
            (() => a.ReportBuriedPoint("B"), "CallReportBuriedPoint", "B"),
            (() => a.FinishTransaction("F"), "CallFinishTransaction", "F"),
            (() => a.PickImage("I"), "CallPickImage", "I"),
            (a.GetLocation, "CallGetLocation", ""),
        };
        foreach (var op in ops)
            op.Run();
        Assert.Equal(ops.Select(o => o.Method + "(" + o.Args + ")"), _java.Calls.Select(c => c.Method + "(" + Show(c.Args) + ")"));
        Assert.All(_java.Calls, c => Assert.Equal("(object)", c.Class));
    }

    [Fact]
    public void AnswersAreTheJavaResultsAndANullTextReadsAsEmpty()
    {
        var a = new BonjourAndroid();
        _java.Results["CallIsSupportSwitchAccount"] = true;
        _java.Results["CallDoAnyFunction"] = "answer";
        Assert.True(a.IsSupportAccountSwitch());
        Assert.Equal("answer", a.DoAnyFunction("f", null));
        // No answer is set for CallPlatformData, so this covers the null result.
        Assert.Equal("", a.GetPlatformData());
    }

    [Theory]
    [InlineData("com.publisher.vesk.MainActivity@1f2e", "MainActivity@1f2e", "vesk")]
    [InlineData("MainActivity@9", "MainActivity@9", "")]
    [InlineData("", "", "")]
    public void TheActivityTextGivesTypeAndChannel(string activity, string type, string channel)
    {
        _java.Results["toString"] = activity;
        var a = new BonjourAndroid();
        Assert.Equal((type, channel), (a.GetCurrentActivityType(), a.GetCurrentActivityChannel()));
        Assert.Contains(Messages, m => m == "GetCurrentActivityType : " + type);
    }

    [Fact]
    public void WithThePublisherLayerTheFacadeUsesTheAndroidAdapterAndInitSdkCallsNothing()
    {
        SallowSDK.InitSDK();
        Assert.IsType<BonjourAndroid>(SallowSDK.Instance.Bonjour);
        // The adapter is chosen, but InitSDK does not pass the start on to the Java side.
        Assert.DoesNotContain(_java.Calls, c => c.Method == "CallInitSDK");
        Assert.True(SallowSDK.IsUseVeskBonjour());
        Assert.False(SallowSDK.IsEnginePackage());
        SallowSDK.LogKeyEvent("patch", "p", "x");
        // The three parts are joined with bars into one argument. The filter leaves out other
        // calls made since InitSDK.
        Assert.Equal(["patch|p|x"], _java.Calls.Where(c => c.Method == "CallLogKeyEvent").Select(c => (string)c.Args[0]!));
    }

    [Fact]
    public void OnTheEnginesOwnPlayerActivityTheFacadeUsesTheStandAloneAdapterAndInitialisesIt()
    {
        // This must be set before InitSDK, which picks the stand-alone adapter because of this
        // activity name.
        _java.Results["toString"] = "com.gorsel.engine.GorselPlayerActivity@77";
        SallowSDK.InitSDK();
        Assert.IsType<BonjourDummy>(SallowSDK.Instance.Bonjour);
        Assert.Contains("SDK: stand-alone adapter initialised", Messages);
        Assert.True(SallowSDK.IsEnginePackage());
    }
}

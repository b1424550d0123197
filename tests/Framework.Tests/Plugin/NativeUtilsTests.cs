/*
 * Checks what NativeUtils sends into Java and what it returns, with a RecordingJavaBridge standing
 * in for the Android side. Most tests run a script through Run, or call NativeUtils directly, and
 * then compare the class, method and arguments that the bridge recorded. AndroidHelper.Bridge is
 * static and the calls go through it, so a test must install its bridge before the first call it
 * wants recorded. The callback tests take the proxy out of the recorded arguments, answer it on a
 * second thread and then run a host frame to see what was posted to the main thread.
 */
using Brisle;
using Framework.Plugin;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class NativeUtilsTests : NetTestBase
{
    private const string N = "local N = Framework.Plugin.NativeUtils\n";
    private const string SystemUtil = NativeUtils.JAVA_CLASS_SYSTEM_UTIL;

    /// <summary>
    /// Installs a new bridge and returns it, so that the test can seed Results or Classes before
    /// its calls and read Calls after them. A test that skips this sees the platform without Java
    /// and gets the fallback values.
    /// </summary>
    private RecordingJavaBridge UseBridge()
    {
        var bridge = new RecordingJavaBridge();
        AndroidHelper.Bridge = bridge;
        return bridge;
    }

    [Fact]
    public void WithoutThePlugInTheScriptsGetTheFallbacksAndOneLineSaysWhy()
    {
        // The callbacks share one flag, and the return list reads it last, after the calls before
        // it. A final false therefore shows that no callback ran inside its call.
        object?[] r = Run(N + """
            local called = false
            N.GetNotchHeightFullScreen(function(h) called = true end)
            N.CheckEmulator(function(v) called = true end)
            return N.ShowPromptBox(function(ok) called = true end, 't', 'm', 'ok', 'no'), N.GetBatteryState(),
                   N.GetBatteryLevel(), N.GetWIFIStrength(), N.GetScreenBrightness(), N.GetScreenRealMetrics(), called
            """);
        Host.RunFrames(2);

        // In order: prompt id -1, battery state 2, battery level 80, WIFI strength 4, brightness
        // 0.5, no metrics, and the untouched flag. Script numbers come back as doubles, hence -1.0
        // where the C# call gives -1.
        Assert.Equal([-1.0, 2.0, 80.0, 4.0, 0.5, null, false], r);
        Assert.Single(Messages, m => m.StartsWith("AndroidJavaClass Not Supported : " + SystemUtil, StringComparison.Ordinal));
    }

    [Fact]
    public void OnAPlatformWithJavaAMissingClassIsAnErrorAtEveryLookup()
    {
        RecordingJavaBridge bridge = UseBridge();
        // The player class stays available so that only the utility class is missing; its lookup
        // returns null while HasJava is still true.
        bridge.Classes = [AndroidHelper.PlayerClassName];
        ExpectLog("AndroidJavaClass Not Supported : " + SystemUtil);

        Assert.Equal(-1, NativeUtils.ShowPromptBox(_ => { }, "t", "m", "ok", "no"));
        NativeUtils.SetSpinnerVisible(true);

        // Two calls give two log lines, unlike the platform without Java, where repeated calls log
        // a single line for this class.
        Assert.Equal(2, Log.Count(l => l.Message == "AndroidJavaClass Not Supported : " + SystemUtil));
        Assert.Empty(bridge.Calls);
    }

    [Fact]
    public void AFoundClassIsLookedUpOnceAndEveryCallPassesTheActivityFirst()
    {
        RecordingJavaBridge bridge = UseBridge();
        NativeUtils.ShowNotice("hi", true);
        NativeUtils.ClosePromptBox(7);
        NativeUtils.ShowSubpkgProgress(0.25f, "1/4");

        // Three calls but one lookup of this class, so its handle must be kept between calls. The
        // filter ignores lookups of other classes, such as the player class that supplies the
        // activity.
        Assert.Single(bridge.Lookups, SystemUtil);
        Assert.Equal(
            [("showNotice", new object?[] { bridge.Activity, "hi", true }), ("closeConfirmBox", [bridge.Activity, 7]),
             ("showSubpkgProgressDialog", [bridge.Activity, 0.25f, "1/4"])],
            bridge.Calls.Select(c => (c.Method, c.Args)));
    }

    /// <summary>
    /// Each row holds a script call, the class it must reach and the Java method name. Names are
    /// compared letter for letter, so a row has to change together with the string NativeUtils
    /// sends. ExitApp has two rows because its flag selects a different Java method.
    /// </summary>
    public static TheoryData<string, string, string> Methods => new()
    {
        { "N.ExitApp(true)", SystemUtil, "showExitConfirm" },
        { "N.ExitApp(false)", SystemUtil, "exitApp" },
        { "N.SetSpinnerVisible(true)", SystemUtil, "setSpinnerVisble" },
        { "N.SetSpinnerText('x')", SystemUtil, "setSpinnerText" },
        { "N.RestartApp()", SystemUtil, "restartApp" },
        { "N.SetScreenBrightness(0.3)", SystemUtil, "setScreenBrightness" },
        { "N.RateApp()", SystemUtil, "rateApp" },
        { "N.RefreshFile('/p')", SystemUtil, "refreshFile" },
        { "N.CloseSubpkgProgress()", SystemUtil, "closeSubpkgProgressDialog" },
        { "N.ChangeTableIcon('a', 'b', true)", SystemUtil, "changeTableIcon" },
        { "N.GetBatteryState()", NativeUtils.JAVA_CLASS_DEVICE_STATE, "getBatteryState" },
        { "N.GetWIFIStrength()", NativeUtils.JAVA_CLASS_DEVICE_STATE, "getWIFISignalStrength" },
        { "N.CheckEmulator(function() end)", NativeUtils.JAVA_CLASS_DEVICE_STATE, "checkEmulator" },
        { "N.GetNotchHeightFullScreen(function() end)", NativeUtils.JAVA_CALSS_NOTCH_FIT, "notchFitFullScreen" },
        { "N.GetNotchHeightTranslucent(function() end)", NativeUtils.JAVA_CALSS_NOTCH_FIT, "notchFitTranslucent" },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void EachOperationCallsItsJavaMethod(string call, string javaClass, string method)
    {
        RecordingJavaBridge bridge = UseBridge();
        // The bridge answers null for a method without an entry, so the two getters that return
        // numbers are given a value to bring back. The other rows need no answer.
        bridge.Results["getBatteryState"] = 1;
        bridge.Results["getWIFISignalStrength"] = 3;
        Run(N + call);
        RecordingJavaBridge.JavaCall made = Assert.Single(bridge.Calls);
        Assert.Equal((javaClass, method), (made.Class, made.Method));
        Assert.Same(bridge.Activity, made.Args[0]);
    }

    [Fact]
    public void JavaResultsComeBackUnchangedAndTheArgumentsKeepTheirOrder()
    {
        RecordingJavaBridge bridge = UseBridge();
        // The values cover an int, a float and a string. 0.75 has an exact binary form, so the
        // float becomes the double 0.75 with no rounding to allow for.
        bridge.Results["getBatteryLevel"] = 37;
        bridge.Results["getScreenBrightness"] = 0.75f;
        bridge.Results["getScreenRealMetrics"] = "1080x2400";
        bridge.Results["showConfirmBox"] = 12;

        object?[] r = Run(N + "return N.GetBatteryLevel(), N.GetScreenBrightness(), N.GetScreenRealMetrics(), N.ShowPromptBox(nil, 'T', 'M', 'Y', 'C')");
        Run(N + "N.ChangeTableIcon('main', 'alias', false)");

        Assert.Equal([37.0, 0.75, "1080x2400", 12.0], r);
        // The first five arguments are the activity and the four texts in script order. The sixth
        // is a proxy created for this call, so it can only be checked by type.
        Assert.Equal(new object?[] { bridge.Activity, "T", "M", "Y", "C" }, bridge.Single("showConfirmBox").Args[..5]);
        // The script passed nil as its callback, yet Java still receives a proxy here.
        // SetSubpkgProgressCallback differs: for nil it passes null.
        Assert.IsType<NativeUtils.AndroidBoolCallback>(bridge.Single("showConfirmBox").Args[5]);
        Assert.Equal(new object?[] { bridge.Activity, "main", "alias", false }, bridge.Single("changeTableIcon").Args);
    }

    [Fact]
    public void TheProgressCallbackIsAProxyOrNullAndAddToGalleryCallsNothing()
    {
        RecordingJavaBridge bridge = UseBridge();
        Run(N + "N.SetSubpkgProgressCallback(nil); N.SetSubpkgProgressCallback(function(b) end); N.AddToGallery('/x.png')");

        // Three script calls leave two records, which shows that AddToGallery reached no Java
        // method.
        Assert.Equal(2, bridge.Calls.Count);
        Assert.Equal(new object?[] { bridge.Activity, null }, bridge.Calls[0].Args);
        Assert.IsType<NativeUtils.AndroidBoolCallback>(bridge.Calls[1].Args[1]);
    }

    /// <summary>
    /// proxyArg is the position of the proxy in the recorded arguments, where 0 is the activity.
    /// ShowPromptBox places four texts between the two, which gives 5.
    /// </summary>
    [Theory]
    [InlineData("N.CheckEmulator(function(v) answer = v end)", 1, 1.0)]
    [InlineData("N.GetNotchHeightFullScreen(function(v) answer = v end)", 1, 88.0)]
    [InlineData("N.ShowPromptBox(function(v) answer = v end, 't', 'm', 'y', 'n')", 5, true)]
    [InlineData("N.SetSubpkgProgressCallback(function(v) answer = v end)", 1, true)]
    public void AScriptCallbackAnsweredOnAJavaThreadRunsOnTheMainThread(string call, int proxyArg, object expected)
    {
        RecordingJavaBridge bridge = UseBridge();
        Run(N + call);
        object proxy = bridge.Calls.Single().Args[proxyArg]!;

        var java = new Thread(() =>
        {
            // The proxy type decides the answer: for the notch row 88.0 is cast to 88, passed as
            // an int, and read back from the script as 88.0. The bool proxies are answered with
            // true.
            if (proxy is NativeUtils.AndroidIntCallback i)
                i.onCallback(expected is double d ? (int)d : 0);
            else
                ((NativeUtils.AndroidBoolCallback)proxy).onCallback(true);
        });
        java.Start();
        // Joining first means the callback has already returned, so an unset answer proves that it
        // was queued for the next frame rather than merely late.
        java.Join();

        Assert.False(IsSet("answer"));
        Host.RunFrame();
        Assert.Equal(expected, Run("return answer")[0]);
    }

    [Fact]
    public void ANativeCallbackRunsOnTheJavaThreadButTheMainThreadFormPostsIt()
    {
        RecordingJavaBridge bridge = UseBridge();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<(string, int)>();
        NativeUtils.ShowPromptBox(ok => threads.Add(("plain", Environment.CurrentManagedThreadId)), "t", "m", "y", "n");
        NativeUtils.ShowPromptBoxMainThread(ok => threads.Add(("main", Environment.CurrentManagedThreadId)), "t", "m", "y", "n");
        // The proxies keep call order: the plain form first, the main-thread form second. Both are
        // answered on the same Java thread, so any difference in where the callbacks run comes
        // from NativeUtils.
        var proxies = bridge.Calls.Select(c => (NativeUtils.AndroidBoolCallback)c.Args[5]!).ToList();

        var java = new Thread(() => proxies.ForEach(p => p.onCallback(false)));
        java.Start();
        java.Join();
        // Only the plain callback has run by now. The list needs no lock, because Join ends the
        // writing thread before this one reads or adds to it.
        Assert.Equal("plain", Assert.Single(threads).Item1);
        Assert.NotEqual(main, threads[0].Item2);

        Host.RunFrame();
        Assert.Equal(("main", main), threads[1]);
    }
}

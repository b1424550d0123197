/*
 * Checks the Java calls behind push strategy 1 and the release of the class handles they use. A
 * recording bridge lists lookups, calls and releases, so the tests can match each handle taken
 * with one given back, also when a Java call throws. Without a bridge the same operations are
 * dropped, with one log line.
 */
using Brisle;
using Framework.Plugin;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class PushNotificationAgentTests : NetTestBase
{
    private const string P = "local P = Framework.Plugin.PushNotificationAgent\n";

    [Fact]
    public void EachOperationCallsItsJavaMethodThroughFreshHandlesThatAreReleased()
    {
        var bridge = new RecordingJavaBridge();
        AndroidHelper.Bridge = bridge;
        const string key = "push-key-77";
        // 4294967295 is 2^32 - 1, too large for an int, so it must reach Java as a long. Strategy
        // 1 is selected first because the agent starts with none.
        Run(P + $"P.SetStrategy(1); P.Init(4294967295, '{key}'); P.BindAccount('acc'); P.UnbindAccount('acc'); P.BindTag('vip'); P.UnbindTag('vip'); P.StopNotification()");

        Assert.Equal(
            [("init", new object?[] { bridge.Activity, 4294967295L, key }), ("bindAccount", [bridge.Activity, "acc"]), ("unbindAccount", [bridge.Activity, "acc"]),
             ("bindTag", [bridge.Activity, "vip"]), ("unbindTag", [bridge.Activity, "vip"]), ("unregisterPush", [bridge.Activity])],
            bridge.Calls.Select(c => (c.Method, c.Args)));
        Assert.All(bridge.Calls, c => Assert.Equal(PushServiceBridge.JavaClass, c.Class));
        // Six operations release two handles each, which gives 12: the push class and the player
        // class that supplies the activity.
        Assert.Equal(12, bridge.Released.Count);
        // Sorting both lists ignores the order of release but keeps duplicates, so a handle looked
        // up six times must also be released six times.
        Assert.Equal(bridge.Lookups.Order(), bridge.Released.Order());
        // The key goes to Java but must not show up in the log.
        Assert.DoesNotContain(Messages, m => m.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingJavaCallReachesTheScriptAfterTheHandleIsReleased()
    {
        // The bridge records the call and then throws, so the release checked below has to happen
        // on the failure path too.
        var bridge = new RecordingJavaBridge { FailingMethod = "bindTag" };
        AndroidHelper.Bridge = bridge;
        var e = Assert.Throws<LuaException>(() => Run(P + "P.SetStrategy(1); P.BindTag('t')"));
        Assert.Contains("java.lang.RuntimeException: bindTag", e.Message, StringComparison.Ordinal);
        Assert.Contains(PushServiceBridge.JavaClass, bridge.Released);
    }

    [Fact]
    public void OnADesktopThePushHelperIsMissingAndTheCallsAreDropped()
    {
        Run(P + "P.SetStrategy(1); P.Init(1, 'k'); P.BindTag('t')");
        // Init and BindTag both find no class, yet one line is logged and neither raises an error
        // in the script.
        Assert.Single(Messages, m => m.StartsWith("AndroidJavaClass Not Supported : " + PushServiceBridge.JavaClass, StringComparison.Ordinal));
    }
}

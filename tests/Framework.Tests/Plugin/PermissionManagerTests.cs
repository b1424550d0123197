/*
 * Checks how permission codes become Android permission names and which requests reach Java. Each
 * test starts with a recording bridge installed by the constructor, runs PermissionManager from a
 * script or calls the C# classes directly, and compares the recorded calls. Codes below 37 count
 * as normal permissions: they are reported as granted and never requested, so they leave no
 * record. Two tests replace or restrict the bridge to show what happens without the Java
 * permission class.
 */
using Brisle;
using Framework.Plugin;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class PermissionManagerTests : NetTestBase
{
    private const string P = "local P = Framework.Plugin.PermissionManager\n";
    private readonly RecordingJavaBridge _bridge = new();

    /// <summary>
    /// The field initialiser runs before the base constructor and this body after it, so the bridge
    /// is installed once the base has finished its own set-up.
    /// </summary>
    public PermissionManagerTests() => AndroidHelper.Bridge = _bridge;

    /// <summary>
    /// 0 and 61 are the two ends of the valid range. Codes 34, 35, 36 and 50 show that the prefix
    /// is not always "android.permission.", so a name cannot be built by adding one fixed prefix.
    /// </summary>
    [Theory]
    [InlineData(0, "android.permission.ACCESS_LOCATION_EXTRA_COMMANDS")]
    [InlineData(34, "com.android.alarm.permission.SET_ALARM")]
    [InlineData(35, "com.android.launcher.permission.INSTALL_SHORTCUT")]
    [InlineData(36, "com.android.launcher.permission.UNINSTALL_SHORTCUT")]
    [InlineData(45, "android.permission.RECORD_AUDIO")]
    [InlineData(50, "com.android.voicemail.permission.ADD_VOICEMAIL")]
    [InlineData(61, "android.permission.UNDEFINED")]
    public void CodesNameTheirPermissions(int code, string name) => Assert.Equal(name, AN_PermissionManager.FullName(code));

    [Fact]
    public void NormalPermissionsAreGrantedWithoutAskingJavaOthersAreAsked()
    {
        // Java is set to refuse, so a true for code 16 cannot have come from the bridge.
        _bridge.Results["getPermissionSate"] = false;
        object?[] r = Run(P + "return P.IsAndroidPermissionGranted(16), P.IsAndroidPermissionGranted(45), P.IsVoiceReady(), P.IsIOSPermissionGranted(45)");

        Assert.Equal([true, false, false, true], r);
        // Four questions produce two calls: code 45 and IsVoiceReady both ask about RECORD_AUDIO,
        // while code 16 and the iOS question are answered without Java.
        Assert.Equal(2, _bridge.Calls.Count);
        Assert.All(_bridge.Calls, c =>
        {
            Assert.Equal((AN_PermissionManager.JAVA_CLASS_PERMISSION, "getPermissionSate"), (c.Class, c.Method));
            Assert.Equal([_bridge.Activity, "android.permission.RECORD_AUDIO"], c.Args);
        });
    }

    [Fact]
    public void RequestsByCodeSkipNormalPermissionsAndNameTheOthersInFull()
    {
        // 31 (VIBRATE) and 35 (INSTALL_SHORTCUT) are below 37: granted at install, never requested.
        AN_PermissionManager.RequestPermission(31, "y", "n");
        AN_PermissionManager.RequestPermission(35, "y", "n");
        Run(P + "P.RequestVoice(); P.RequestAndroidPermission('android.permission.CAMERA', 'Allow', 'Deny')");

        // Four requests leave two records. RequestVoice supplies no button texts, so null is
        // passed in both places, while a request by name passes its texts on.
        Assert.Equal(
            [new object?[] { _bridge.Activity, "android.permission.RECORD_AUDIO", null, null },
             [_bridge.Activity, "android.permission.CAMERA", "Allow", "Deny"]],
            _bridge.Calls.Select(c => c.Args));
        Assert.All(_bridge.Calls, c => Assert.Equal("requestPermission", c.Method));
    }

    [Fact]
    public void TheJsonArrayOfARequestPassesUnchangedAfterTheActivity()
    {
        const string json = "[\"android.permission.CAMERA\"]";
        Run(P + $"P.RequestAndroidPermissions('{json}')");
        Assert.Equal(new object?[] { _bridge.Activity, json }, _bridge.Single("requestPermissions").Args);
    }

    [Fact]
    public void TheRationaleAndSettingCallsTakeTheirTexts()
    {
        // Code 39 is translated to the CAMERA name before the call, and the first argument of
        // SetNotificationRationale is dropped. The two rationale calls carry no activity.
        // ShowAppSetting with texts and without them reach different Java methods.
        Run(P + "P.SetAndroidRationale(39, 'for photos'); P.SetNotificationRationale('unused', 'for reminders'); P.ShowAppSetting('T', 'M', 'Y', 'C'); P.ShowAppSetting()");
        Assert.Equal(
            [("setRationale", new object?[] { "android.permission.CAMERA", "for photos" }), ("setNotificationRationale", ["for reminders"]),
             ("showAppSettingConfirmDialog", [_bridge.Activity, "T", "M", "Y", "C"]), ("showAppSetting", [_bridge.Activity])],
            _bridge.Calls.Select(c => (c.Method, c.Args)));
    }

    [Fact]
    public void WithoutThePermissionClassOnlySetAndroidRationaleKeepsQuiet()
    {
        _bridge.Classes = [AndroidHelper.PlayerClassName];
        ExpectLog("PERMISSION: SetAndroidRationale(45) failed");
        ExpectLog("AndroidJavaClass Not Supported : " + AN_PermissionManager.JAVA_CLASS_PERMISSION);

        // With the class missing, this call logs its failure and lets the script go on, whereas
        // the query below raises an error that the script run reports as a LuaException.
        Run(P + "P.SetAndroidRationale(45, 'why')");
        var e = Assert.Throws<LuaException>(() => Run(P + "return P.IsVoiceReady()"));

        Assert.Contains("AndroidJavaClass Not Supported : " + AN_PermissionManager.JAVA_CLASS_PERMISSION, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABadCodeIsAnErrorNamingTheRange()
    {
        // 62 is the first code past the end of the range.
        var e = Assert.Throws<LuaException>(() => Run(P + "return P.IsAndroidPermissionGranted(62)"));
        Assert.Contains("a permission code is 0 to 61", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OnADesktopTheStartUpRequestIsLoggedAndRequestsNothing()
    {
        // Replaces the recording bridge from the constructor, so the request takes the path for a
        // platform without the plug-in. It has to log and return without throwing.
        AndroidHelper.Bridge = new DesktopJavaBridge();
        PermissionManager.RequestAndroidPermissions("[]");
        Assert.Contains(Messages, m => m.StartsWith("PERMISSION: request for [] (no permission plug-in", StringComparison.Ordinal));
    }
}

using Framework.SDK;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.SDK;

public sealed class SallowSDKTests : AppTestBase
{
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

    [Fact]
    public void RoleLoginEndsConversionLinesForGoodUntilEnabledAgain()
    {
        SallowSDK.LogConversionEvent("lua_start");
        SallowSDK.LogConversionEvent("login_role_finish");
        SallowSDK.LogConversionEvent("after");
        SallowSDK.LogKeyEvent("patch", "still", null);
        Assert.Equal(["conversion|lua_start", "conversion|login_role_finish", "patch|still"], KeyEvents);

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
    public void UserDataMergesAndPlatformDataIsAnEmptyObjectUnlessSet()
    {
        SallowSDK.AddUserData("""{"patch_version": 12}""");
        SallowSDK.AddUserData("""{"engine_version": "3", "download_app_url": "https://store/app"}""");
        Assert.Equal("12", SallowSDK.GetUserValue("patch_version"));
        Assert.Equal("https://store/app", SallowSDK.GetUserValue("download_app_url"));
        Assert.Equal("", SallowSDK.GetUserValue("missing"));
        Assert.Equal("{}", SallowSDK.GetPlatformData());

        var data = new SallowBaseData();
        data.StringToData("""{"sub_channel_id": "7152", "n": 3}""", true);
        data.SetData("count", 2);
        Assert.Equal("7152", data.GetData("sub_channel_id"));
        Assert.Equal("3", data.GetData("n"));
        Assert.Equal("""{"sub_channel_id":"7152","n":"3","count":"2"}""", data.DataToString());

        RestartProcess();
        Assert.Equal("", SallowSDK.GetUserValue("patch_version"));
    }
}

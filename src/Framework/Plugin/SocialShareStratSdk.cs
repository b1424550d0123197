using System.Globalization;
using Framework.Plugin.Desktop;
using Gorsel.Engine.Scene;

namespace Framework.Plugin;

/// <summary>
/// The share strategy over the share service, a component attached to the plug-in root object by
/// <see cref="Init"/> (on a desktop <see cref="ShareSdk"/>, which has no platform to share to and
/// answers every share with Fail and its reason). Nothing is shared before <see cref="Init"/>.
/// </summary>
public sealed class SocialShareStratSdk(int no) : SocialShareStratBase(no)
{
    /// <summary>The share service component; none until <see cref="Init"/>.</summary>
    public ShareSdk? ssdk;

    /// <summary>Grants the service's privacy policy, attaches a new service component to the plug-in root, sets it up and takes its share results.</summary>
    public override void Init(string appID, string appKey, string jsonConfig)
    {
        ShareSdk.SubmitPolicyGrantResult(true);
        SceneObject root = PluginManager.GetRoot() ?? throw new InvalidOperationException("SocialShareAgent.Init: the plug-in root object does not exist");
        ssdk = root.AddComponent<ShareSdk>();
        ssdk.InitSDK(appID, appKey);
        ssdk.SetPlatformConfig(jsonConfig);
        ssdk.shareHandler = OnShareResult;
    }

    /// <inheritdoc />
    public override void ShareContent(int platformType, int contentType, string title, string text, string comment, string url,
        string imaURL, string picPath, bool enableEditor)
    {
        if (ssdk == null)
            return;
        var content = new ShareContent { ShareType = contentType };
        if (!string.IsNullOrEmpty(title))
            content.Title = title;
        if (!string.IsNullOrEmpty(text))
            content.Text = text;
        if (!string.IsNullOrEmpty(comment))
            content.Comment = comment;
        if (!string.IsNullOrEmpty(url))
            content.Url = url;
        if (!string.IsNullOrEmpty(imaURL))
            content.ImageUrl = imaURL;
        if (!string.IsNullOrEmpty(picPath) && File.Exists(picPath))
            content.ImagePath = picPath;
        Share(platformType, content, enableEditor);
    }

    /// <inheritdoc />
    public override int ShareContentFull(int platformType, int contentType, string imgPath, string jsonStr, bool enableEditor)
    {
        if (ssdk == null)
            return 0;
        ShareContent content = string.IsNullOrEmpty(jsonStr) ? new ShareContent() : Desktop.ShareContent.Parse(jsonStr);
        if (!string.IsNullOrEmpty(imgPath))
            content.ImagePath = imgPath;
        content.ShareType = contentType;
        return Share(platformType, content, enableEditor);
    }

    /// <inheritdoc />
    public override void ShareContentJson(int platformType, bool enableEditor, string paramStr)
    {
        if (ssdk == null)
            return;
        Share(platformType, Desktop.ShareContent.Parse(paramStr), enableEditor);
    }

    private int Share(int platformType, ShareContent content, bool enableEditor) =>
        enableEditor ? ssdk!.ShowShareContentEditor(platformType, content) : ssdk!.ShareContent(platformType, content);

    private static void OnShareResult(int requestId, SocialShareResponseState state, string resultJson) =>
        SocialShareAgent.SendLuaEvent((int)SocialShareEventType.ShareFinish, (int)state, resultJson,
            requestId.ToString(CultureInfo.InvariantCulture), "");
}

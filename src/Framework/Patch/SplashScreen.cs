using System.Collections;
using Framework.SDK;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.Patch;

/// <summary>
/// The splash window of the first start: open for the <see cref="SplashScreenConfig.duration"/> set on
/// its template, with the partner-platform panel in place of the text panel for the sub-channel
/// <see cref="PartnerSubChannel"/>. Main thread.
/// </summary>
public static class SplashScreen
{
    /// <summary>Template of the splash window (a path under the UI folder).</summary>
    public const string SPLASH_PATH = "System/Patch/SplashScreenCanvas";

    public const int SortOrder = 50;

    /// <summary>The platform data key naming the partner sub-channel.</summary>
    public const string SubChannelKey = "sub_channel_id";

    /// <summary>The partner sub-channel that shows its own panel.</summary>
    public const string PartnerSubChannel = "7152";

    public const string kTextPanelPath = "TextPanel";
    public const string kPartnerPanelPath = "7152GamePanel";

    /// <summary>
    /// Per-frame task: opens the splash, swaps in the partner panel when the SDK's platform data
    /// names the partner sub-channel, waits the configured duration, and destroys the window. Without a
    /// panel controller or a configuration the window is destroyed in the frame it opened.
    /// </summary>
    public static IEnumerator ShowSplash()
    {
        int id = UIFactory.Instance.CreateWindow(SPLASH_PATH, null, true, SortOrder);
        UIController? controller = UIFactory.Instance.GetUI(id)?.Controller;
        if (controller != null && EngineObject.IsAlive(controller))
        {
            ApplyPlatformPanel(controller);
            SplashScreenConfig? config = controller.SceneObject.GetComponent<SplashScreenConfig>();
            if (config != null)
                yield return new WaitSeconds(config.duration);
        }
        UIFactory.Instance.DestroyUI(id);
    }

    private static void ApplyPlatformPanel(UIController controller)
    {
        var data = new SallowBaseData();
        data.StringToData(SallowSDK.GetPlatformData(), true);
        if (data.GetData(SubChannelKey) != PartnerSubChannel)
            return;
        SceneObject? text = controller.GetCom<SceneObject>(kTextPanelPath);
        SceneObject? partner = controller.GetCom<SceneObject>(kPartnerPanelPath);
        if (text == null || partner == null)
            return;
        text.SetActive(false);
        partner.SetActive(true);
    }
}

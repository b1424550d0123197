using System.Globalization;
using System.Text.Json.Nodes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Plugin.Desktop;

/// <summary>
/// The desktop's share service component: it is set up like a share SDK, but a desktop has no social
/// platform to share to, so every share and editor request gets a request id and is answered at once,
/// on the main thread, with <see cref="SocialShareResponseState.Fail"/> and a result naming the reason.
/// The app key and secret are not kept. Main thread.
/// </summary>
public sealed class ShareSdk : Component
{
    /// <summary>The reason given for every failed share.</summary>
    public const string NoPlatformReason = "no social platform to share to on this desktop";

    private int _nextRequestId;

    /// <summary>Whether the user's acceptance of the service's privacy policy was reported.</summary>
    public static bool PolicyGranted { get; private set; }

    /// <summary>Whether <see cref="InitSDK"/> ran.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The per-platform configuration text.</summary>
    public string? PlatformConfig { get; private set; }

    /// <summary>The last content asked to be shared, its platform and whether through the editor.</summary>
    public (ShareContent Content, int Platform, bool Editor)? LastShare { get; private set; }

    /// <summary>Receives each share result: request id, state, result JSON.</summary>
    internal Action<int, SocialShareResponseState, string>? shareHandler;

    /// <summary>Reports whether the user accepted the privacy policy.</summary>
    public static void SubmitPolicyGrantResult(bool granted) => PolicyGranted = granted;

    /// <summary>Sets the service up with the application's key and secret (neither kept nor logged).</summary>
    public void InitSDK(string appKey, string appSecret)
    {
        IsInitialised = true;
        EngineLog.Log("SHARE: the share service is set up (no social platform on this desktop; shares report Fail)");
    }

    /// <summary>The per-platform configuration.</summary>
    public void SetPlatformConfig(string? jsonConfig) => PlatformConfig = jsonConfig;

    /// <summary>Shares directly; the request id.</summary>
    public int ShareContent(int platformType, ShareContent content) => Answer(platformType, content, editor: false);

    /// <summary>Opens the share editor; the request id.</summary>
    public int ShowShareContentEditor(int platformType, ShareContent content) => Answer(platformType, content, editor: true);

    private int Answer(int platformType, ShareContent content, bool editor)
    {
        int id = ++_nextRequestId;
        LastShare = (content, platformType, editor);
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"SHARE: request {id} to platform {platformType} failed: {NoPlatformReason}"));
        var result = new JsonObject { ["reason"] = NoPlatformReason, ["platform"] = platformType };
        shareHandler?.Invoke(id, SocialShareResponseState.Fail, result.ToJsonString());
        return id;
    }

    static ShareSdk() => ResetRegistry.Register("ShareSdk.PolicyGranted", static () => PolicyGranted = false);
}

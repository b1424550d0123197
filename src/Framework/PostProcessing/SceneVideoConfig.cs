/*
 * Builds one child object with a SceneVideoPlayer for each configured video and switches those
 * players by list position. OnStart fills mediaList in the order of SceneVideoInfos, so an index
 * picks the same video in both. It starts no playback itself; that waits for TurnVideo, which
 * finds no players before OnStart has run.
 */
using Framework.Localization;
using Framework.Resource;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>The scene's looping videos, one player each, made when the component starts.</summary>
public sealed class SceneVideoConfig : Component
{
    public List<SceneVideoInfo> SceneVideoInfos = [];
    public readonly List<SceneVideoPlayer?> mediaList = [];

    protected override void OnStart()
    {
        if (SceneVideoInfos.Count == 0)
            return;
        mediaList.Clear();
        foreach (SceneVideoInfo info in SceneVideoInfos)
        {
            var go = new SceneObject(info.VideoPath);
            go.Transform.SetParent(Transform, false);
            var player = go.AddComponent<SceneVideoPlayer>();
            player.Url = ResolvePath(info.VideoPath);
            player.IsLooping = info.Loop;
            player.TargetMaterial = info.ApplyMaterial;
            mediaList.Add(player);
        }
    }

    /// <summary>-1: every player on or off (and playing when on); 0 or more: that player only; other indices nothing.</summary>
    public void TurnVideo(int index, bool enable)
    {
        if (index == -1)
        {
            foreach (SceneVideoPlayer? player in mediaList)
                Turn(player, enable);
            return;
        }
        if (index >= 0 && index < mediaList.Count && mediaList[index] != null)
            Turn(mediaList[index], enable);
    }

    private static void Turn(SceneVideoPlayer? player, bool enable)
    {
        // The list keeps its entry when a player is destroyed, so a dead one is skipped here.
        if (player == null || player.IsDestroyed)
            return;
        player.Enabled = enable;
        // Switching off needs no stop call, because disabling the player runs its OnDisable, which
        // stops the video.
        if (enable)
            player.Play();
    }

    private static string ResolvePath(string videoPath)
    {
        string localized = LocalizationManager.GetLocalizedRawResourcePath(videoPath).ToLowerInvariant();
        // An unresolved path gives an empty Url, with which Play returns before opening anything.
        return MediaLocation.TryResolve(localized, out string location) ? location : "";
    }
}

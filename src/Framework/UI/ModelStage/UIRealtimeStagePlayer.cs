using System.Globalization;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Entity;
using Framework.PostProcessing;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// Plays a real-time stage inside a panel: a template holding a timeline player and a camera (and maybe a model) is
/// loaded, placed at (100, 100, 100) away from the world, and its camera is rendered by hand each frame into a
/// temporary texture the size of <see cref="TargetRawImage"/> while its timeline runs; the end callback runs when the
/// timeline stops. Playing again first ends the earlier stage (without its callback). The texture goes back to the
/// pool when the player is destroyed. Main thread only.
/// </summary>
[LuaBind]
public sealed class UIRealtimeStagePlayer : Component
{
    static UIRealtimeStagePlayer()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("UIRealtimeStagePlayer.Overrides", static () => TemplateOverride = null);
    }

    /// <summary>Prefix of the texture's name; the player's instance id follows.</summary>
    public const string TextureNamePrefix = "__VideoTexture";

    /// <summary>Where an instance stands.</summary>
    public static readonly Vector3 StagePosition = new(100f, 100f, 100f);

    [NonCloned] private RenderTexture? targetTexture;
    [NonCloned] private LuaFunction? endCallback;
    [NonCloned] private SceneObject? nowPrefab;
    [NonCloned] private Camera? stageCamera;
    [NonCloned] private TimelinePlayer? director;
    [NonCloned] private BaseLoader? loader;
    [NonCloned] private Action<TimelinePlayer>? onStopped;
    // Bumped by every play and stop, so a load that arrives late for an earlier play is dropped.
    [NonCloned] private int playVersion;

    /// <summary>The raw image that shows the stage.</summary>
    public RawImage? TargetRawImage { get; set; }

    /// <summary>Replaces where stage templates come from (tests): path → a fresh instance, or none when it fails.</summary>
    internal static Func<string, SceneObject?>? TemplateOverride { get; set; }

    /// <summary>The playing instance, or none.</summary>
    [LuaIgnore]
    public SceneObject? NowPrefab => nowPrefab;

    /// <summary>The texture the stage renders into, or none.</summary>
    [LuaIgnore]
    public RenderTexture? TargetTexture => targetTexture;

    /// <summary>Loads the stage at <paramref name="stagePath"/> and plays it; <paramref name="callback"/> runs when its timeline stops.</summary>
    public void PlayRealtimeStage(string stagePath, ModelAux? actModel, LuaFunction? callback)
    {
        // An earlier stage still loaded or playing would be left behind with its loader: end it first.
        Revert();
        endCallback?.Dispose();
        endCallback = callback;
        if (string.IsNullOrEmpty(stagePath))
            return;
        int version = ++playVersion;
        if (TemplateOverride is { } source)
        {
            if (source(stagePath) is { } made)
                SetUp(made, actModel);
            return;
        }
        LoaderFactory.LoadFile(stagePath, LoaderMode.Async, (ok, l) =>
        {
            if (version != playVersion || IsDestroyed)
            {
                LoaderFactory.ReleaseLoader(l);
                return;
            }
            if (!ok || l.GetClone(null) is not { } instance)
            {
                LoaderFactory.ReleaseLoader(l);
                return;
            }
            loader = l;
            SetUp(instance, actModel);
        });
    }

    /// <summary>Ends a running stage at once, without its callback.</summary>
    public void StopRealtimeStage()
    {
        if (nowPrefab != null || loader != null)
            Revert();
    }

    /// <summary>Pauses the stage's timeline.</summary>
    public void PauseRealtimeStage()
    {
        if (FirstDirector() is { } d)
            d.Pause();
    }

    /// <summary>Resumes the stage's timeline.</summary>
    public void ResumeRealtimeStage()
    {
        if (FirstDirector() is { } d)
            d.Resume();
    }

    /// <summary>Mirrors the image horizontally (x scale −1) or not.</summary>
    public void MirrorRealtimeStage(bool isMirror)
    {
        if (TargetRawImage is not { IsDestroyed: false } image)
            return;
        Vector3 s = image.Transform.LocalScale;
        image.Transform.LocalScale = new Vector3(isMirror ? -1f : 1f, s.Y, s.Z);
    }

    protected override void OnStart() => EnsureTexture();

    protected override void OnUpdate()
    {
        // An image without a size at start gets its texture once it has one.
        if (targetTexture == null)
            EnsureTexture();
        if (nowPrefab != null && !nowPrefab.IsDestroyed && stageCamera != null && !stageCamera.IsDestroyed)
            stageCamera.Render();
    }

    protected override void OnDestroy()
    {
        Revert();
        endCallback?.Dispose();
        endCallback = null;
        if (targetTexture != null)
        {
            RenderTexture.ReleaseTemporary(targetTexture);
            targetTexture = null;
        }
    }

    private void EnsureTexture()
    {
        if (TargetRawImage is not { IsDestroyed: false } image)
            return;
        Gorsel.Engine.Mathematics.Rect rect = image.RectTransform.Rect;
        int width = (int)rect.Width, height = (int)rect.Height;
        if (targetTexture != null && (targetTexture.Width != width || targetTexture.Height != height))
        {
            RenderTexture.ReleaseTemporary(targetTexture);
            targetTexture = null;
        }
        if (targetTexture != null || width < 1 || height < 1)
            return;
        width = Math.Min(width, SystemInfo.MaxTextureSize);
        height = Math.Min(height, SystemInfo.MaxTextureSize);
        targetTexture = RenderTexture.GetTemporary(width, height, 0, RuntimeUtils.RenderTextureFormat);
        targetTexture.Name = TextureNamePrefix + InstanceId.ToString(CultureInfo.InvariantCulture);
        targetTexture.FilterMode = FilterMode.Point;
        targetTexture.DiscardContents();
        image.Texture = targetTexture;
        image.Enabled = false;
    }

    private void SetUp(SceneObject instance, ModelAux? actModel)
    {
        instance.Transform.Position = StagePosition;
        instance.Transform.Rotation = Quaternion.Identity;
        nowPrefab = instance;
        director = instance.GetComponentInChildren<TimelinePlayer>(true);
        stageCamera = instance.GetComponentInChildren<Camera>(true);
        if (director == null || stageCamera == null)
            return;
        // The camera is drawn by hand each frame, never by the frame's own pass as well.
        stageCamera.Enabled = false;
        EnsureTexture();
        PostProcessingBehaviour? ppb = stageCamera.SceneObject.GetComponent<PostProcessingBehaviour>();
        if (ppb != null && ppb.IsActiveAndEnabled)
        {
            ppb.EnsureAndApplyProfile();
            ppb.TargetRT = targetTexture;
            ppb.SetupCamRT();
            ppb.ManualRender();
        }
        else
        {
            stageCamera.TargetTexture = targetTexture;
        }
        if (TargetRawImage is { IsDestroyed: false } image)
            image.Enabled = true;
        if (actModel != null && !actModel.IsDestroyed && instance.GetComponentInChildren<ModelAux>(true) is { } own && own != actModel)
            own.CopyModelFromOtherModel(actModel);
        director.UpdateMode = TimelineUpdateMode.GameTime;
        director.WrapMode = TimelineWrapMode.None;
        onStopped ??= OnDirectorStopped;
        director.Stopped += onStopped;
        director.Play();
    }

    private void OnDirectorStopped(TimelinePlayer stopped)
    {
        stopped.Stopped -= onStopped;
        Revert();
        if (endCallback is { IsDisposed: false } callback)
            ScriptCall.Call(callback, $"UI: real-time stage on '{SceneObject.Name}'");
    }

    private TimelinePlayer? FirstDirector() =>
        nowPrefab != null && !nowPrefab.IsDestroyed ? nowPrefab.GetComponentInChildren<TimelinePlayer>(true) : null;

    private void Revert()
    {
        playVersion++;
        if (TargetRawImage is { IsDestroyed: false } image)
            image.Enabled = false;
        if (director != null && onStopped != null)
            director.Stopped -= onStopped;
        director = null;
        if (stageCamera != null && !stageCamera.IsDestroyed)
            stageCamera.TargetTexture = null;
        stageCamera = null;
        if (nowPrefab != null)
        {
            if (!nowPrefab.IsDestroyed)
                EngineObject.Destroy(nowPrefab);
            nowPrefab = null;
        }
        if (loader != null)
        {
            LoaderFactory.ReleaseLoader(loader);
            loader = null;
        }
    }
}

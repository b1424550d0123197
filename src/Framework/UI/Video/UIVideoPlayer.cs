using Brisle;
using Brisle.Binding;
using Framework.AudioSystem;
using Framework.Localization;
using Framework.Lua;
using Framework.Resource;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Shaders;
using Gorsel.Engine.Video;

namespace Framework.UI;

/// <summary>
/// Plays a video on a UI display (<see cref="VideoImage"/> below the object) through the <see cref="VideoPlayer"/>
/// on the object, and calls the script's end callback when it finishes. A video narrower than 1.5 : 1 is taken as
/// carrying its alpha below the picture and drawn through the packed-alpha material. Paths are resource paths
/// (localised, resolved inside the package or the patch folder) or http(s) URLs. Stopping, even while loading,
/// ends the decoding at once. Main thread only.
/// </summary>
[LuaBind]
public class UIVideoPlayer : UIVideoPlayerBase
{
    /// <summary>The packed-alpha UI shader ("AlphaPack" 1: picture on top, alpha below).</summary>
    public static readonly string ALPHA_PACKED_SHADER = UIShaderLibrary.VideoAlphaPackedName;

    /// <summary>Where the player is in a play.</summary>
    public enum State
    {
        Loading = 0,
        Playing = 1,
        Idle = 2,
    }

    /// <summary>Play <see cref="startVideoPath"/> when enabled.</summary>
    public bool playOnAwake;

    /// <summary>Loop the video.</summary>
    public bool playLoop;

    /// <summary>The video played on enabling; empty for none.</summary>
    public string startVideoPath = "";

    [NonCloned] protected VideoPlayer? player;
    [NonCloned] protected VideoImage? display;
    [NonCloned] protected State curState = State.Loading;
    [NonCloned] protected LuaFunction? endCallback;
    [NonCloned] protected Material? alphaPackedMaterial;
    [NonCloned] private bool _awaitingLoad;

    /// <summary>The state of the current play.</summary>
    [LuaIgnore]
    public State CurState => curState;

    /// <summary>The video player in use, once initialised.</summary>
    [LuaIgnore]
    public VideoPlayer? Player => player;

    /// <summary>Raised (besides the script callback) whenever the end callback would run; for hosts and tests.</summary>
    [LuaIgnore]
    public Action? Ended { get; set; }

    /// <summary>Plays <paramref name="url"/>; <paramref name="callback"/> runs when it ends or cannot be opened. Nothing without a player or display.</summary>
    public virtual void PlayVideo(string? url, LuaFunction? callback)
    {
        if (!Init())
            return;
        SetCallback(callback);
        if (PlayVideoFileWithSubpkg(player, url, false))
        {
            player!.IsLooping = playLoop;
            display!.Enabled = false;
            curState = State.Loading;
            AwaitLoad();
        }
        else
        {
            RaiseEnd();
        }
    }

    /// <summary>Stops the video (its decoding too, even while loading) and hides the display; the state becomes Idle.</summary>
    public virtual void StopVideo()
    {
        _awaitingLoad = false;
        if (player is not null && !player.IsDestroyed)
            player.Stop();
        if (curState == State.Playing && display is not null && !display.IsDestroyed)
            display.Enabled = false;
        curState = State.Idle;
    }

    /// <summary>Pauses a playing video.</summary>
    public void PauseVideo()
    {
        if (curState == State.Playing && player is not null)
            player.Pause();
    }

    /// <summary>Goes on with a paused video.</summary>
    public void ResumeVideo()
    {
        if (curState == State.Playing && player is not null)
            player.Play();
    }

    /// <summary>Mirrors the display left to right (local x scale −1) or back (1).</summary>
    public virtual void MirrorVideo(bool isMirror)
    {
        if (display is not null && !display.IsDestroyed)
            SetMirror(display.Transform, isMirror);
    }

    /// <summary>Mutes or unmutes the video's sound.</summary>
    public void MuteAudio(bool isMute)
    {
        if (player is not null)
            player.Mute = isMute;
    }

    /// <summary>Runs the enabling step (as enabling the component does).</summary>
    public new void OnEnable() => RunEnableStep();

    /// <summary>
    /// Opens <paramref name="url"/> in <paramref name="videoPlayer"/> without playing: mapped to the language's
    /// resource path, lower-cased and resolved inside the package or the patch folder (or taken as an http(s) URL).
    /// <paramref name="autoPlay"/> is not used. True when opened.
    /// </summary>
    public bool PlayVideoFileWithSubpkg(VideoPlayer? videoPlayer, string? url, bool autoPlay)
    {
        if (videoPlayer is null || videoPlayer.IsDestroyed || string.IsNullOrEmpty(url))
            return false;
        string mapped = LocalizationManager.GetLocalizedRawResourcePath(url).ToLowerInvariant();
        return MediaLocation.TryResolve(mapped, out string location) && videoPlayer.Open(location);
    }

    /// <summary>Looks up the player and display when not held and makes the material once; false when one is missing.</summary>
    protected virtual bool Init()
    {
        player ??= GetComponent<VideoPlayer>();
        display ??= GetComponentInChildren<VideoImage>(true);
        if (display is not null && display.Player is null)
            display.Player = player;
        alphaPackedMaterial ??= CreateMaterial(ALPHA_PACKED_SHADER);
        if (display is not null)
            display.Material = alphaPackedMaterial;
        return player is not null && display is not null;
    }

    /// <summary>Starts a loaded video: packing from its shape, speed from the time scale, volume from the music setting.</summary>
    protected virtual void videoLoaded()
    {
        StartLoaded(alphaPackedMaterial);
        if (display is not null)
            display.Enabled = true;
    }

    protected void StartLoaded(Material? material)
    {
        bool packed = (float)player!.Width / player.Height < 1.5f;
        player.AlphaPacking = packed ? VideoAlphaPacking.TopBottom : VideoAlphaPacking.None;
        material?.SetFloat("AlphaPack", packed ? 1f : 0f);
        player.PlaybackSpeed = Math.Max(0f, Time.TimeScale);
        player.Volume = AudioHub.GetSettingVolume(AudioType.Music);
        player.Play();
    }

    protected static Material CreateMaterial(string shaderName)
    {
        Shader shader = UIShaders.Find(shaderName);
        if (shader == Shader.Diffuse)
            throw new InvalidOperationException($"Shader not found ({shaderName})");
        return new Material(shader) { Name = shaderName };
    }

    protected static void SetMirror(Transform t, bool isMirror)
    {
        var s = t.LocalScale;
        s.X = isMirror ? -1f : 1f;
        t.LocalScale = s;
    }

    protected void SetCallback(LuaFunction? callback)
    {
        if (!ReferenceEquals(endCallback, callback))
            endCallback?.Dispose();
        endCallback = callback;
    }

    protected override void RunEnableStep()
    {
        if (!playOnAwake || string.IsNullOrEmpty(startVideoPath) || !Init())
            return;
        player!.IsLooping = playLoop;
        PlayVideo(startVideoPath, null);
    }

    protected override void OnUpdate()
    {
        if (player is null || player.IsDestroyed)
            return;
        if (curState == State.Loading && _awaitingLoad)
        {
            if (player.Error is not null)
            {
                // A file that cannot be decoded ends the play as a file that cannot be opened does.
                StopVideo();
                RaiseEnd();
                return;
            }
            if (player.IsPrepared && player.CanPlay && player.FrameCount > 0)
            {
                _awaitingLoad = false;
                videoLoaded();
                curState = State.Playing;
            }
        }
        else if (curState == State.Playing && (player.IsFinished || player.Error is not null))
        {
            StopVideo();
            RaiseEnd();
            curState = State.Idle;
        }
    }

    protected override void OnDestroy()
    {
        endCallback?.Dispose();
        endCallback = null;
        if (alphaPackedMaterial is not null)
            EngineObject.Destroy(alphaPackedMaterial);
    }

    /// <summary>Marks the opened video as the one the frame loop waits for.</summary>
    protected void AwaitLoad() => _awaitingLoad = true;

    protected void RaiseEnd()
    {
        Ended?.Invoke();
        ScriptCall.Call(endCallback, "UI: video");
    }
}

using Brisle.Binding;
using System.Collections;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.UI;

/// <summary>
/// Plays the named clips of the clip animation on its object and reports, as string events, the
/// end of a clip (one frame after the clip's end event), clips interrupted by disabling, and cues.
/// The clips call <see cref="OnFinishAniEndCallback"/>, <see cref="OnAnimateCue"/> and the
/// progress-bar operations by name from their animation events.
/// </summary>
[LuaBind]
public sealed class UIAni : Component
{
    /// <summary>Names of the clips of the animation on this object, in its order.</summary>
    public List<string> AniNameList = new();
    /// <summary>Raised with a clip name one frame after the clip reports its end.</summary>
    [NonCloned] public UIAniEvent onFinish = new();
    /// <summary>Raised with a clip name for each listed clip still playing when the component is disabled.</summary>
    [NonCloned] public UIAniEvent onInterrupt = new();
    /// <summary>Raised with a cue key when a clip reports a cue.</summary>
    [NonCloned] public UIAniEvent onCue = new();

    private ClipAnimation? aniComponent;
    private string? cachedAniName;
    [NonCloned] private FrameTask? ieFinish;

    protected override void OnCreate()
    {
        aniComponent = SceneObject.GetComponent<ClipAnimation>();
        AniNameList.Clear();
        if (aniComponent is null)
            return;
        for (int i = 0; i < aniComponent.ClipCount; i++)
            AniNameList.Add(aniComponent.GetState(i).Name);
    }

    /// <summary>The clip animation this component plays, or null.</summary>
    [LuaIgnore]
    public ClipAnimation? Animation => aniComponent;

    protected override void OnEnable()
    {
        if (cachedAniName is { } name)
        {
            cachedAniName = null;
            StartAni(name, false);
        }
    }

    protected override void OnDisable()
    {
        cachedAniName = null;
        ieFinish = null;
        if (aniComponent is null || !EngineObject.IsAlive(aniComponent))
            return;
        for (int i = 0; i < AniNameList.Count; i++)
            if (aniComponent.IsPlayingClip(AniNameList[i]))
                onInterrupt.Invoke(AniNameList[i]);
        aniComponent.Stop();
    }

    /// <summary>
    /// Plays clip <paramref name="name"/> from its start (restarting it when it plays), applying its first
    /// frame at once when <paramref name="sampleAtStart"/>; while inactive the name is kept and played on enable.
    /// </summary>
    public void StartAni(string name, bool sampleAtStart)
    {
        if (aniComponent is null)
            return;
        StopFinishWait();
        if (aniComponent.IsPlayingClip(name))
            aniComponent.Stop(name);
        if (!IsActiveAndEnabled)
        {
            cachedAniName = name;
            return;
        }
        if (!AniNameList.Contains(name))
            return;
        aniComponent[name]!.WrapMode = WrapMode.Default;
        aniComponent.Play(name);
        if (sampleAtStart)
            aniComponent.Sample();
    }

    /// <summary>Plays clip <paramref name="name"/> looping, unless it already plays.</summary>
    public void StartAniLoop(string name)
    {
        if (aniComponent is null || aniComponent.IsPlayingClip(name))
            return;
        StopFinishWait();
        if (!AniNameList.Contains(name))
            return;
        aniComponent[name]!.WrapMode = WrapMode.Loop;
        aniComponent.Play(name);
    }

    /// <summary>Stops clip <paramref name="name"/> when it plays.</summary>
    public void StopAni(string name)
    {
        if (aniComponent is not null && aniComponent.IsPlayingClip(name))
            aniComponent.Stop(name);
    }

    /// <summary>Plays the first listed clip.</summary>
    public void PlayAnimOne()
    {
        if (AniNameList.Count > 0)
            StartAni(AniNameList[0], false);
    }

    /// <summary>Plays the second listed clip.</summary>
    public void PlayAnimTwo()
    {
        if (AniNameList.Count > 1)
            StartAni(AniNameList[1], false);
    }

    /// <summary>Sets the speed of the default clip.</summary>
    public void SetAniSpeed(float speed)
    {
        if (aniComponent?.Clip is { } clip && aniComponent[clip.Name] is { } state)
            state.Speed = speed;
    }

    /// <summary>Called by a clip's end event: reports <paramref name="aniName"/> one frame later.</summary>
    [LuaIgnore]
    public void OnFinishAniEndCallback(string aniName)
    {
        StopFinishWait();
        if (IsActiveAndEnabled)
            ieFinish = StartTask(FinishNextFrame(aniName));
    }

    /// <summary>Called by a clip's cue event.</summary>
    [LuaIgnore]
    public void OnAnimateCue(string key) => onCue.Invoke(key);

    /// <summary>Called by a clip's event with "child,seconds": runs the child's progress bar from 0 to 1.</summary>
    public void StartZeroToOne(string arg)
    {
        if (FindProgressBar(arg, out float v) is { } bar)
            bar.SetProgressDuration(0f, 1f, v);
    }

    /// <summary>Called by a clip's event with "child,seconds": runs the child's progress bar from 1 to 0.</summary>
    public void StartOneToZero(string arg)
    {
        if (FindProgressBar(arg, out float v) is { } bar)
            bar.SetProgressDuration(1f, 0f, v);
    }

    /// <summary>Called by a clip's event with "child,value": a value above 0 makes the child's progress bar symmetric.</summary>
    public void SetSymmetry(string arg)
    {
        if (FindProgressBar(arg, out float v) is { } bar)
        {
            bar.IsSymmetry = v > 0f;
            bar.UpdatingProgressType();
        }
    }

    /// <summary>Called by a clip's event with "child,value": a value above 0 makes the child's progress bar vertical.</summary>
    public void SetVertical(string arg)
    {
        if (FindProgressBar(arg, out float v) is { } bar)
        {
            bar.IsVertical = v > 0f;
            bar.UpdatingProgressType();
        }
    }

    /// <summary>Called by a clip's event with "child,value": a value above 0 reverses the child's progress bar.</summary>
    public void SetReverse(string arg)
    {
        if (FindProgressBar(arg, out float v) is { } bar)
        {
            bar.IsReverse = v > 0f;
            bar.UpdatingProgressType();
        }
    }

    // "path,value": the first progress bar at or below the child path, and the value as a decimal number.
    private UIProgressBar? FindProgressBar(string? arg, out float value)
    {
        value = 0f;
        if (arg is null)
            return null;
        string[] parts = arg.Split(',');
        if (parts.Length < 2)
            return null;
        if (Transform.Find(parts[0]) is not { } child)
            return null;
        if (!float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value))
            return null;
        return child.SceneObject.GetComponentInChildren<UIProgressBar>(true);
    }

    private void StopFinishWait()
    {
        if (ieFinish is not null)
            StopTask(ieFinish);
        ieFinish = null;
    }

    private IEnumerator FinishNextFrame(string name)
    {
        yield return null;
        ieFinish = null;
        onFinish.Invoke(name);
    }
}

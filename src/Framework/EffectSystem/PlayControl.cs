using System.Collections;
using Framework.Render;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.EffectSystem;

/// <summary>
/// Playback of one node of an effect tree: gathers the playable parts below it once (particle systems,
/// animators, renderers, trails, texture scrolling), then plays, stops, pauses, resumes, re-times and mirrors
/// them together after an optional start delay, and shows its "Level_1" child only at quality level 1 and
/// above. Nodes below it that carry their own <see cref="PlayControl"/> are driven recursively. A stopped node
/// is invisible though its objects stay active. Main thread; the delay is a task on this component that
/// counts 0.1-second ticks of unpaused game time.
/// </summary>
public sealed class PlayControl : Component
{
    /// <summary>Name of the child shown from quality level 1 up.</summary>
    public const string LevelChildName = "Level_1";

    private const float DelayTick = 0.1f;
    private static readonly WaitSeconds s_tick = new(DelayTick);

    /// <summary>Seconds between a play request and the start.</summary>
    public float PlayDelay;

    [NonCloned] public List<PlayControl> ChildDelayControlList = [];
    [NonCloned] public List<ParticleSystem> ChildParticleList = [];
    [NonCloned] public List<Animator> ChildAnimatorList = [];
    [NonCloned] public List<Renderer> ChildMeshList = [];
    [NonCloned] public List<TrailRenderer> ChildTrailList = [];
    [NonCloned] public List<UVScroll> ChildUVScrollList = [];

    /// <summary>Quality level to the level child shown from it; the only key is 1.</summary>
    [NonCloned] public Dictionary<int, PlayControl> LevelDict = [];

    [NonCloned] private int qualityLevel = -1;
    [NonCloned] private FrameTask? _delayTask;
    [NonCloned] private bool isPause;
    [NonCloned] private float speedScale = 1f;
    [NonCloned] private bool mirrored;

    /// <summary>The quality level last set (-1 until set).</summary>
    public int QualityLevel => qualityLevel;

    /// <summary>True while paused.</summary>
    public bool IsPaused => isPause;

    /// <summary>The speed factor last set.</summary>
    public float SpeedScale => speedScale;

    /// <summary>True while the start delay counts.</summary>
    public bool IsWaiting => _delayTask is { IsRunning: true };

    /// <summary>Gathers the parts of the node (see the class summary); the level map is kept and overwritten.</summary>
    public void Init()
    {
        ChildDelayControlList.Clear();
        ChildParticleList.Clear();
        ChildAnimatorList.Clear();
        ChildMeshList.Clear();
        ChildTrailList.Clear();
        ChildUVScrollList.Clear();
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.Name == LevelChildName)
            {
                PlayControl level = child.GetOrAddComponent<PlayControl>();
                level.Init();
                LevelDict[1] = level;
                continue;
            }
            if (child.GetComponent<PlayControl>() is { } nested)
            {
                ChildDelayControlList.Add(nested);
                nested.Init();
                continue;
            }
            child.GetComponentsInChildren(true, s_particles);
            ChildParticleList.AddRange(s_particles);
            child.GetComponentsInChildren(true, s_renderers);
            ChildMeshList.AddRange(s_renderers);
            child.GetComponentsInChildren(true, s_trails);
            ChildTrailList.AddRange(s_trails);
            child.GetComponentsInChildren(true, s_scrolls);
            ChildUVScrollList.AddRange(s_scrolls);
            child.GetComponentsInChildren(false, s_animators);
            ChildAnimatorList.AddRange(s_animators);
        }
        s_particles.Clear();
        s_renderers.Clear();
        s_trails.Clear();
        s_scrolls.Clear();
        s_animators.Clear();
        if (GetComponent<ParticleSystem>() is { } ps)
            ChildParticleList.Add(ps);
        if (GetComponent<Animator>() is { } animator)
            ChildAnimatorList.Add(animator);
        if (GetComponent<MeshRenderer>() is { } mesh)
            ChildMeshList.Add(mesh);
        if (GetComponent<TrailRenderer>() is { } trail)
            ChildTrailList.Add(trail);
        if (GetComponent<UVScroll>() is { } scroll)
            ChildUVScrollList.Add(scroll);
    }

    private static readonly List<ParticleSystem> s_particles = [];
    private static readonly List<Renderer> s_renderers = [];
    private static readonly List<TrailRenderer> s_trails = [];
    private static readonly List<UVScroll> s_scrolls = [];
    private static readonly List<Animator> s_animators = [];

    /// <summary>
    /// The playing length in seconds, -1 for endless: the longest of the nested nodes (any of 0 or less makes it
    /// endless), the particle systems (start delay + longest lifetime + duration; a looping one makes it endless)
    /// and the animators' first clips (a looping one makes it endless), plus the node's own delay.
    /// </summary>
    public float ParticleSystemLength()
    {
        bool endless = false;
        float nested = 0f;
        for (int i = 0; i < ChildDelayControlList.Count; i++)
        {
            float l = ChildDelayControlList[i].ParticleSystemLength();
            if (l <= 0f)
                endless = true;
            else
                nested = MathF.Max(nested, l);
        }
        float particles = 0f;
        for (int i = 0; i < ChildParticleList.Count; i++)
        {
            ParticleSystem ps = ChildParticleList[i];
            if (ps.Looping)
                endless = true;
            else
                particles = MathF.Max(particles, ps.StartDelay + ps.StartLifetimeMax + ps.Duration);
        }
        float animators = 0f;
        for (int i = 0; i < ChildAnimatorList.Count; i++)
        {
            if (ChildAnimatorList[i] is not { IsDestroyed: false } a || a.FirstClip is not { } clip)
                continue;
            if (clip.WrapMode is WrapMode.Loop or WrapMode.PingPong)
                endless = true;
            else
                animators = MathF.Max(animators, clip.Length);
        }
        if (endless)
            return -1f;
        return MathF.Max(nested, MathF.Max(particles, animators)) + MathF.Max(0f, PlayDelay);
    }

    /// <summary>Stores the level and shows each level child whose key is at most it, hiding the others.</summary>
    public void SetQuality(int level)
    {
        qualityLevel = level;
        foreach (KeyValuePair<int, PlayControl> pair in LevelDict)
        {
            bool show = pair.Key <= level;
            if (pair.Value is { IsDestroyed: false } child && child.SceneObject.ActiveSelf != show)
                child.SceneObject.SetActive(show);
        }
    }

    /// <summary>
    /// Plays the node: at once, or after the start delay (rounded up to whole 0.1-second ticks of unpaused game
    /// time). A delay still counting from an earlier play is replaced. Nothing on an inactive node.
    /// </summary>
    public void Play()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        // A second play restarts the count rather than leaving two delays that would both start the parts.
        StopTask(_delayTask);
        _delayTask = null;
        if (PlayDelay > 0.001f)
            _delayTask = StartTask(DelayThenPlay());
        else
            PlayTheEffect();
    }

    /// <summary>Stops the node and hides its parts; the delay stops too.</summary>
    public void Stop()
    {
        StopTask(_delayTask);
        _delayTask = null;
        ForLevels(static c => c.Stop());
        ForNested(static c => c.Stop());
        for (int i = 0; i < ChildParticleList.Count; i++)
        {
            if (ChildParticleList[i] is not { IsDestroyed: false } ps)
                continue;
            ps.Pause(false);
            ps.Stop(true);
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r)
                r.Enabled = false;
        }
        for (int i = 0; i < ChildAnimatorList.Count; i++)
        {
            if (ChildAnimatorList[i] is not { IsDestroyed: false } a)
                continue;
            if (a.GetComponent<Renderer>() is { } r)
                r.Enabled = false;
            a.Enabled = false;
        }
        for (int i = 0; i < ChildMeshList.Count; i++)
        {
            if (ChildMeshList[i] is { IsDestroyed: false } r)
                r.Enabled = false;
        }
        for (int i = 0; i < ChildTrailList.Count; i++)
        {
            if (ChildTrailList[i] is { IsDestroyed: false } t)
                t.Clear();
        }
        for (int i = 0; i < ChildUVScrollList.Count; i++)
        {
            if (ChildUVScrollList[i] is { IsDestroyed: false } u)
                u.TurnOff();
        }
    }

    /// <summary>Freezes the node: particles and animators at speed 0, texture scrolling paused; trails are left alone.</summary>
    public void Pause()
    {
        isPause = true;
        ForLevels(static c => c.Pause());
        ForNested(static c => c.Pause());
        SetPartSpeeds(0f);
        for (int i = 0; i < ChildUVScrollList.Count; i++)
        {
            if (ChildUVScrollList[i] is { IsDestroyed: false } u)
                u.Pause();
        }
    }

    /// <summary>Continues the node at its speed factor.</summary>
    public void Resume()
    {
        isPause = false;
        ForLevels(static c => c.Resume());
        ForNested(static c => c.Resume());
        SetPartSpeeds(speedScale);
        for (int i = 0; i < ChildUVScrollList.Count; i++)
        {
            if (ChildUVScrollList[i] is { IsDestroyed: false } u)
                u.Resume();
        }
    }

    /// <summary>Re-times the node; while paused the factor is stored and applies at resume.</summary>
    public void SetSpeedScale(float scale)
    {
        if (!float.IsFinite(scale) || scale < 0f)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "EFFECT: a speed scale is a finite number, 0 or more.");
        speedScale = scale;
        for (int level = 1; level <= qualityLevel; level++)
        {
            if (LevelDict.TryGetValue(level, out PlayControl? c) && c is { IsDestroyed: false })
                c.SetSpeedScale(scale);
        }
        for (int i = 0; i < ChildDelayControlList.Count; i++)
        {
            if (ChildDelayControlList[i] is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy)
                c.SetSpeedScale(scale);
        }
        if (isPause)
            return;
        SetPartSpeeds(scale);
        for (int i = 0; i < ChildUVScrollList.Count; i++)
        {
            if (ChildUVScrollList[i] is { IsDestroyed: false } u)
                u.SetSpeedScale(scale);
        }
    }

    /// <summary>Points the stretched particles of the node the other way when the mirroring changes; level children are not mirrored.</summary>
    public void MirrorBillBoard(bool needMirror)
    {
        for (int i = 0; i < ChildDelayControlList.Count; i++)
        {
            if (ChildDelayControlList[i] is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy)
                c.MirrorBillBoard(needMirror);
        }
        if (needMirror != mirrored)
        {
            for (int i = 0; i < ChildParticleList.Count; i++)
            {
                if (ChildParticleList[i] is { IsDestroyed: false } ps && ps.GetComponent<ParticleSystemRenderer>() is { RenderMode: ParticleRenderMode.Stretch } r)
                    r.LengthScale = -r.LengthScale;
            }
        }
        mirrored = needMirror;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        StopTask(_delayTask);
        _delayTask = null;
    }

    private IEnumerator DelayThenPlay()
    {
        float count = 0f;
        while (count < PlayDelay)
        {
            yield return s_tick;
            if (!isPause)
                count += DelayTick;
        }
        _delayTask = null;
        PlayTheEffect();
    }

    private void PlayTheEffect()
    {
        for (int level = 1; level <= qualityLevel; level++)
        {
            if (LevelDict.TryGetValue(level, out PlayControl? c) && c is { IsDestroyed: false })
                c.Play();
        }
        for (int i = 0; i < ChildDelayControlList.Count; i++)
        {
            if (ChildDelayControlList[i] is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy)
                c.Play();
        }
        for (int i = 0; i < ChildParticleList.Count; i++)
        {
            if (ChildParticleList[i] is not { IsDestroyed: false } ps)
                continue;
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r)
                r.Enabled = true;
            ps.Play(false);
        }
        for (int i = 0; i < ChildAnimatorList.Count; i++)
        {
            if (ChildAnimatorList[i] is not { IsDestroyed: false } a)
                continue;
            if (a.GetComponent<Renderer>() is { } r)
                r.Enabled = true;
            a.Rebind();
            a.Enabled = true;
        }
        for (int i = 0; i < ChildMeshList.Count; i++)
        {
            if (ChildMeshList[i] is { IsDestroyed: false } r)
                r.Enabled = true;
        }
        for (int i = 0; i < ChildUVScrollList.Count; i++)
        {
            if (ChildUVScrollList[i] is { IsDestroyed: false } u)
                u.TurnOn();
        }
    }

    private void SetPartSpeeds(float speed)
    {
        for (int i = 0; i < ChildParticleList.Count; i++)
        {
            if (ChildParticleList[i] is { IsDestroyed: false } ps)
                ps.SimulationSpeed = speed;
        }
        for (int i = 0; i < ChildAnimatorList.Count; i++)
        {
            if (ChildAnimatorList[i] is { IsDestroyed: false } a)
                a.Speed = speed;
        }
    }

    private void ForLevels(Action<PlayControl> action)
    {
        for (int level = 1; level <= qualityLevel; level++)
        {
            if (LevelDict.TryGetValue(level, out PlayControl? c) && c is { IsDestroyed: false })
                action(c);
        }
    }

    private void ForNested(Action<PlayControl> action)
    {
        for (int i = 0; i < ChildDelayControlList.Count; i++)
        {
            if (ChildDelayControlList[i] is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy)
                action(c);
        }
    }
}

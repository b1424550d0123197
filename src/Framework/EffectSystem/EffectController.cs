using System.Numerics;
using Brisle.Binding;
using Framework.Settings;
using Framework.UI;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;

namespace Framework.EffectSystem;

/// <summary>
/// The component on the root of every effect: turns the effect on and off, places it at a target (mounting),
/// moves it along a flight arc or stretches it between two objects, ends it after its length (giving it back to
/// <see cref="EffectFactory"/> when <see cref="DespawnWhenEnd"/>), and carries the per-instance settings a pooled
/// instance gives back at release: layer, sorting offset, scale, speed, pause, quality level, UI mask, particle
/// colours, shadow registration. Playback of the parts is the root's <see cref="PlayControl"/>. Main thread.
/// </summary>
[LuaBind]
public sealed partial class EffectController : Component
{
    private const int DefaultRenderQueue = 3000;

    /// <summary>Seconds before the root node plays.</summary>
    public float PlayDelay
    {
        get => _playDelay;
        set => _playDelay = CheckSeconds(value, nameof(PlayDelay));
    }

    /// <summary>Do not mirror stretched particles when the effect is mirrored.</summary>
    public bool SkipMirror { get; set; }

    /// <summary>Default mount path below the target.</summary>
    public string MountPos { get; set; } = "";

    /// <summary>Default mount offset.</summary>
    public Vector3 MountOffest
    {
        get => _mountOffset;
        set => _mountOffset = CheckFinite(value, nameof(MountOffest));
    }

    /// <summary>Default mount rotation, Euler angles in degrees.</summary>
    public Vector3 MountRotate
    {
        get => _mountRotate;
        set => _mountRotate = CheckFinite(value, nameof(MountRotate));
    }

    /// <summary>Default mount type.</summary>
    public MOUNTTYPE MountType
    {
        get => _mountType;
        set => _mountType = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(MountType), value, "EFFECT: no such mount type.");
    }

    /// <summary>When positive, caps the computed length.</summary>
    public float LifeTime
    {
        get => _lifeTime;
        set => _lifeTime = CheckFiniteFloat(value, nameof(LifeTime));
    }

    /// <summary>Extra playing time after the length, with motion frozen.</summary>
    public float DelayTurnOff
    {
        get => _delayTurnOff;
        set => _delayTurnOff = CheckSeconds(value, nameof(DelayTurnOff));
    }

    /// <summary>Render queue forced on the root node's renderer materials unless it is 3000.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set => _renderQueue = value is >= 0 and <= 5000 ? value : throw new ArgumentOutOfRangeException(nameof(RenderQueue), value, "EFFECT: a render queue is 0 to 5000.");
    }

    /// <summary>Turn on as soon as the component is created.</summary>
    public bool AutoPlayInScene { get; set; }

    /// <summary>Fly along a randomised curve driven by a tween.</summary>
    public bool RandomFlyCurve { get; set; }

    /// <summary>Ease number of the randomised flight (26, InBack, by default).</summary>
    public int XEase
    {
        get => _xEase;
        set => _xEase = Enum.IsDefined((Ease)value) ? value : throw new ArgumentOutOfRangeException(nameof(XEase), value, "EFFECT: no such ease.");
    }

    /// <summary>Range of the random height factors of the randomised flight.</summary>
    public Vector2 YRange
    {
        get => _yRange;
        set => _yRange = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : throw new ArgumentOutOfRangeException(nameof(YRange), value, "EFFECT: a range is two finite numbers.");
    }

    /// <summary>The effect's path (informational).</summary>
    public string EffectPath { get; set; } = "";

    /// <summary>Seconds the effect plays; 0 or less is endless. Setting it also sets the base that <see cref="LoopTimes"/> multiplies.</summary>
    public float Length
    {
        get => _length;
        set
        {
            _length = CheckFiniteFloat(value, nameof(Length));
            _baseLength = _length;
            mLoops = 1f;
        }
    }

    /// <summary>Loop count: the length is the base length times it.</summary>
    public float LoopTimes
    {
        get => mLoops;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(LoopTimes), value, "EFFECT: a loop count is a finite number, 0 or more.");
            // The base length times the count: multiplying the current length would compound on every set.
            mLoops = value;
            _length = _baseLength * value;
        }
    }

    /// <summary>The effect handle, 0 when none; set by the factory at each spawn. Scripts may write it.</summary>
    public int Eid { get; set; }

    /// <summary>Group tag, -1 for none.</summary>
    public int LogicTag { get; set; } = -1;

    /// <summary>The effect is on (its time runs and it ends after its length); scripts may write it.</summary>
    public bool TurnOnFlag { get; set; }

    /// <summary>Release the effect through the factory when its length is over (set when the component initialises).</summary>
    public bool DespawnWhenEnd { get; set; }

    /// <summary>Quality level used at the next turn-on (0..5).</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set => _qualityLevel = value is >= GameQualitySettings.QualityLow and <= GameQualitySettings.QualityAwesome ? value : throw new ArgumentOutOfRangeException(nameof(QualityLevel), value, "EFFECT: a quality level is 0 to 5.");
    }

    /// <summary>Forced quality level, -1 for none.</summary>
    public int ForceQualityLevel
    {
        get => _forceQualityLevel;
        set => _forceQualityLevel = value is >= -1 and <= GameQualitySettings.QualityAwesome ? value : throw new ArgumentOutOfRangeException(nameof(ForceQualityLevel), value, "EFFECT: a forced quality level is -1 to 5.");
    }

    /// <summary>The root's layer when the component initialised (restored at release), -1 for none.</summary>
    public int PrefabLayer
    {
        get => _prefabLayer;
        set => _prefabLayer = value is >= -1 and < Layers.Count ? value : throw new ArgumentOutOfRangeException(nameof(PrefabLayer), value, "EFFECT: a layer is -1 to 31.");
    }

    /// <summary>0 normal (mounted), 1 fly, 2 link.</summary>
    public int PlayMode
    {
        get => _playMode;
        set => _playMode = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(PlayMode), value, "EFFECT: a play mode is 0 (normal), 1 (fly) or 2 (link).");
    }

    /// <summary>The root node's playback component.</summary>
    public PlayControl? RootPlayControl => _root;

    private float _playDelay;
    private Vector3 _mountOffset;
    private Vector3 _mountRotate;
    private MOUNTTYPE _mountType = MOUNTTYPE.Static;
    private float _lifeTime;
    private float _delayTurnOff;
    private int _renderQueue = DefaultRenderQueue;
    private int _xEase = (int)Ease.InBack;
    private Vector2 _yRange;
    private int _qualityLevel;
    private int _forceQualityLevel = -1;
    private int _prefabLayer = -1;
    private int _playMode;

    [NonCloned] private float _length;
    [NonCloned] private float _baseLength;
    [NonCloned] private float _initLength;
    [NonCloned] private float mLoops = 1f;
    [NonCloned] private PlayControl? _root;
    [NonCloned] private bool initFlag;
    [NonCloned] private float timePassedFromStart;
    [NonCloned] private int effectLayer = -1;
    [NonCloned] private int distortionFXLayer = -1;
    [NonCloned] private bool isScaled;
    [NonCloned] private bool isPause;
    [NonCloned] private float speedScale = 1f;
    [NonCloned] private bool hasDistortionEffect;
    [NonCloned] private int exSortingOrder;
    [NonCloned] private UIEffectMask? uiEffectMaskComponent;
    [NonCloned] private bool inDelayTurnOff;
    [NonCloned] private bool useCustomShadow;
    [NonCloned] private Vector3 worldCenter;
    [NonCloned] private bool noRotation;
    [NonCloned] private Vector3 staticRotate;
    [NonCloned] private int hideOriLayer = -1;
    [NonCloned] private List<ParticleColorChange>? colorChangeList;

    /// <summary>Effect time in seconds since the last turn-on (scaled by the speed factor).</summary>
    [LuaIgnore]
    public float TimePassed => timePassedFromStart;

    /// <summary>True while the effect plays on past its length, motion frozen.</summary>
    [LuaIgnore]
    public bool InDelayTurnOff => inDelayTurnOff;

    /// <summary>True while paused.</summary>
    [LuaIgnore]
    public bool IsPaused => isPause;

    /// <summary>The speed factor.</summary>
    [LuaIgnore]
    public float SpeedScale => speedScale;

    /// <summary>The sorting offset added to the renderers.</summary>
    [LuaIgnore]
    public int SortingOffset => exSortingOrder;

    /// <summary>True when a renderer of the effect uses the distortion material.</summary>
    [LuaIgnore]
    public bool HasDistortionEffect => hasDistortionEffect;

    /// <summary>Turns the effect on: resets its time, applies the quality level and mirroring, plays the root node.</summary>
    public void TurnOn()
    {
        EnsureInit();
        timePassedFromStart = 0f;
        inDelayTurnOff = false;
        TurnOnFlag = true;
        _root!.SetQuality(QualityLevel);
        if (!SkipMirror)
            _root.MirrorBillBoard(Transform.LossyScale.X < 0f);
        if (useCustomShadow)
            RegisterShadow(true);
        _root.Play();
        if (RandomFlyCurve)
            StartRandomFlight();
    }

    /// <summary>Turns the effect off: its parts stop and hide.</summary>
    public void TurnOff()
    {
        EnsureInit();
        TurnOnFlag = false;
        _root!.Stop();
    }

    /// <summary>Gives the effect back to the factory.</summary>
    public void TurnOffAndDespawn() => EffectFactory.ReleaseEffect(this);

    /// <summary>True while on.</summary>
    public bool IsOn() => TurnOnFlag;

    /// <summary>Freezes the effect's time and its parts.</summary>
    public void Pause()
    {
        EnsureInit();
        isPause = true;
        _root!.Pause();
    }

    /// <summary>Continues a paused effect.</summary>
    public void Resume()
    {
        if (!isPause)
            return;
        isPause = false;
        _root?.Resume();
    }

    /// <summary>Sets the speed factor of the effect's time and parts (finite, 0 or more).</summary>
    public void SetSpeedScale(float scale)
    {
        if (!float.IsFinite(scale) || scale < 0f)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "EFFECT: a speed scale is a finite number, 0 or more.");
        EnsureInit();
        speedScale = scale;
        _root!.SetSpeedScale(scale);
    }

    /// <summary>Sets the speed factor back to 1.</summary>
    public void ResetSpeedScale() => SetSpeedScale(1f);

    /// <summary>Sets the group tag.</summary>
    public void SetLogicTag(int tag) => LogicTag = tag;

    /// <summary>Clears the group tag (-1).</summary>
    public void ResetLogicTag() => LogicTag = -1;

    /// <summary>The reset done by the factory before it takes the effect back.</summary>
    public void FactoryRelease()
    {
        EnsureInit();
        TurnOnFlag = false;
        _root!.Stop();
        RestScale();
        ClearForceQualityLevel();
        if (PrefabLayer != -1)
            SetLayer(PrefabLayer);
        if (exSortingOrder != 0)
            SetSortingOrder(0);
        ClearUIEffectMask();
        Resume();
        ResetSpeedScale();
        LogicTag = -1;
        if (useCustomShadow)
            RegisterShadow(false);
        if (autoFlySeq is { IsActive: true })
            autoFlySeq.Kill();
        autoFlySeq = null;
        // A user's life time or loop count must not follow the pooled instance to its next user.
        _length = _baseLength = _initLength;
        mLoops = 1f;
        inDelayTurnOff = false;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        EnsureInit();
        if (AutoPlayInScene)
            TurnOn();
        else
            _root!.Stop();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (isPause || !initFlag)
            return;
        timePassedFromStart += Time.DeltaTime * speedScale;
        if (TurnOnFlag && !inDelayTurnOff)
            UpdateMotion();
        if (_length > 0f && TurnOnFlag && timePassedFromStart >= _length)
        {
            if (DelayTurnOff > 0f && timePassedFromStart < _length + DelayTurnOff)
            {
                inDelayTurnOff = true;
                return;
            }
            inDelayTurnOff = false;
            if (DespawnWhenEnd)
            {
                TurnOffAndDespawn();
            }
            else
            {
                TurnOnFlag = false;
                _root!.Stop();
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (autoFlySeq is { IsActive: true })
            autoFlySeq.Kill();
        autoFlySeq = null;
    }

    private void EnsureInit()
    {
        if (initFlag)
            return;
        initFlag = true;
        effectLayer = Layers.NameToLayer("Effect");
        distortionFXLayer = Layers.NameToLayer("DistortionFX");
        DespawnWhenEnd = true;
        _prefabLayer = SceneObject.Layer;
        _root = SceneObject.GetOrAddComponent<PlayControl>();
        _root.PlayDelay = PlayDelay;
        _root.Init();
        // The root node decides when the parts play: systems below it that are created after this component
        // (children wake after their parent) must not start on their own.
        DisableAutoPlay(Transform);
        float length = _root.ParticleSystemLength();
        if (LifeTime > 0f)
            length = length <= 0f ? LifeTime : MathF.Min(length, LifeTime);
        _length = _baseLength = _initLength = length;
        mLoops = 1f;
        SetRenderQueue();
        _qualityLevel = ForceQualityLevel != -1 ? ForceQualityLevel : Math.Clamp(GameQualitySettings.QualityLevel, 0, GameQualitySettings.QualityAwesome);
        FindDistortion();
        TurnOnFlag = false;
    }

    private static void DisableAutoPlay(Transform root)
    {
        s_systems.Clear();
        root.SceneObject.GetComponentsInChildren(true, s_systems);
        for (int i = 0; i < s_systems.Count; i++)
            s_systems[i].PlayOnAwake = false;
        s_systems.Clear();
    }

    private static readonly List<Gorsel.Engine.Particles.ParticleSystem> s_systems = [];

    private void FindDistortion()
    {
        s_renderers.Clear();
        SceneObject.GetComponentsInChildren(true, s_renderers);
        for (int i = 0; i < s_renderers.Count; i++)
        {
            Gorsel.Engine.Assets.Material? m = s_renderers[i].SharedMaterial;
            if (m is { IsDestroyed: false } && m.Shader is { } shader && shader.Name.Contains("PostProcessDistortion", StringComparison.Ordinal))
            {
                hasDistortionEffect = true;
                if (distortionFXLayer >= 0)
                    s_renderers[i].SceneObject.Layer = distortionFXLayer;
                break;
            }
        }
        s_renderers.Clear();
    }

    private static readonly List<Renderer> s_renderers = [];

    private static float CheckSeconds(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"EFFECT: {name} is a finite number of seconds, 0 or more.");

    private static float CheckFiniteFloat(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"EFFECT: {name} is a finite number.");

    private static Vector3 CheckFinite(Vector3 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : throw new ArgumentOutOfRangeException(name, value, $"EFFECT: {name} is three finite numbers.");
}

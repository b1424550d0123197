using System.Numerics;
using Brisle.Binding;
using Framework.AudioSystem;
using Framework.EffectSystem;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The component on a draw box: it scrubs the box animator's "Process" state with the slide position, plays a
/// step sound each time the slide moves by more than <see cref="SfxStep"/>, lights its light effects from their
/// start positions on, and at the end turns on its fly effects (with extra copies spread around the box) and
/// plays the open sound. Main thread only.
/// </summary>
[LuaBind]
public sealed class UIAnimatorSlider : Component
{
    static UIAnimatorSlider()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("UIAnimatorSlider.Overrides", static () => SoundPlayer = null);
    }

    /// <summary>The animator state the slide scrubs.</summary>
    public const string ProcessState = "Process";

    /// <summary>Light effects, each on while the slide is at or past its start.</summary>
    public List<TimeEffectPair> LightEffects = new();

    /// <summary>Fly effects, numbered from 1 in this order.</summary>
    public List<EffectController?> FlyEffects = new();

    /// <summary>The hint shown while the box waits for the slide, or none.</summary>
    public EffectController? NoticeEffect;

    /// <summary>Candidates for the open sound.</summary>
    public List<string> BoxOpenSfxs = new();

    /// <summary>The sound of a forward step.</summary>
    public string OpenStepSfx = "";

    /// <summary>The sound of a backward step.</summary>
    public string CloseStepSfx = "";

    /// <summary>The slide move that plays a step sound.</summary>
    public float SfxStep;

    /// <summary>Where cell objects are placed, by position.</summary>
    public List<Transform?> CellAnchors = new();

    /// <summary>Replaces how the slider's sounds play (tests); none plays them through the audio hub.</summary>
    internal static Action<string>? SoundPlayer { get; set; }

    [NonCloned] private readonly Dictionary<int, int> flyEffectsActive = new();
    [NonCloned] private readonly Dictionary<int, List<EffectController>> CopyFlyEffects = new();
    [NonCloned] private int openSfxIndex;
    [NonCloned] private Animator? targetAnim;
    [NonCloned] private float nowNormalizedTime;

    /// <summary>The last "Process" position.</summary>
    [LuaIgnore]
    public float NowNormalizedTime => nowNormalizedTime;

    /// <summary>The copies made of a fly effect so far (none for a number without copies).</summary>
    [LuaIgnore]
    public IReadOnlyList<EffectController> GetFlyEffectCopies(int index) =>
        CopyFlyEffects.TryGetValue(index, out List<EffectController>? copies) ? copies : [];

    /// <summary>Takes the animator of the object at speed 1, forgets the fly-effect counts and turns every fly effect off.</summary>
    public void Init()
    {
        targetAnim = SceneObject.GetComponent<Animator>();
        if (targetAnim != null)
            targetAnim.Speed = 1f;
        flyEffectsActive.Clear();
        CopyFlyEffects.Clear();
        for (int i = 0; i < FlyEffects.Count; i++)
            FlyEffects[i]?.TurnOff();
    }

    /// <summary>Sets the animator's speed.</summary>
    public void SetAnimSpeed(float speed)
    {
        if (targetAnim != null && !targetAnim.IsDestroyed)
            targetAnim.Speed = speed;
    }

    /// <summary>
    /// Poses "Process" at <paramref name="normalizeTime"/> (moves under 0.01 are ignored unless <paramref name="focusUpdate"/>),
    /// plays the open or close step sound for a move above <see cref="SfxStep"/>, and switches the light effects.
    /// </summary>
    public void SetAnimatorProcess(float normalizeTime, bool focusUpdate)
    {
        if (targetAnim == null || targetAnim.IsDestroyed)
            return;
        float delta = normalizeTime - nowNormalizedTime;
        if (MathF.Abs(delta) < 0.01f && !focusUpdate)
            return;
        nowNormalizedTime = normalizeTime;
        targetAnim.Play(ProcessState, 0, normalizeTime);
        if (MathF.Abs(delta) > SfxStep)
        {
            if (delta > 0f && OpenStepSfx.Length > 0)
                PlaySound(OpenStepSfx);
            else if (CloseStepSfx.Length > 0)
                PlaySound(CloseStepSfx);
        }
        for (int i = 0; i < LightEffects.Count; i++)
        {
            if (LightEffects[i].Effect is not { IsDestroyed: false } effect)
                continue;
            bool on = normalizeTime >= LightEffects[i].StartTime;
            if (on && !effect.IsOn())
                effect.TurnOn();
            else if (!on && effect.IsOn())
                effect.TurnOff();
        }
    }

    /// <summary>Plays a state on the first layer from a normalised time, at speed 1.</summary>
    public void NormalPlayAnimator(string stateName, float startTime)
    {
        if (targetAnim == null || targetAnim.IsDestroyed || string.IsNullOrEmpty(stateName))
            return;
        targetAnim.Speed = 1f;
        targetAnim.Play(stateName, 0, startTime);
    }

    /// <summary>Back to closed: position 0, speed 1, light colours reset, every fly effect and copy off.</summary>
    public void ResetSliderAnimtor()
    {
        SetAnimatorProcess(0f, true);
        SetAnimSpeed(1f);
        for (int i = 0; i < LightEffects.Count; i++)
            LightEffects[i].Effect?.ResetParticleColor();
        for (int i = 0; i < FlyEffects.Count; i++)
        {
            if (FlyEffects[i] is { IsDestroyed: false } fly)
            {
                fly.TurnOff();
                fly.ResetParticleColor();
            }
        }
        foreach (List<EffectController> copies in CopyFlyEffects.Values)
        {
            for (int i = 0; i < copies.Count; i++)
                copies[i].TurnOff();
        }
    }

    /// <summary>Every light effect takes colour preset <paramref name="colorIndex"/>.</summary>
    public void SetEffectColor(int colorIndex)
    {
        for (int i = 0; i < LightEffects.Count; i++)
            LightEffects[i].Effect?.SetParticleColor(colorIndex);
    }

    /// <summary>Every fly effect (not the copies) takes colour preset <paramref name="colorIndex"/>.</summary>
    public void SetFlyEffectColor(int colorIndex)
    {
        for (int i = 0; i < FlyEffects.Count; i++)
            FlyEffects[i]?.SetParticleColor(colorIndex);
    }

    /// <summary>
    /// Asks for <paramref name="num"/> instances of fly effect <paramref name="index"/> (from 1) at the end: copies are
    /// cloned beside it until there are num − 1, and all are spread evenly around the vertical with a little jitter.
    /// </summary>
    public void ActiveFlyEff(int index, int num)
    {
        flyEffectsActive[index] = num;
        if (!CopyFlyEffects.TryGetValue(index, out List<EffectController>? copies))
            CopyFlyEffects[index] = copies = new List<EffectController>();
        if (index < 1 || index > FlyEffects.Count || FlyEffects[index - 1] is not { IsDestroyed: false } fly)
            return;
        while (copies.Count < num - 1)
            copies.Add(SceneObject.Instantiate(fly, fly.Transform.Parent));
        fly.Transform.LocalRotation = Yaw(Jitter());
        for (int k = 1; k < num; k++)
            copies[k - 1].Transform.LocalRotation = Yaw(360f / num * k + Jitter());
    }

    /// <summary>Shows or hides the waiting hint.</summary>
    public void TurnOnNoticeEfx(bool isOn)
    {
        if (NoticeEffect is not { IsDestroyed: false } notice)
            return;
        if (isOn)
            notice.TurnOn();
        else
            notice.TurnOff();
    }

    /// <summary>Chooses which of <see cref="BoxOpenSfxs"/> plays at the end.</summary>
    public void SetOpenAudioPath(int index) => openSfxIndex = index;

    /// <summary>The end of the slide: fly effects (and their asked-for copies) on, the open sound, light effects and hint off.</summary>
    public void SlideEnd()
    {
        for (int n = 1; n <= FlyEffects.Count; n++)
        {
            int count = flyEffectsActive.TryGetValue(n, out int c) ? c : 0;
            if (flyEffectsActive.ContainsKey(n) && count <= 0)
                continue;
            if (FlyEffects[n - 1] is not { IsDestroyed: false } fly)
                continue;
            fly.TurnOn();
            if (CopyFlyEffects.TryGetValue(n, out List<EffectController>? copies))
            {
                for (int k = 0; k < count - 1 && k < copies.Count; k++)
                    copies[k].TurnOn();
            }
        }
        if (openSfxIndex >= 0 && openSfxIndex < BoxOpenSfxs.Count && !string.IsNullOrEmpty(BoxOpenSfxs[openSfxIndex]))
            PlaySound(BoxOpenSfxs[openSfxIndex]);
        for (int i = 0; i < LightEffects.Count; i++)
            LightEffects[i].Effect?.TurnOff();
        TurnOnNoticeEfx(false);
    }

    private static void PlaySound(string path)
    {
        if (SoundPlayer is { } player)
            player(path);
        else
            AudioHub.PlaySFXByPath(path, 0, 1f);
    }

    private static Quaternion Yaw(float degrees) => Euler.ToQuaternion(new Vector3(0f, degrees, 0f));

    private static int Jitter() => Random.Shared.Next(-10, 10);
}

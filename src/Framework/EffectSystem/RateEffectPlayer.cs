using System.Collections;
using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Timing;

namespace Framework.EffectSystem;

/// <summary>
/// A <see cref="LazyEffectPlayer"/> that also drives one float property of its effect's material (a fill, a
/// gauge), at once or over a timed transition at constant speed. A rate set before the effect has arrived is
/// applied when it arrives. Main thread; the transition is a task on this component.
/// </summary>
[LuaBind]
public sealed class RateEffectPlayer : LazyEffectPlayer
{
    [Gorsel.Engine.Scene.NonCloned] private Material? effMate;
    [Gorsel.Engine.Scene.NonCloned] private Gorsel.Engine.Tasks.FrameTask? runningCo;
    [Gorsel.Engine.Scene.NonCloned] private float nowRate = 1f;
    [Gorsel.Engine.Scene.NonCloned] private string mateRateName = "_Percent";

    /// <summary>The current material value.</summary>
    [LuaIgnore] public float NowRate => nowRate;

    /// <summary>The material being driven, or none before the effect arrives.</summary>
    [LuaIgnore] public Material? DrivenMaterial => effMate;

    /// <summary>
    /// Moves the property <paramref name="rateName"/> to the eased value of <paramref name="targetValue"/> (held
    /// within 0..1: v = acos((0.5 − target) × 2) / π) over <paramref name="costTime"/> seconds (0 or less: at once).
    /// </summary>
    public void SetRate(float targetValue, float costTime, string? rateName)
    {
        if (!float.IsFinite(targetValue))
            throw new ArgumentOutOfRangeException(nameof(targetValue), targetValue, "EFFECT: a rate is a finite number.");
        // Outside 0..1 the arc cosine has no value and the material would get NaN.
        float target = Math.Clamp(targetValue, 0f, 1f);
        float v = MathF.Acos((0.5f - target) * 2f) / MathF.PI;
        SetRateValue(v, float.IsFinite(costTime) ? costTime : 0f, string.IsNullOrEmpty(rateName) ? mateRateName : rateName);
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public override void TurnOnEffController(EffectController? controller)
    {
        base.TurnOnEffController(controller);
        if (EffController is not { IsDestroyed: false } held)
            return;
        MeshRenderer? renderer = held.GetComponentInChildren<MeshRenderer>(false);
        if (renderer?.Material is { } material && material.HasProperty(mateRateName))
        {
            effMate = material;
            SetRateValue(nowRate, 0f, mateRateName);
        }
    }

    private void SetRateValue(float v, float costTime, string rateName)
    {
        mateRateName = rateName;
        if (effMate is null)
        {
            nowRate = v;
            return;
        }
        StopTask(runningCo);
        runningCo = null;
        if (costTime <= 0f || !IsActiveAndEnabled)
        {
            effMate.SetFloat(mateRateName, v);
            nowRate = v;
            return;
        }
        runningCo = StartTask(Transition(nowRate, v, costTime));
    }

    private IEnumerator Transition(float from, float to, float costTime)
    {
        float start = Time.TimeSinceStart;
        float speed = (to - from) / costTime;
        while (Time.TimeSinceStart < start + costTime)
        {
            nowRate = from + (Time.TimeSinceStart - start) * speed;
            effMate?.SetFloat(mateRateName, nowRate);
            yield return null;
        }
        nowRate = to;
        effMate?.SetFloat(mateRateName, to);
        runningCo = null;
    }
}

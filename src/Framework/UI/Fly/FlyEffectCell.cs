using System.Numerics;
using Brisle.Binding;
using Framework.EffectSystem;
using Gorsel.Engine.Tweening;

namespace Framework.UI;

/// <summary>
/// A flying effect: turns its x axis (its negative x axis for targets on the left) towards the end, shows the
/// effect player, flies there with <see cref="BaseFlyCell.FlyCurve"/> and hides the effect player on arrival.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed class FlyEffectCell : BaseFlyCell
{
    /// <summary>The effect that flies; a request's "effectPath" replaces its template when not empty.</summary>
    public LazyEffectPlayer? FlyEffect;

    [LuaIgnore]
    public override void SetFlyData(FlyRequest data)
    {
        if (FlyEffect is not null && data.effectPath.Length > 0)
            FlyEffect.EffectPath = data.effectPath;
        initPosition(data.startPos, data.endPos);
        Transform.LocalScale = new Vector3(data.scale);
        TurnTowardsEnd();
    }

    [LuaIgnore]
    public override void StartFly(Action? ready, Action<BaseFlyCell>? end)
    {
        Tweens.Move(Transform, endPosition, realFlyTime).SetEase(FlyCurve).OnComplete(() =>
        {
            showWhenFlyEnd();
            End(end);
        });
        base.StartFly(ready, end);
    }

    protected override void showWhenStart()
    {
        if (FlyEffect is not null && !FlyEffect.IsDestroyed)
            FlyEffect.SceneObject.SetActive(true);
    }

    protected override void showWhenFlyEnd()
    {
        if (FlyEffect is not null && !FlyEffect.IsDestroyed)
            FlyEffect.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => Tweens.Kill(Transform);

    /// <summary>Turns the cell in world space by the angle between its chosen axis and the way to the end.</summary>
    private void TurnTowardsEnd()
    {
        Vector3 position = Transform.Position;
        Vector3 v = endPosition.X < position.X ? -Vector3.UnitX : Vector3.UnitX;
        Quaternion rotation = Transform.Rotation;
        Vector3 a = Vector3.Transform(v, rotation);
        Vector3 t = endPosition - position;
        Vector3 cross = Vector3.Cross(a, t);
        float len = cross.Length();
        // At the end already, or the axis already on the way: nothing to turn.
        if (t.LengthSquared() < 1e-12f || len < 1e-6f * t.Length())
            return;
        float angle = MathF.Atan2(len, Vector3.Dot(a, t));
        Quaternion turn = Quaternion.CreateFromAxisAngle(cross / len, angle);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, turn));
    }
}

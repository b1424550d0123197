using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Framework.EffectSystem;

public sealed partial class EffectController
{
    private static readonly Random s_flightRandom = new(20);

    [NonCloned] private Vector3 startPos;
    [NonCloned] private Vector3 endOffset;
    [NonCloned] private Transform? endTarget;
    [NonCloned] private float curveHeight;
    [NonCloned] private float curveRadian;
    [NonCloned] private float curveHeight2;
    [NonCloned] private Tween? autoFlySeq;
    [NonCloned] private Transform? linkNodeStart;
    [NonCloned] private Transform? linkNodeEnd;
    [NonCloned] private List<LineRenderer>? linkRenders;

    /// <summary>Mounts the effect at <paramref name="target"/> with the template's mount path, offset, rotation and type.</summary>
    public void SetNormalEffect(Transform? target) => SetNormalEffect(target, MountPos, MountOffest, MountRotate, (int)MountType);

    /// <summary>As <see cref="SetNormalEffect(Transform?)"/>.</summary>
    public void SetAnimationEffect(Transform? target) => SetNormalEffect(target);

    /// <summary>
    /// Mounts the effect at the descendant <paramref name="mount"/> of <paramref name="target"/> (the target itself
    /// when empty or not found) by <paramref name="mountType"/> (a <see cref="MOUNTTYPE"/> value; others place nothing).
    /// </summary>
    public void SetNormalEffect(Transform? target, string? mount, Vector3 offset, Vector3 rotate, int mountType)
    {
        CheckFinite(offset, nameof(offset));
        CheckFinite(rotate, nameof(rotate));
        noRotation = false;
        _playMode = 0;
        Transform? at = MountOf(target, mount);
        Quaternion rotation = Euler.ToQuaternion(rotate);
        switch ((MOUNTTYPE)mountType)
        {
            case MOUNTTYPE.Dynamic:
            case MOUNTTYPE.Static:
                Transform.SetParent(at, false);
                Transform.LocalPosition = offset;
                Transform.LocalRotation = rotation;
                Transform.LocalScale = Vector3.One;
                if ((MOUNTTYPE)mountType == MOUNTTYPE.Static)
                    Transform.SetParent(null, true);
                break;
            case MOUNTTYPE.StaticNoRotate:
            case MOUNTTYPE.StaticNoRotate_Mirror:
                Transform.Position = (at?.Position ?? Vector3.Zero) + offset;
                Transform.Rotation = rotation;
                noRotation = true;
                staticRotate = rotate;
                Transform.LocalScale = Vector3.One;
                break;
            case MOUNTTYPE.WorldPoint:
                Transform.Position = worldCenter + offset;
                Transform.Rotation = rotation;
                Transform.LocalScale = Vector3.One;
                break;
            case MOUNTTYPE.DynamicNoRotate:
            case MOUNTTYPE.DynamicNoRotate_Mirror:
                Transform.SetParent(at, false);
                Transform.LocalPosition = offset;
                Transform.LocalScale = Vector3.One;
                Transform.LocalRotation = rotation;
                noRotation = true;
                staticRotate = rotate;
                break;
        }
    }

    /// <summary>Places the effect at the template's mount offset and rotation in world space.</summary>
    public void SetFreedomEffect() => SetFreedomEffect(MountOffest, MountRotate);

    /// <summary>Places the effect at a world position and rotation (Euler degrees).</summary>
    public void SetFreedomEffect(Vector3 position, Vector3 rotate)
    {
        Transform.Position = CheckFinite(position, nameof(position));
        Transform.Rotation = Euler.ToQuaternion(CheckFinite(rotate, nameof(rotate)));
    }

    /// <summary>Sets the world centre used by <see cref="MOUNTTYPE.WorldPoint"/>.</summary>
    public void SetWorldCenter(Vector3 center) => worldCenter = CheckFinite(center, nameof(center));

    /// <summary>Detaches the effect from its parent, keeping its world pose.</summary>
    public void DetachParent() => Transform.SetParent(null, true);

    /// <summary>
    /// Flies the effect from the mount of <paramref name="selfObj"/> to the mount of <paramref name="targetObj"/>
    /// over <paramref name="flyTime"/> seconds (its new length), arcing up by <paramref name="height"/> shaped by
    /// <paramref name="radian"/> (1 a parabola, larger a flatter top; 0 or less no arc).
    /// </summary>
    public void SetFlyEffect(Transform? selfObj, Transform? targetObj, string? startMount, string? endMount, float height, float radian, float flyTime)
    {
        CheckFiniteFloat(height, nameof(height));
        CheckFiniteFloat(radian, nameof(radian));
        CheckFiniteFloat(flyTime, nameof(flyTime));
        _playMode = 1;
        Transform? start = MountOf(selfObj, startMount);
        startPos = start?.Position ?? Vector3.Zero;
        endTarget = targetObj;
        Transform? end = MountOf(targetObj, endMount);
        endOffset = (end?.Position ?? Vector3.Zero) - (targetObj?.Position ?? Vector3.Zero);
        curveHeight = height;
        curveRadian = radian;
        Length = flyTime;
        Transform.Position = startPos;
        if (selfObj is not null)
            Transform.Rotation = selfObj.Rotation;
    }

    /// <summary>Stretches the effect's line renderers between the mounts of two objects, following them every frame.</summary>
    public void SetLinkEffect(Transform? startObj, Transform? endObj, string? startMount, string? endMount)
    {
        _playMode = 2;
        linkNodeStart = MountOf(startObj, startMount);
        linkNodeEnd = MountOf(endObj, endMount);
        linkRenders = [];
        SceneObject.GetComponentsInChildren(false, linkRenders);
        for (int i = 0; i < linkRenders.Count; i++)
        {
            LineRenderer line = linkRenders[i];
            line.UseWorldSpace = true;
            line.PositionCount = 2;
            if (linkNodeStart is not null && linkNodeEnd is not null)
            {
                line.SetPosition(0, linkNodeStart.Position);
                line.SetPosition(1, linkNodeEnd.Position);
            }
        }
    }

    /// <summary>
    /// The flight point at the current effect time: the straight line from the start to the target (plus its
    /// offset), raised by the arc. With a length of 0 or less the flight is at its end.
    /// </summary>
    [Brisle.Binding.LuaIgnore]
    public Vector3 CalcFlyPosition()
    {
        float t = FlightShare();
        Vector3 end = (endTarget?.Position ?? Vector3.Zero) + endOffset;
        Vector3 p = startPos * (1f - t) + end * t;
        return p + Vector3.UnitY * (curveHeight * ArcOf(t));
    }

    private float FlightShare() => _length > 0f ? Math.Clamp(timePassedFromStart / _length, 0f, 1f) : 1f;

    // (t - t²)^(1/k), k = radian^0.2; a radian of 0 or less has no arc (its root is not a real number).
    private float ArcOf(float t)
    {
        if (!(curveRadian > 0f))
            return 0f;
        double k = Math.Pow(curveRadian, 0.2);
        double h = Math.Pow(t - (double)t * t, 1.0 / k);
        return double.IsFinite(h) ? (float)h : 0f;
    }

    private void UpdateMotion()
    {
        switch (_playMode)
        {
            case 2:
                if (linkRenders is null || !EngineObject.IsAlive(linkNodeStart) || !EngineObject.IsAlive(linkNodeEnd))
                    return;
                for (int i = 0; i < linkRenders.Count; i++)
                {
                    if (linkRenders[i] is not { IsDestroyed: false } line || line.PositionCount < 2)
                        continue;
                    line.SetPosition(0, linkNodeStart!.Position);
                    line.SetPosition(1, linkNodeEnd!.Position);
                }
                break;
            case 1:
                if (RandomFlyCurve || !EngineObject.IsAlive(endTarget))
                    return;
                Vector3 p = CalcFlyPosition();
                if (Vector3.DistanceSquared(p, Transform.Position) > 1e-12f)
                    Transform.LookAt(p, Vector3.UnitY);
                Transform.Position = p;
                break;
            default:
                if (noRotation)
                    Transform.Rotation = Euler.ToQuaternion(staticRotate);
                break;
        }
    }

    private void StartRandomFlight()
    {
        float lo = YRange.X, hi = YRange.Y;
        curveHeight2 = curveHeight * (lo + (float)s_flightRandom.NextDouble() * (hi - lo));
        curveHeight = curveHeight * (lo + (float)s_flightRandom.NextDouble() * (hi - lo));
        if (autoFlySeq is { IsActive: true })
            autoFlySeq.Kill();
        Vector3 end = (endTarget?.Position ?? Vector3.Zero) + endOffset;
        autoFlySeq = Tweens.To(() => Transform.Position, SetRandomFlyPosition, end, MathF.Max(_length, 0f))
            .SetEase((Ease)XEase).SetTarget(this);
    }

    // The tween drives x; y and z follow the effect time linearly plus the two arcs.
    private void SetRandomFlyPosition(Vector3 x)
    {
        if (IsDestroyed)
            return;
        float t = FlightShare();
        Vector3 end = (endTarget?.Position ?? Vector3.Zero) + endOffset;
        Vector3 p = startPos * (1f - t) + end * t;
        float h = ArcOf(t);
        Transform.Position = new Vector3(x.X, p.Y + curveHeight * h, p.Z + curveHeight2 * h);
    }

    private static Transform? MountOf(Transform? target, string? mount)
    {
        if (target is null || target.IsDestroyed)
            return null;
        if (string.IsNullOrEmpty(mount))
            return target;
        return target.Find(mount) ?? target;
    }
}

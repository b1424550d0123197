using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Animation;

/// <summary>
/// A clip's curves bound to the objects they name below one root, and their application at a
/// clip time. Paths are resolved when bound (a missing object leaves its curves idle); applying
/// does not allocate.
/// </summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip _clip;
    private readonly List<IAlphaAnimatable> _alphaTargets = [];
    private Transform?[] _targets = [];
    private Transform? _root;

    public ClipBinding(AnimationClip clip)
    {
        _clip = clip;
    }

    /// <summary>Resolves every curve's path below <paramref name="root"/>; runs again only when the root or the clip's curve count changed.</summary>
    public void Bind(Transform root)
    {
        IReadOnlyList<ClipCurve> curves = _clip.Curves;
        if (ReferenceEquals(root, _root) && _targets.Length == curves.Count)
            return;
        _root = root;
        // Replaying a clip rebinds it (children may have changed): the array is kept, so a replay allocates nothing.
        if (_targets.Length != curves.Count)
            _targets = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
            _targets[i] = curves[i].Path.Length == 0 ? root : root.Find(curves[i].Path);
    }

    /// <summary>Forgets the resolved objects (children may have changed).</summary>
    public void Unbind() => _root = null;

    /// <summary>Sets every curve's property to its value at <paramref name="time"/>.</summary>
    public void Apply(float time)
    {
        IReadOnlyList<ClipCurve> curves = _clip.Curves;
        for (int i = 0; i < _targets.Length && i < curves.Count; i++)
        {
            Transform? target = _targets[i];
            if (target is null || target.IsDestroyed)
                continue;
            ClipCurve curve = curves[i];
            float value = curve.Curve.Evaluate(time);
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPositionX:
                case AnimatedProperty.LocalPositionY:
                case AnimatedProperty.LocalPositionZ:
                    target.LocalPosition = With(target.LocalPosition, curve.Property - AnimatedProperty.LocalPositionX, value);
                    break;
                case AnimatedProperty.LocalEulerX:
                case AnimatedProperty.LocalEulerY:
                case AnimatedProperty.LocalEulerZ:
                    target.LocalEulerAngles = With(target.LocalEulerAngles, curve.Property - AnimatedProperty.LocalEulerX, value);
                    break;
                case AnimatedProperty.LocalScaleX:
                case AnimatedProperty.LocalScaleY:
                case AnimatedProperty.LocalScaleZ:
                    target.LocalScale = With(target.LocalScale, curve.Property - AnimatedProperty.LocalScaleX, value);
                    break;
                case AnimatedProperty.Alpha:
                    target.SceneObject.GetComponents(_alphaTargets);
                    for (int a = 0; a < _alphaTargets.Count; a++)
                        _alphaTargets[a].AnimatedAlpha = value;
                    _alphaTargets.Clear();
                    break;
                case AnimatedProperty.LocalRotationX:
                case AnimatedProperty.LocalRotationY:
                case AnimatedProperty.LocalRotationZ:
                case AnimatedProperty.LocalRotationW:
                    i = ApplyRotation(curves, i, target, time);
                    break;
                case AnimatedProperty.Active:
                    bool active = value > 0.5f;
                    if (target.SceneObject.ActiveSelf != active)
                        target.SceneObject.SetActive(active);
                    break;
            }
        }
    }

    // The rotation components that follow one another for the same object are set as one normalised quaternion;
    // returns the index of the last curve used.
    private int ApplyRotation(IReadOnlyList<ClipCurve> curves, int first, Transform target, float time)
    {
        Quaternion q = target.LocalRotation;
        int i = first;
        for (; i < _targets.Length && i < curves.Count; i++)
        {
            ClipCurve c = curves[i];
            if (c.Property < AnimatedProperty.LocalRotationX || !ReferenceEquals(_targets[i], target))
                break;
            float value = c.Curve.Evaluate(time);
            switch (c.Property)
            {
                case AnimatedProperty.LocalRotationX: q.X = value; break;
                case AnimatedProperty.LocalRotationY: q.Y = value; break;
                case AnimatedProperty.LocalRotationZ: q.Z = value; break;
                default: q.W = value; break;
            }
        }
        float length = q.Length();
        if (length > 1e-6f && float.IsFinite(length))
            target.LocalRotation = Quaternion.Normalize(q);
        return i - 1;
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}

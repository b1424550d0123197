using System.Numerics;

namespace Gorsel.Engine.Scene;

/// <summary>
/// Placement of a scene object: position, rotation and scale relative to the parent, and the ordered
/// children. World values are derived through a cached local-to-world matrix that is rebuilt only after
/// this transform or one above it changed. Conventions: System.Numerics row vectors, +Z forward, +Y up;
/// Euler angles in degrees, applied Z, then X, then Y. Main thread only.
/// </summary>
public partial class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    [NonCloned]
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    [NonCloned]
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;

    [NonCloned]
    private bool _worldDirty = true;

    [NonCloned]
    private bool _inverseDirty = true;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            LocalChanged();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            LocalChanged();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            LocalChanged();
        }
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees (each 0-360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World rotation as Euler angles in degrees (each 0-360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, approximated as the product of the local scales (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>World +Z axis.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World +Y axis.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World +X axis.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local to world (row-vector convention: world = local * matrix). Cached.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                _worldDirty = false;
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    /// <summary>World to local; a degenerate (zero-scale) transform gives the zero matrix. Cached.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4 world = LocalToWorldMatrix;
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(world, out _worldToLocal))
                    _worldToLocal = default;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>A point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction from local to world space: rotated only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A direction from world to local space: rotated only, length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Turns +Z towards <paramref name="target"/> (world), keeping +Y as close to <paramref name="up"/> as possible. Nothing happens when the target is at the position.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
            return;
        Rotation = Mathematics.Rotations.LookRotation(forward, up);
    }

    /// <summary>Turns +Z towards <paramref name="target"/> with world +Y as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Called after the local position, rotation or scale changed (derived transforms lay out here).</summary>
    protected virtual void OnLocalChanged()
    {
    }

    private void LocalChanged()
    {
        InvalidateWorld();
        OnLocalChanged();
    }

    /// <summary>Marks this transform and everything below it for a matrix rebuild.</summary>
    internal void InvalidateWorld()
    {
        // A dirty transform always has dirty children, so a walk can stop at one.
        if (_worldDirty)
            return;
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++)
            _children[i].InvalidateWorld();
    }

    /// <summary>Forces the next read to rebuild, whatever the cached state (after a copy or a move).</summary>
    internal void ForceInvalidate()
    {
        _worldDirty = false;
        InvalidateWorld();
    }

    /// <summary>Copies the local placement of another transform.</summary>
    internal void CopyLocal(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        ForceInvalidate();
    }
}

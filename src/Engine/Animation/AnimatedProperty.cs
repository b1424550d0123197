namespace Gorsel.Engine.Animation;

/// <summary>The properties a clip curve can drive on the object it names.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Local rotation as Euler degrees about x.</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>Alpha of every <see cref="IAlphaAnimatable"/> component on the object (0-1).</summary>
    Alpha,

    /// <summary>The object's active flag: a value above 0.5 is active.</summary>
    Active,

    /// <summary>
    /// Local rotation as a quaternion's x; a clip's four rotation components of one path are applied together
    /// (normalised), so curves of imported skeletons turn the shortest way without Euler flips.
    /// </summary>
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
    LocalRotationW,
}

using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Framework.Device;

/// <summary>
/// An object that drifts with the phone's rotation: while enabled it is registered with the gyro manager,
/// which sets its local rotation (or position) to what it had when enabled plus the behaviour's offset,
/// scaled by <see cref="scaleX"/> and <see cref="scaleY"/>. Disabling it puts it back exactly there.
/// A UI object's position is its anchored position: it drifts around the place its anchors give it, which
/// its layout may still change after it was enabled (a canvas sized later, another screen size).
/// </summary>
public sealed class GyroActor : Component
{
    public GyroBehaviourType behaviourType = GyroBehaviourType.MAIN_MENU;
    public GyroPropertyType propType = GyroPropertyType.ROTATION;
    public float scaleX = 1f;
    public float scaleY = 1f;
    /// <summary>Local Euler angles when last enabled.</summary>
    [NonCloned] public Vector3 savedRotation;
    /// <summary>Local position when last enabled.</summary>
    [NonCloned] public Vector3 savedPosition;

    [NonCloned] private Vector2 _savedAnchoredPosition;
    [NonCloned] private GyroBehaviourType _registeredType;
    [NonCloned] private bool _registered;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        savedRotation = Transform.LocalEulerAngles;
        savedPosition = Transform.LocalPosition;
        if (Transform is RectTransform rect)
            _savedAnchoredPosition = rect.AnchoredPosition;
        GyroManager? manager = GyroManager.TryGetManager();
        if (manager == null)
            return;
        _registeredType = behaviourType;
        _registered = true;
        manager.Register(this, _registeredType);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_registered)
        {
            _registered = false;
            GyroManager.TryGetManager()?.Unregister(this, _registeredType);
        }
        Transform.LocalEulerAngles = savedRotation;
        if (Transform is RectTransform rect)
            rect.AnchoredPosition = _savedAnchoredPosition;
        else
            Transform.LocalPosition = savedPosition;
    }

    /// <summary>Applies an offset to the saved pose.</summary>
    internal void Apply(Vector3 offset)
    {
        var d = new Vector3(scaleX * offset.X, scaleY * offset.Y, offset.Z);
        if (propType == GyroPropertyType.POSITION && Transform is RectTransform rect)
            rect.AnchoredPosition = _savedAnchoredPosition + new Vector2(d.X, d.Y);
        else if (propType == GyroPropertyType.POSITION)
            Transform.LocalPosition = savedPosition + d;
        else if (propType == GyroPropertyType.ROTATION)
            Transform.LocalEulerAngles = savedRotation + d;
    }
}

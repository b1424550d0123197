using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.AR;

/// <summary>Keeps the AR camera focusing: every <see cref="interval"/> seconds (3 when negative) it asks the session's camera device to focus once.</summary>
[LuaBind]
public sealed class ARAutoFocus : Component
{
    [NonCloned] private ARSession? _session;
    [NonCloned] private float _left;

    /// <summary>Seconds between focus requests.</summary>
    public float interval { get; set; } = 3f;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _session = GetComponent<ARSession>();
        if (interval < 0f)
            interval = 3f;
        _left = interval;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_session == null || _session.IsDestroyed)
            return;
        _left -= Time.DeltaTime;
        if (_left >= 0f)
            return;
        _left = interval;
        if (_session.IsAssembled && _session.HasOpenCameraDevice && _session.IsActiveAndEnabled)
            _session.Focus();
    }
}

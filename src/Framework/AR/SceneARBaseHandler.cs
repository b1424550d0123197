using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.AR;

/// <summary>Base of AR handlers: linked to <see cref="GameARManager"/> while enabled. The base answers "not valid" and zero points.</summary>
public class SceneARBaseHandler : Component
{
    /// <inheritdoc />
    protected override void OnEnable() => GameARManager.LinkArHandler(this);

    /// <inheritdoc />
    protected override void OnDisable() => GameARManager.UnLinkArHandler(this);

    /// <summary>Whether the handler can answer world points.</summary>
    public virtual bool IsValid() => false;

    /// <summary>The world point under the current touch.</summary>
    public virtual Vector3 GetCurTouchPos() => Vector3.Zero;

    /// <summary>The world point under a screen point in pixels.</summary>
    public virtual Vector3 GetPosByScreenPos(float pixelX, float pixelY) => Vector3.Zero;
}

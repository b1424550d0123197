using Framework.Settings;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Framework.CameraSystem;

/// <summary>
/// Takes the clip events of a camera path on the animator's object: "OnAnimOver" ends the path (and withdraws the
/// changeable shadow distance), "ChangeFov" blends to the battle field of view over its argument in seconds,
/// "ChangeShadowDistance" sets the changeable shadow distance. Main thread only.
/// </summary>
public sealed class CameraAnimatorReceiver : Component, IAnimationEventReceiver
{
    /// <summary>The event that ends a camera path.</summary>
    public const string AnimOverEvent = "OnAnimOver";

    private const string Changeable = "Changeable";

    /// <inheritdoc />
    public bool ReceiveAnimationEvent(string functionName, object? argument)
    {
        switch (functionName)
        {
            case AnimOverEvent:
                OnAnimOver();
                return true;
            case "ChangeFov":
                ChangeFov(ToFloat(argument));
                return true;
            case "ChangeShadowDistance":
                ChangeShadowDistance((int)ToFloat(argument));
                return true;
            default:
                return false;
        }
    }

    /// <summary>The path's end: the manager's <see cref="CameraManager.OnCameraAnimatorOver"/>, then the changeable shadow distance is withdrawn.</summary>
    public void OnAnimOver()
    {
        CameraManager.OnCameraAnimatorOver();
        GameSettingHelper.ResetLogicShadowDistance(Changeable);
    }

    /// <summary>Blends the group's field of view to its battle field of view over <paramref name="duration"/> seconds.</summary>
    public void ChangeFov(float duration)
    {
        if (CameraManager.CameraGrp is { } group)
            group.SetFov(group.BattleFov, duration);
    }

    /// <summary>Sets the changeable shadow distance.</summary>
    public void ChangeShadowDistance(int distance) => GameSettingHelper.SetLogicShadowDistance(distance, Changeable);

    private static float ToFloat(object? argument) => argument switch
    {
        float f => f,
        int i => i,
        double d => (float)d,
        _ => 0f,
    };
}

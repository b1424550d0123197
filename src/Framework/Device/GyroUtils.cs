using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.Device;

/// <summary>Gyroscope parallax for scripts: the manager's switch, actors on objects and the main menu behaviour's settings. Main thread.</summary>
[LuaBind]
public static class GyroUtils
{
    /// <summary>Enables or disables the gyro manager (made on first use).</summary>
    public static void SetActive(bool active)
    {
        if (GyroManager.TryGetManager() is { } manager)
            manager.Enabled = active;
    }

    /// <summary>Enables or disables the object's actor, when it has one.</summary>
    public static void SetActorActive(SceneObject? obj, bool active)
    {
        if (obj?.GetComponent<GyroActor>() is { } actor)
            actor.Enabled = active;
    }

    /// <summary>Gives the object an actor (added when missing), sets its four values and enables it.</summary>
    public static void AddActorOnGameObject(SceneObject obj, GyroBehaviourType behaviourType, GyroPropertyType propType, float scaleX, float scaleY)
    {
        ArgumentNullException.ThrowIfNull(obj);
        GyroActor actor = obj.GetOrAddComponent<GyroActor>();
        actor.behaviourType = behaviourType;
        actor.propType = propType;
        actor.scaleX = scaleX;
        actor.scaleY = scaleY;
        actor.Enabled = true;
    }

    /// <summary>Destroys the object's actor, when it has one.</summary>
    public static void RemoveActorOnGameObject(SceneObject? obj)
    {
        if (obj?.GetComponent<GyroActor>() is { } actor)
            EngineObject.Destroy(actor);
    }

    /// <summary>
    /// Sets the main menu behaviour's six settings, in this order. The bounds divide each step, so a bound of
    /// 0 or less (which would turn every offset into NaN) is refused with an error and nothing changes.
    /// </summary>
    public static void SetMainMenuBehaviourParams(float maxX, float maxY, float backThresholdX, float backThresholdY, float backSpeedRatio, float movingSpeed)
    {
        if (!(maxX > 0f) || !(maxY > 0f))
            throw new ArgumentOutOfRangeException(maxX > 0f ? nameof(maxY) : nameof(maxX), $"GyroUtils: the bounds must be above 0 (maxX {maxX}, maxY {maxY}).");
        GyroBehaviourMainMenu.maxX = maxX;
        GyroBehaviourMainMenu.maxY = maxY;
        GyroBehaviourMainMenu.backThresholdX = backThresholdX;
        GyroBehaviourMainMenu.backThresholdY = backThresholdY;
        GyroBehaviourMainMenu.backSpeedRatio = backSpeedRatio;
        GyroBehaviourMainMenu.movingSpeed = movingSpeed;
    }
}

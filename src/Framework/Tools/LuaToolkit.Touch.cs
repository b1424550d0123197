using Framework.AR;
using Gorsel.Engine.Scene;

namespace Framework.Tools;

public static partial class LuaToolkit
{
    /// <summary>The object's drag sensor, added when it has none.</summary>
    public static CommonDragSensor SetCommonDragSensor(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetOrAddComponent<CommonDragSensor>();
    }

    /// <summary>Whether the scene's AR handler can answer world points (false without AR).</summary>
    public static bool IsArSceneAvailble() => GameARManager.IsAvailable();
}

using Gorsel.Engine.Scene;

namespace Framework.UI;

// Widget lookup by control type and path.
public sealed partial class UIController
{
    /// <summary>
    /// The widget of control type <paramref name="typeInt"/> on the object named by <paramref name="uri"/>
    /// below the panel root (a relative path, else the first object of that name depth-first, root
    /// included); the object itself for id 23; null when anything is missing.
    /// </summary>
    public EngineObject? GetCom(int typeInt, string uri)
    {
        if (!UITypeDef.ControlType.ContainsKey(typeInt))
            return null;
        return UITypeDef.Find(typeInt, GetParaChild(uri)?.SceneObject);
    }

    /// <summary>1 when <see cref="GetCom"/> would find something, else 0 (a number: both are true in a script).</summary>
    public int CheckCom(int typeInt, string uri) => GetCom(typeInt, uri) is null ? 0 : 1;
}

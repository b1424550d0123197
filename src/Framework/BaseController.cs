using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework;

/// <summary>
/// Base of the components a script table drives (panels, for example): the native object lives on
/// a scene object, the behaviour in a script table bound once by <see cref="OnInitLua"/>. Calls into
/// the table follow <see cref="ScriptCall.CallMethod(LuaTable?, string, string)"/>. Lookups search the component's own object tree by
/// exact, case-sensitive names and give null when nothing matches. Main thread.
/// </summary>
[LuaBind]
public class BaseController : Component
{
    private Transform? cachedTransform;
    private SceneObject? cacheGameObject;

    /// <summary>Made by the engine when the component is added; scripts never construct one.</summary>
    [LuaIgnore]
    public BaseController()
    {
    }

    /// <summary>The bound table, or null until bound and again after <see cref="ReloadLua"/>.</summary>
    [LuaIgnore]
    public LuaTable? luaTable { get; private set; }

    /// <summary>The id given at binding time (for panels, the panel id).</summary>
    public int ID { get; protected set; }

    /// <summary>The template path given at binding time.</summary>
    public string PrefabPath { get; protected set; } = "";

    /// <summary>The component's transform, cached on first use.</summary>
    public Transform CachedTransform => cachedTransform ??= Transform;

    /// <summary>The component's scene object, cached on first use.</summary>
    public SceneObject CachedGameObject => cacheGameObject ??= SceneObject;

    /// <summary>Binds the table and calls its "OnCtorEnd" with (table, id, controller); nothing for a null table.</summary>
    /// <exception cref="LuaException">"OnCtorEnd" is not a function or raised.</exception>
    [LuaIgnore]
    public void OnInitLua(LuaTable? table, int id, string path)
    {
        if (table == null)
            return;
        luaTable = table;
        ID = id;
        PrefabPath = path ?? "";
        ScriptCall.CallMethodInCall(table, "OnCtorEnd", id, this);
    }

    /// <summary>Calls the bound table's function of that name with the table as its only argument.</summary>
    [LuaIgnore]
    public void CallLuaFunc(string name) => ScriptCall.CallMethod(luaTable, name, "UI");

    /// <summary>Forgets the bound table.</summary>
    public void ReloadLua() => luaTable = null;

    /// <summary>A child by name or relative path ("a/b"); failing that, a depth-first search from this transform (itself included).</summary>
    public Transform? GetParaChild(string path) =>
        CachedTransform.Find(path) ?? GetChildRecurse(CachedTransform, path);

    /// <summary>Depth-first, pre-order search for a name, the start included.</summary>
    [LuaIgnore]
    public static Transform? GetChildRecurse(Transform? start, string name)
    {
        if (start == null)
            return null;
        if (start.SceneObject.Name == name)
            return start;
        for (int i = 0; i < start.ChildCount; i++)
        {
            Transform? hit = GetChildRecurse(start.GetChild(i), name);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>Depth-first search below the component (its own object excluded).</summary>
    public SceneObject? FindGameObject(string name) => DFSFindObject(CachedTransform, name);

    /// <summary>Depth-first, pre-order search below the start (the start excluded).</summary>
    public SceneObject? DFSFindObject(Transform? start, string name)
    {
        if (start == null)
            return null;
        for (int i = 0; i < start.ChildCount; i++)
        {
            Transform child = start.GetChild(i);
            if (child.SceneObject.Name == name)
                return child.SceneObject;
            SceneObject? hit = DFSFindObject(child, name);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>
    /// The scene object (for the scene-object type) or the component of that type of the child
    /// found by <see cref="GetParaChild"/>; null when either is missing. The start and log
    /// arguments do not change the result.
    /// </summary>
    public object? GetComByType(Type type, string path, Transform? start = null, bool log = true)
    {
        Transform? child = GetParaChild(path);
        if (child == null)
            return null;
        if (type == typeof(SceneObject))
            return child.SceneObject;
        return child.SceneObject.GetComponent(type);
    }

    /// <summary><see cref="GetComByType"/> for T.</summary>
    public T? GetCom<T>(string path, Transform? start = null)
        where T : class => GetComByType(typeof(T), path, start) as T;

    /// <summary>The component T of the object found by <see cref="DFSFindObject"/> below this one.</summary>
    public T? FindControl<T>(string name)
        where T : Component => DFSFindObject(CachedTransform, name)?.GetComponent<T>();

    /// <summary>Puts the object and every descendant, inactive ones included, on the layer; a negative layer does nothing.</summary>
    public void SetLayerName(int layer)
    {
        if (layer < 0)
            return;
        SetLayer(CachedTransform, layer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }

    /// <summary>The layer number of the component's scene object.</summary>
    public int GetLayerName() => CachedGameObject.Layer;
}

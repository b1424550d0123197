using System.Numerics;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// The registry of entities by the ids scripts choose: one entity object per id under the persistent root
/// "EntityRoot", grouped by a group name, each carrying an <see cref="EntityController"/>. Creating an entity
/// under an id in use replaces the old one wholly: its object, its overhead logo panel and its group entry go
/// (its disable event still fires). The registry survives scene loads and game resets. Main thread.
/// </summary>
[LuaBind]
public static class EntityFactory
{
    static EntityFactory()
    {
        ResetRegistry.Register("EntityFactory.registry", static () =>
        {
            s_entities.Clear();
            s_groups.Clear();
            s_root = null;
        });
    }

    private static readonly Dictionary<int, SceneObject> s_entities = [];
    private static readonly Dictionary<string, List<int>> s_groups = new(StringComparer.Ordinal);
    private static SceneObject? s_root;

    /// <summary>The entities by id (read-only).</summary>
    [LuaIgnore]
    public static IReadOnlyDictionary<int, SceneObject> EntityDict => s_entities;

    /// <summary>The ids of a group in creation order (empty for an unknown group).</summary>
    [LuaIgnore]
    public static IReadOnlyList<int> GetGroup(string groupName) => s_groups.TryGetValue(groupName, out var l) ? l : [];

    private static SceneObject Root()
    {
        if (s_root == null || s_root.IsDestroyed)
        {
            s_root = new SceneObject("EntityRoot");
            SceneManager.DontDestroyOnLoad(s_root);
        }
        return s_root;
    }

    /// <summary>Creates the entity object "name id" under "EntityRoot" with its controller, replacing an entity of the same id.</summary>
    public static EntityController CreateEntity(int entityId, string name, string groupName)
    {
        if (s_entities.TryGetValue(entityId, out var old))
            Remove(entityId, old, keepCallbacks: true);
        var obj = new SceneObject((name ?? "") + " " + entityId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        obj.Transform.SetParent(Root().Transform, false);
        var controller = obj.AddComponent<EntityController>();
        controller.GroupName = groupName ?? "";
        controller.EntityId = entityId;
        s_entities[entityId] = obj;
        if (!s_groups.TryGetValue(controller.GroupName, out var list))
            s_groups[controller.GroupName] = list = [];
        list.Add(entityId);
        return controller;
    }

    /// <summary>Releases an entity: its callbacks, its logo panel, its group entry and its object.</summary>
    public static void ReleaseEntity(int entityId)
    {
        if (s_entities.TryGetValue(entityId, out var obj))
            Remove(entityId, obj, keepCallbacks: false);
    }

    /// <summary>Releases a group's entities, last first, and forgets the group.</summary>
    public static void ReleaseEntities(string groupName)
    {
        if (!s_groups.Remove(groupName, out var list))
            return;
        for (int i = list.Count - 1; i >= 0; i--)
            ReleaseEntity(list[i]);
    }

    private static void Remove(int entityId, SceneObject obj, bool keepCallbacks)
    {
        if (!obj.IsDestroyed && obj.GetComponent<EntityController>() is { } c)
        {
            if (!keepCallbacks)
                c.ClearDelegate();
            if (c.LogoID != 0)
            {
                UI.UIUtils.DestroyUI(c.LogoID);
                c.LogoID = 0;
            }
            if (s_groups.TryGetValue(c.GroupName, out var list))
                list.Remove(entityId);
        }
        if (!obj.IsDestroyed)
            SceneObject.DestroyImmediate(obj);
        s_entities.Remove(entityId);
    }

    /// <summary>The entity object, or none.</summary>
    public static SceneObject? GetEntity(int entityId) => s_entities.TryGetValue(entityId, out var o) && !o.IsDestroyed ? o : null;

    /// <summary>Puts an entity and everything below it on a named layer (an unknown name changes nothing).</summary>
    public static void SetEntityLayer(int entityId, string layerName)
    {
        if (GetEntity(entityId) is { } obj)
            ModelFactory.SetLayerRecursively(obj, Layers.NameToLayer(layerName));
    }

    public static void SetEntityPosition(int entityId, float x, float y, float z)
    {
        if (GetEntity(entityId) is { } obj)
            obj.Transform.Position = EntityController.Checked(x, y, z, "SetEntityPosition");
    }

    /// <summary>An entity's world position (zero for an unknown id).</summary>
    public static void GetEntityPosition(int entityId, out float x, out float y, out float z)
    {
        Vector3 p = GetEntity(entityId)?.Transform.Position ?? Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    /// <summary>An entity's world forward unit vector (zero for an unknown id).</summary>
    public static void GetEntityTransformForward(int entityId, out float x, out float y, out float z)
    {
        Vector3 v = GetEntity(entityId)?.Transform.Forward ?? Vector3.Zero;
        (x, y, z) = (v.X, v.Y, v.Z);
    }

    /// <summary>An entity's world right unit vector (zero for an unknown id).</summary>
    public static void GetEntityTransformRight(int entityId, out float x, out float y, out float z)
    {
        Vector3 v = GetEntity(entityId)?.Transform.Right ?? Vector3.Zero;
        (x, y, z) = (v.X, v.Y, v.Z);
    }

    public static void SetEntityRotation(int entityId, float x, float y, float z)
    {
        if (GetEntity(entityId) is { } obj)
            obj.Transform.EulerAngles = EntityController.Checked(x, y, z, "SetEntityRotation");
    }

    /// <summary>Accepted for joystick-driven movement, which this client does not have: the functions are released unused.</summary>
    public static void SetMoveController(SceneObject? controllerObject, int entityId, LuaFunction? moveFunc, LuaFunction? idleFunc)
    {
        moveFunc?.Dispose();
        idleFunc?.Dispose();
    }

    /// <summary>Accepted without effect (see <see cref="SetMoveController"/>).</summary>
    public static void RemoveMoveController(int entityId, bool forceReleaseJoystick)
    {
    }

    /// <summary>Every entity model on a layer of the mask casts no shadow.</summary>
    [LuaIgnore]
    public static void SetPlayersShadowOff(int layerMask)
    {
        foreach (SceneObject obj in s_entities.Values)
            FirstModelAux(obj)?.SetPlayerShadowOff(layerMask);
    }

    /// <summary>Every entity model on a layer of the mask that casts shadows renders its shadow only.</summary>
    [LuaIgnore]
    public static void SetPlayersShadowOnly(int layerMask)
    {
        foreach (SceneObject obj in s_entities.Values)
            FirstModelAux(obj)?.SetPlayerShadowOnly(layerMask);
    }

    /// <summary>Every player model gets its remembered shadow mode back.</summary>
    [LuaIgnore]
    public static void ResetPlayersShadowType()
    {
        foreach (SceneObject obj in s_entities.Values)
            FirstModelAux(obj)?.ResetPlayerShadowType();
    }

    private static readonly List<ModelAux> s_auxScratch = [];

    private static ModelAux? FirstModelAux(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return null;
        s_auxScratch.Clear();
        obj.GetComponentsInChildren(true, s_auxScratch);
        ModelAux? first = s_auxScratch.Count > 0 ? s_auxScratch[0] : null;
        s_auxScratch.Clear();
        return first;
    }

    /// <summary>Switches "EntityRoot", and every entity, on or off.</summary>
    public static void Enable(bool enabled) => Root().SetActive(enabled);
}

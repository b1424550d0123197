using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.CameraSystem;
using Gorsel.Engine.Input;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Drag;

/// <summary>
/// Pointer-ray queries from the main camera (<see cref="CameraManager.GetMainCamera"/>) for simple 3D
/// interactive scenes: the object under the pointer, the data a script attached to it
/// (<see cref="CommonDragData"/>) and where the ray meets the scene; and builders that make objects
/// pickable. A query casts against one layer (a negative layer means layer 0) without distance limit.
/// <see cref="cameraRay"/> and <see cref="hitInfo"/> are overwritten by every query. Main thread only;
/// queries allocate nothing beyond the scripts' own values.
/// </summary>
[LuaBind]
public static class DragUtils
{
    /// <summary>What <see cref="GetHitPos"/> answers without a camera or a hit; scripts compare against it.</summary>
    [LuaIgnore] public static readonly Vector3 NoHitPos = new(-999999f, -999999f, -999999f);

    /// <summary>The latest pointer ray.</summary>
    [LuaIgnore] public static Ray cameraRay;

    /// <summary>The latest ray hit.</summary>
    [LuaIgnore] public static RaycastHit hitInfo;

    /// <summary>The hit object's component of <paramref name="type"/> (its <see cref="CommonDragData"/> when no type is given), or none.</summary>
    public static Component? GetHitCom(Type? type, int layer)
    {
        if (!CastPointer(layer))
            return null;
        SceneObject hit = hitInfo.Collider.SceneObject;
        if (!hit.ActiveSelf)
            return null;
        return type == null ? hit.GetComponent<CommonDragData>() : hit.GetComponent(type);
    }

    /// <summary>The string under <paramref name="key"/> in the hit object's data table, or none.</summary>
    public static string? GetHitStringData(string? key, int layer) => HitData(layer)?.GetString(key);

    /// <summary>The int under <paramref name="key"/> in the hit object's data table; −1 without a hit, data or table.</summary>
    public static int GetHitIntData(string? key, int layer) => HitData(layer)?.GetInt(key) ?? -1;

    /// <summary>Calls the function under <paramref name="key"/> in the hit object's data table; nothing without one.</summary>
    public static void CallHitLuaFunc(string? key, int layer) => HitData(layer)?.CallLuaFunc(key);

    /// <summary>The hit object's data string, or none.</summary>
    public static string? GetHitSimpleStringData(int layer) => HitData(layer)?.GetSimpleString();

    /// <summary>The world point the pointer ray hits on the layer, or (−999999, −999999, −999999).</summary>
    public static Vector3 GetHitPos(int layer) => CastPointer(layer) ? hitInfo.Point : NoHitPos;

    /// <summary>A new empty object with a box collider, under <paramref name="parent"/> when one is given.</summary>
    public static SceneObject CreateRayCheckGo(string? name, Transform? parent)
    {
        var created = new SceneObject(name ?? "");
        if (parent != null)
            created.Transform.SetParent(parent, false);
        created.AddComponent<BoxCollider>();
        return created;
    }

    /// <summary>Gives <paramref name="target"/> a <see cref="CommonDragData"/> (added when missing) bound to the table.</summary>
    public static void AddCommonDragData(SceneObject? target, LuaTable? table)
    {
        if (target == null)
        {
            table?.Dispose();
            return;
        }
        target.GetOrAddComponent<CommonDragData>().InitLuaData(table);
    }

    /// <summary>Gives <paramref name="target"/> a <see cref="CommonDragData"/> (added when missing) holding the string.</summary>
    public static void AddCommonDragDataSimple(SceneObject? target, string? data)
    {
        if (target != null)
            target.GetOrAddComponent<CommonDragData>().InitStringData(data);
    }

    /// <summary>The ray through the pointer from <paramref name="camera"/>.</summary>
    internal static Ray PointerRay(Camera camera)
    {
        Vector2 pointer = Input.MousePosition;
        return camera.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0f));
    }

    private static CommonDragData? HitData(int layer) => GetHitCom(null, layer) as CommonDragData;

    private static bool CastPointer(int layer)
    {
        Camera? camera = CameraManager.GetMainCamera();
        if (camera == null)
        {
            hitInfo = default;
            return false;
        }
        cameraRay = PointerRay(camera);
        int mask = 1 << (layer < 0 || layer >= Layers.Count ? 0 : layer);
        return Physics.Raycast(cameraRay, out hitInfo, float.PositiveInfinity, mask);
    }
}

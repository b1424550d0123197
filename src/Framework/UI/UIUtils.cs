using Brisle.Binding;
using System.Numerics;
using Brisle;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// The scripts' entry to the user interface: the 2D camera and its layers, panel creation and
/// control, model stages and number pools (all forwarded to <see cref="UIFactory"/>), plus the
/// services native UI code shares: the gray switch, the per-widget sprite and texture loaders and
/// get-or-add of components. Main thread only.
/// </summary>
[LuaBind]
public static partial class UIUtils
{
    /// <summary>The 2D camera.</summary>
    public static Camera Get2DCamera() => UIFactory.Instance.Camera2D;

    /// <summary>Whether the 2D camera is enabled.</summary>
    public static bool Is2DEnabled() => UIFactory.Instance.Camera2D.Enabled;

    /// <summary>Enables the 2D camera (and input to the windows) or disables both.</summary>
    public static void Set2DEnabled(bool enabled)
    {
        UIFactory f = UIFactory.Instance;
        SceneObject root = f.UIRoot.SceneObject;
        if (enabled)
        {
            if (root.GetComponent<CanvasGroup>() is { } group)
            {
                group.BlocksRaycasts = true;
                EngineObject.DestroyImmediate(group);
            }
        }
        else
        {
            root.GetOrAddComponent<CanvasGroup>().BlocksRaycasts = false;
        }
        f.Camera2D.Enabled = enabled;
    }

    /// <summary>Whether the 2D camera draws layer <paramref name="layer"/> (mod 32).</summary>
    public static bool Is2DLayerActive(int layer) => (UIFactory.Instance.Camera2D.CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Makes the 2D camera draw layer <paramref name="layer"/> (mod 32) or not; a negative layer is ignored.</summary>
    public static void Set2DLayerActive(int layer, bool active)
    {
        if (layer < 0)
            return;
        Camera cam = UIFactory.Instance.Camera2D;
        int bit = 1 << (layer & 31);
        cam.CullingMask = active ? cam.CullingMask | bit : cam.CullingMask & ~bit;
    }

    /// <summary>Activates or deactivates every window.</summary>
    public static void SetUIEnabled(bool enabled) => UIFactory.Instance.UIRoot.SceneObject.SetActive(enabled);

    /// <summary>Activates or deactivates the floating numbers.</summary>
    public static void SetUINumEnabled(bool enabled) => UIFactory.Instance.UIRootNum.SceneObject.SetActive(enabled);

    /// <summary>Design-space width of the screen.</summary>
    public static int GetCurDesignWidth() => UIFactory.Instance.CurDesignWidth;

    /// <summary>Design-space height of the screen.</summary>
    public static int GetCurDesignHeight() => UIFactory.Instance.CurDesignHeight;

    /// <summary>The notch indent (a fraction of the width) for windows created afterwards.</summary>
    public static void SetAdaptConfig(float indent) => UIFactory.Instance.ScreenIndent = indent;

    /// <summary>Sets the screen matching (height when true).</summary>
    public static void SetMatchHeight(bool matchHeight) => UIFactory.Instance.SetMatchHeight(matchHeight);

    /// <summary>Creates a window; returns its id.</summary>
    public static int CreateUIWindow(string path, LuaTable? table, bool needOpen, int sortOrder)
        => UIFactory.Instance.CreateWindow(path, table, needOpen, sortOrder, false);

    /// <summary>Creates a window from "{path}.prefab" (no "ui/" prefix).</summary>
    [LuaIgnore]
    public static int CreateUIWindowFullPath(string path, LuaTable? table, bool needOpen, int sortOrder)
        => UIFactory.Instance.CreateWindow(path, table, needOpen, sortOrder, true);

    /// <summary>Closes the patch screen (the current patch canvas), when one is open.</summary>
    public static void ClosePatchUI() => Framework.Patch.PatcherCanvas.Close();

    /// <summary>Creates a child panel; returns its id.</summary>
    public static int CreateUIChild(string path, LuaTable? table, int parentUID, string? parentUrl, int x, int y, bool needOpen, int siblingIdx, string? extraName)
        => UIFactory.Instance.CreateChild(path, table, parentUID, parentUrl, x, y, needOpen, siblingIdx, extraName);

    /// <summary>Creates a top logo over the entity's top root, destroyed with the entity; returns its id.</summary>
    public static int CreateToplogo(string path, LuaTable? table, Framework.Entity.EntityController? entity, float x, float y)
        => UIFactory.Instance.CreateToplogo(path, table, entity, x, y);

    /// <summary>Creates a top logo over <paramref name="target"/>; returns its id.</summary>
    public static int CreateToplogo(string path, LuaTable? table, Transform? target, float x, float y)
        => UIFactory.Instance.CreateToplogo(path, table, target, x, y);

    /// <summary>Retargets a top logo.</summary>
    public static void SetLogoTarget(int id, Transform? target) => UIFactory.Instance.SetLogoTarget(id, target);

    /// <summary>The table of the panel owning <paramref name="transform"/> and the path to it (scripts get both as two results).</summary>
    public static LuaTable? GetLuaObjByTransform(Transform? transform, out string path) => UIFactory.Instance.GetLuaObjByTransform(transform, out path);

    /// <summary>Shows or hides a panel.</summary>
    public static void SetUIVisible(int id, bool visible, bool noAni) => UIFactory.Instance.SetUIVisible(id, visible, noAni);

    /// <summary>Moves a panel to or from the hidden layer.</summary>
    public static void SetUIHide(int id, bool isHide) => UIFactory.Instance.SetUIHide(id, isHide);

    /// <summary>Hides a panel by scale 0.</summary>
    public static void ScaleHideUI(int id, bool hide) => UIFactory.Instance.ScaleHideUI(id, hide);

    /// <summary>Sets a panel's sort order.</summary>
    public static void SetUIOrder(int id, int order) => UIFactory.Instance.SetUIOrder(id, order);

    /// <summary>Puts a panel's tree on a layer.</summary>
    public static void SetUILayer(int id, int layer) => UIFactory.Instance.SetUILayer(id, layer);

    /// <summary>Decides again whether a window is blur-immune.</summary>
    public static void UpdateBlurImmune(int id) => UIFactory.Instance.UpdateBlurImmune(id);

    /// <summary>Changes the sort order from which windows are blur-immune.</summary>
    public static void SetBlurOrder(int order) => UIFactory.Instance.SetUIBlurOrder(order);

    /// <summary>Destroys a panel and its children.</summary>
    public static void DestroyUI(int id) => UIFactory.Instance.DestroyUI(id);

    /// <summary>Creates a list cell for a recycling scroll list owned by panel <paramref name="parentUID"/>; returns its id.</summary>
    public static int CreateUILoopCell(string path, LuaTable? table, int width, int height, RecyclingScrollRect? list, int parentUID)
        => UIFactory.Instance.CreateLoopCell(path, table, width, height, list, parentUID);

    /// <summary>Creates a model stage at (x, y, z); returns its id.</summary>
    public static int CreateModelStage(string path, float x, float y, float z, LuaTable? table, int stageType)
        => UIFactory.Instance.CreateModelStage(path, new Vector3(x, y, z), table, stageType);

    /// <summary>Destroys a model stage.</summary>
    public static void DestroyModelStage(int id) => UIFactory.Instance.DestroyModelStage(id);

    /// <summary>Forgets the idle floating numbers of the type's group.</summary>
    public static void ClearBattleStackByType(int numberType) => UIFactory.Instance.ClearBattleStackByType(numberType);

    /// <summary>Gives every floating-number template back and forgets all pools.</summary>
    public static void ClearAllBattleNumber() => UIFactory.Instance.ClearAllBattleNumber();

    /// <summary>Gets the component of kind <typeparamref name="T"/> on <paramref name="obj"/>, adding one when missing.</summary>
    [LuaIgnore]
    public static T ForceGetComponent<T>(SceneObject obj) where T : Component, new() => obj.GetOrAddComponent<T>();
}

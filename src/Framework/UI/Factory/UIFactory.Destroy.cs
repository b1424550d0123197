using Gorsel.Engine.Scene;

namespace Framework.UI;

// Destroying panels and finding the panel that owns an object.
public sealed partial class UIFactory
{
    /// <summary>
    /// Destroys panel <paramref name="id"/> and, first, every panel created under it (leaves first):
    /// "OnDestroyStart", clear actions, the object, the template loader; then removes the record.
    /// </summary>
    public void DestroyUI(int id)
    {
        if (!uiDict.TryGetValue(id, out UIState? state))
            return;
        UIController? c = state.Controller;
        if (IsAlive(c))
        {
            // Copied: a child's callbacks may create or destroy panels under the same parent.
            int[] children = state.Childs.ToArray();
            for (int i = 0; i < children.Length; i++)
                DestroyUI(children[i]);
            try
            {
                c!.DoClear();
            }
            finally
            {
                // A failing clear action still reaches the caller, but the panel does not linger.
                EngineObject.Destroy(c!.SceneObject);
                _templates.Release(state.UIResourceLoader, false);
                state.UIResourceLoader = null;
                state.LuaObj = null;
                state.Controller = null;
                DecideBlurImmune(state, false);
                uiDict.Remove(id);
            }
            return;
        }
        uiDict.Remove(id);
    }

    /// <summary>
    /// The script table of the panel that owns <paramref name="transform"/> and the path from that
    /// panel's root to it ("" for the root itself); null and the path from the top when no panel owns it.
    /// </summary>
    public Brisle.LuaTable? GetLuaObjByTransform(Transform? transform, out string path)
    {
        path = "";
        for (Transform? t = transform; t is not null && IsAlive(t); t = t.Parent)
        {
            // A controller without a record (a panel made without a table) is passed by.
            if (t.SceneObject.GetComponent<UIController>() is { } c && c.ID != 0 && uiDict.TryGetValue(c.ID, out UIState? s))
                return s.LuaObj;
            path = path.Length == 0 ? t.SceneObject.Name : t.SceneObject.Name + "/" + path;
        }
        return null;
    }
}

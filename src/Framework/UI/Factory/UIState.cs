using Brisle;
using Framework.Resource.Loaders;

namespace Framework.UI;

/// <summary>The record of one panel in the UI factory's registry.</summary>
public sealed class UIState
{
    private int _order;

    /// <summary>The panel id (ids are never reused).</summary>
    public int ID;
    /// <summary>Template path as the caller gave it (without "ui/" and ".prefab").</summary>
    public string PrefabPath = "";
    /// <summary>The script table bound to the panel; may be absent.</summary>
    public LuaTable? LuaObj;
    /// <summary>The panel's controller once bound; absent while loading, after a failed load and after destruction.</summary>
    public UIController? Controller;
    /// <summary>Ids of the child panels and list cells created under this panel, in creation order.</summary>
    public readonly List<int> Childs = new();
    /// <summary>True from creation until the controller is bound; stays true when the template produced no object.</summary>
    public bool IsLoading;
    /// <summary>Whether the panel ends active after loading.</summary>
    public bool OpenWhenFinish;
    /// <summary>True for windows only; only windows can be blur-immune.</summary>
    public bool IsWindow;
    /// <summary>The kind of panel this record is.</summary>
    public PanelKind Kind;
    /// <summary>A sort order was requested.</summary>
    public bool hasOrder;
    /// <summary>The loader whose clone is the panel.</summary>
    public BaseLoader? UIResourceLoader;

    /// <summary>The requested sort order while loading.</summary>
    public int order => _order;

    /// <summary>
    /// While loading: the requested order; afterwards the panel canvas's sorting order (-1 without a
    /// canvas). Setting marks <see cref="hasOrder"/> and applies at once unless still loading.
    /// </summary>
    public int SortOrder
    {
        get => IsLoading || Controller is null ? _order : Controller.SortOrder;
        set
        {
            hasOrder = true;
            if (IsLoading || Controller is null)
                _order = value;
            else
                Controller.SortOrder = value;
        }
    }
}

using Brisle.Binding;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using System.Numerics;

namespace Framework.Live;

/// <summary>
/// Shows a 2D character template under itself, loaded only when first played (asynchronously unless
/// <see cref="SyncLoad"/>): scaled, masked by the panel's UI mask when asked, on the player's layer, its render
/// controller sorted at <see cref="SortOrder"/> plus the canvas order. A load that completes after the character
/// was cleared or replaced is given back unused. Main thread only.
/// </summary>
[LuaBind]
public sealed class LazyLivePlayer : Component
{
    public string PrefabPath = "";
    public bool PlayOnAwake = true;
    public bool AdjustOrder = true;
    public int SortOrder = 1;
    public bool NeedMask;
    public EMaskLayer MaskLayer = EMaskLayer.Layer0;
    public float Scale = 1f;
    public bool SyncLoad;

    [NonCloned] private SceneObject? livePrefab;
    [NonCloned] private int loaderId = -1;
    [NonCloned] private bool _orderPending;
    [NonCloned] private int _orderFrames;
    [NonCloned] private int _loadToken;
    [NonCloned] private int _pendingToken;

    /// <summary>The load id of the instance or of the pending load; -1 for none.</summary>
    [LuaIgnore]
    public int LoaderId => loaderId;

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            PlayLive();
    }

    protected override void OnDisable() => StopLive();

    protected override void OnDestroy() => ClearLive();

    /// <summary>Shows the character, loading it first when needed; a second call while a load is pending does nothing.</summary>
    public void PlayLive()
    {
        if (string.IsNullOrEmpty(PrefabPath))
            return;
        if (livePrefab is not null && EngineObject.IsAlive(livePrefab))
        {
            TurnOn();
            return;
        }
        if (!SyncLoad)
        {
            if (loaderId != -1)
                return;
            int token = ++_loadToken;
            _pendingToken = token;
            int id = -1;
            // A template already loaded is cloned (and handed over) before the call returns, with id still unknown.
            id = LoaderUtils.LoadPrefabAsync(PrefabPath, go => OnLoaded(token, id, go));
            if (_pendingToken == token)
                loaderId = id;
            return;
        }
        if (loaderId != -1)
            LoaderUtils.unLoadPrefab(loaderId);
        _pendingToken = 0;
        loaderId = LoaderUtils.LoadPrefabSync(PrefabPath);
        livePrefab = LoaderUtils.GetGoByLoadId(loaderId);
        if (livePrefab is not null)
            TurnOn();
    }

    /// <summary>Clears the character, sets the path and plays it.</summary>
    public void PlayLiveWithPath(string? path)
    {
        ClearLive();
        PrefabPath = path ?? "";
        PlayLive();
    }

    /// <summary>Hides the character (kept for the next play).</summary>
    public void StopLive()
    {
        if (livePrefab is not null && EngineObject.IsAlive(livePrefab))
            livePrefab.SetActive(false);
    }

    /// <summary>Forgets the character and unloads it (destroying the instance); a pending load is given back when it completes.</summary>
    public void ClearLive()
    {
        livePrefab = null;
        if (loaderId != -1)
            LoaderUtils.unLoadPrefab(loaderId);
        loaderId = -1;
        _pendingToken = 0;
        _orderPending = false;
    }

    public void SetPrefabPath(string? path) => PrefabPath = path ?? "";

    public SceneObject? GetLivePrefab() => livePrefab is not null && EngineObject.IsAlive(livePrefab) ? livePrefab : null;

    /// <summary>Applies the sorting order to the character's render controller at once.</summary>
    public void RefreshSortingOrder()
    {
        var controller = GetLivePrefab()?.GetComponent<LiveRenderController>();
        if (controller is not null)
            controller.SortingOrder = SortOrder + (AdjustOrder ? GetCanvasOrder() : 0);
    }

    /// <summary>The sorting order of the nearest canvas that overrides sorting, else of the outermost one; 0 without canvases.</summary>
    [LuaIgnore]
    public int GetCanvasOrder()
    {
        int order = 0;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is null)
                continue;
            if (canvas.OverrideSorting)
                return canvas.SortingOrder;
            order = canvas.SortingOrder;
        }
        return order;
    }

    protected override void OnLateUpdate()
    {
        // The order is applied at the end of the frame the character turned on (one frame later while it is not yet active).
        if (!_orderPending)
            return;
        var live = GetLivePrefab();
        if ((live is null || !live.ActiveInHierarchy) && _orderFrames++ == 0)
            return;
        _orderPending = false;
        RefreshSortingOrder();
    }

    private void OnLoaded(int token, int id, SceneObject? go)
    {
        if (token != _pendingToken)
        {
            // Cleared or replaced meanwhile: this instance is nobody's.
            if (id != -1)
                LoaderUtils.unLoadPrefab(id);
            return;
        }
        livePrefab = go;
        if (id != -1)
            loaderId = id;
        if (go is not null)
            TurnOn();
    }

    private void TurnOn()
    {
        var live = livePrefab!;
        live.Transform.SetParent(Transform, false);
        live.Transform.LocalScale = new Vector3(Scale);
        live.Transform.LocalPosition = Vector3.Zero;
        _orderPending = true;
        _orderFrames = 0;
        if (NeedMask)
        {
            var mask = live.GetOrAddComponent<UIEffectMask>();
            mask.MaskLayer = MaskUtils.AdjustMaskLayer(Transform, MaskLayer);
            mask.Apply();
        }
        SetLayer(live.Transform, SceneObject.Layer);
        live.SetActive(true);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }
}

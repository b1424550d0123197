using System.Numerics;
using Brisle;
using Framework.Entity;
using Gorsel.Engine.Constraints;
using Gorsel.Engine.Mathematics;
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

// Creating panels: the four kinds, the synchronous template load and each kind's parenting step.
public sealed partial class UIFactory
{
    /// <summary>
    /// Creates a window under "UIRoot" from "ui/{path}.prefab" ("{path}.prefab" with
    /// <paramref name="fullPath"/>), bound to <paramref name="table"/>; returns its id once its
    /// "OnInitEnd" has run. The window ends active only when <paramref name="needOpen"/>.
    /// </summary>
    public int CreateWindow(string path, LuaTable? table, bool needOpen, int sortOrder, bool fullPath = false)
    {
        UIState state = Register(path, table, needOpen, PanelKind.Window);
        state.SortOrder = sortOrder;
        LoadUISync(state, new PanelRequest(), "", fullPath);
        return state.ID;
    }

    /// <summary>
    /// Creates a panel inside panel <paramref name="parentUID"/> (under "UIRoot" for -1), at the
    /// descendant <paramref name="parentUrl"/> when given, placed at (x, y).
    /// </summary>
    /// <exception cref="ArgumentException">The parent is no live panel, or <paramref name="parentUrl"/> names nothing inside it. Nothing is created.</exception>
    public int CreateChild(string path, LuaTable? table, int parentUID, string? parentUrl, int x, int y, bool needOpen, int siblingIdx, string? extraName)
    {
        // Checked first, so a bad call leaves no half-made panel behind.
        Transform? parent = parentUID == -1 ? null : ResolveChildParent(parentUID, parentUrl);
        UIState state = Register(path, table, needOpen, PanelKind.ChildPanel);
        var request = new PanelRequest { ParentUID = parentUID, Parent = parent, Position = new Vector2(x, y), SiblingIndex = siblingIdx };
        LoadUISync(state, request, extraName ?? "", false);
        return state.ID;
    }

    /// <summary>Creates a cell for a recycling scroll list owned by panel <paramref name="parentUID"/>.</summary>
    /// <exception cref="ArgumentException">The list is missing or the owner is no live panel. Nothing is created.</exception>
    public int CreateLoopCell(string path, LuaTable? table, float width, float height, IRecyclingList? list, int parentUID)
    {
        if (list is null || !IsAlive(list as EngineObject))
            throw new ArgumentException($"{nameof(CreateLoopCell)}: '{path}' needs a live recycling scroll list", nameof(list));
        if (GetLivePanel(parentUID) is null)
            throw new ArgumentException($"{nameof(CreateLoopCell)}: parent panel {parentUID} of '{path}' does not exist", nameof(parentUID));
        UIState state = Register(path, table, true, PanelKind.ListCell);
        LoadUISync(state, new PanelRequest { ParentUID = parentUID, Size = new Vector2(width, height), List = list }, "", false);
        return state.ID;
    }

    /// <summary>
    /// Creates a label under "UIRootEntity" that follows <paramref name="entity"/>'s top root on
    /// screen; the entity keeps the logo's id (its <see cref="EntityController.LogoID"/>), so
    /// releasing the entity destroys the logo.
    /// </summary>
    public int CreateToplogo(string path, LuaTable? table, EntityController? entity, float x, float y)
    {
        UIState state = Register(path, table, true, PanelKind.TopLogo);
        LoadUISync(state, new PanelRequest { Position = new Vector2(x, y), Entity = entity }, "", false);
        return state.ID;
    }

    /// <summary>
    /// Creates a label under "UIRootEntity" that follows <paramref name="target"/> on screen. When the
    /// target lies inside an entity, that entity keeps the logo's id as with the entity form.
    /// </summary>
    public int CreateToplogo(string path, LuaTable? table, Transform? target, float x, float y)
    {
        UIState state = Register(path, table, true, PanelKind.TopLogo);
        EntityController? entity = target is not null && IsAlive(target) ? target.SceneObject.GetComponentInParent<EntityController>() : null;
        LoadUISync(state, new PanelRequest { Position = new Vector2(x, y), FollowTarget = target, Entity = entity }, "", false);
        return state.ID;
    }

    private UIState Register(string path, LuaTable? table, bool open, PanelKind kind)
    {
        var state = new UIState
        {
            ID = NextId(),
            PrefabPath = path,
            LuaObj = table,
            IsLoading = true,
            OpenWhenFinish = open,
            IsWindow = kind == PanelKind.Window,
            Kind = kind,
        };
        uiDict[state.ID] = state;
        return state;
    }

    private Transform ResolveChildParent(int parentUID, string? parentUrl)
    {
        UIController controller = GetLivePanel(parentUID)
            ?? throw new ArgumentException($"{nameof(CreateChild)}: parent panel {parentUID} does not exist", nameof(parentUID));
        if (string.IsNullOrEmpty(parentUrl))
            return controller.Transform;
        return controller.GetParaChild(parentUrl)
            ?? throw new ArgumentException($"{nameof(CreateChild)}: panel {parentUID} has no object '{parentUrl}'", nameof(parentUrl));
    }

    private UIController? GetLivePanel(int id)
        => uiDict.TryGetValue(id, out UIState? s) && IsAlive(s.Controller) ? s.Controller : null;

    private void LoadUISync(UIState state, in PanelRequest request, string extraName, bool fullPath)
    {
        if (state.UIResourceLoader is not null)
        {
            _templates.Release(state.UIResourceLoader, true);
            state.UIResourceLoader = null;
        }
        string address = fullPath ? state.PrefabPath + ".prefab" : "ui/" + state.PrefabPath + ".prefab";
        state.UIResourceLoader = _templates.Load(address);
        SceneObject? clone = _templates.Instantiate(state.UIResourceLoader, address);
        if (clone is not null)
        {
            int slash = state.PrefabPath.LastIndexOf('/');
            clone.Name = state.PrefabPath[(slash + 1)..] + extraName;
            UIController controller = clone.GetOrAddComponent<UIController>();
            if (state.Controller is not null && IsAlive(state.Controller))
                EngineObject.Destroy(state.Controller.SceneObject);
            state.Controller = controller;
            controller.OnInit(state.LuaObj, state.ID, state.PrefabPath);
            // The panel may have been destroyed from inside its own callbacks.
            if (!IsBound(state, controller))
                return;
            if (state.hasOrder)
                controller.SortOrder = state.order;
            state.IsLoading = false;
        }

        switch (state.Kind)
        {
            case PanelKind.Window: ParentWindow(state); break;
            case PanelKind.ChildPanel: ParentChild(state, request); break;
            case PanelKind.ListCell: ParentLoopCell(state, request); break;
            case PanelKind.TopLogo: ParentTopLogo(state, request); break;
        }

        if (state.Controller is not null && IsAlive(state.Controller))
        {
            SceneObject obj = state.Controller.SceneObject;
            if (obj.ActiveSelf != state.OpenWhenFinish)
                obj.SetActive(state.OpenWhenFinish);
        }
        OnInitEvent?.Invoke(state.Controller);
    }

    private bool IsBound(UIState state, UIController controller)
        => uiDict.TryGetValue(state.ID, out UIState? s) && ReferenceEquals(s, state) && ReferenceEquals(state.Controller, controller) && IsAlive(controller);

    private void ParentWindow(UIState state)
    {
        if (!IsAlive(state.Controller))
            return;
        UIController c = state.Controller!;
        c.Transform.SetParent(UIRoot, true);
        AdaptScreen(c.SceneObject);
        Canvas canvas = c.SceneObject.GetOrAddComponent<Canvas>();
        SetCanvasToCamera(canvas);
        // A window without a scaler of its own would be drawn at one design unit per pixel.
        if (c.SceneObject.GetComponent<CanvasScaler>() is null)
            ConfigureScaler(c.SceneObject.AddComponent<CanvasScaler>(), adaptMatchHeight);
    }

    private void ParentChild(UIState state, in PanelRequest request)
    {
        if (!IsAlive(state.Controller))
            return;
        UIController c = state.Controller!;
        if (request.ParentUID == -1)
        {
            c.Transform.SetParent(UIRoot, true);
            if (IsAnyWindowBlurImmune && state.SortOrder >= blurSortOrder)
                UIHelper.SetLayerRecursively(c.SceneObject, LayerUINoBlur);
            return;
        }
        // The parent was checked before anything was made; it can only have gone inside the
        // child's own callbacks, and then the child stays unparented like a failed load.
        Transform? parent = request.Parent;
        if (parent is null || !IsAlive(parent) || !uiDict.TryGetValue(request.ParentUID, out UIState? parentState))
            return;
        c.Transform.SetParent(parent, false);
        c.Transform.LocalScale = Vector3.One;
        c.Transform.LocalPosition = new Vector3(request.Position.X, request.Position.Y, 0f);
        if (request.SiblingIndex >= 0)
            c.Transform.SetSiblingIndex(request.SiblingIndex);
        parentState.Childs.Add(state.ID);
        if (IsAnyWindowBlurImmune && parent.SceneObject.Layer == LayerUINoBlur)
            UIHelper.SetLayerRecursively(c.SceneObject, parent.SceneObject.Layer);
    }

    private void ParentLoopCell(UIState state, in PanelRequest request)
    {
        if (!IsAlive(state.Controller))
            return;
        UIController c = state.Controller!;
        LayoutElement layout = c.SceneObject.GetOrAddComponent<LayoutElement>();
        Vector2 size = request.Size;
        if (size.X == 0f || size.Y == 0f)
        {
            Vector2 rect = c.SceneObject.GetComponent<RectTransform>() is { } rt ? rt.Rect.Size : Vector2.Zero;
            if (size.X == 0f)
                size.X = rect.X;
            if (size.Y == 0f)
                size.Y = rect.Y;
        }
        layout.PreferredWidth = size.X;
        layout.PreferredHeight = size.Y;
        if (uiDict.TryGetValue(request.ParentUID, out UIState? parentState))
            parentState.Childs.Add(state.ID);
        if (request.List is { } list && IsAlive(list as EngineObject))
            list.tempNewCell = c.SceneObject;
    }

    private void ParentTopLogo(UIState state, in PanelRequest request)
    {
        if (!IsAlive(state.Controller))
            return;
        UIController c = state.Controller!;
        c.Transform.SetParent(UIRootEntity, true);
        FollowWorldTarget follow = c.SceneObject.GetOrAddComponent<FollowWorldTarget>();
        follow.WorldCamera = GetMainCamera();
        follow.ScreenCamera = Camera2D;
        follow.Offset = new Vector3(request.Position.X, request.Position.Y, 10f);
        follow.VisibleBox = new Rect(-0.1f, -0.2f, 1.2f, 1.2f);
        follow.OffScreenMode = OffScreenMode.AutoHide;
        c.Transform.LocalScale = Vector3.One;
        EntityController? entity = IsAlive(request.Entity) ? request.Entity : null;
        Transform? target = request.FollowTarget ?? entity?.TopRoot;
        if (target is not null && IsAlive(target))
            follow.Target = target;
        if (entity is not null)
            entity.LogoID = state.ID;
    }

    /// <summary>Makes <paramref name="target"/> the followed transform of top logo <paramref name="id"/>.</summary>
    public void SetLogoTarget(int id, Transform? target)
    {
        if (GetLivePanel(id) is not { } c || target is null || !IsAlive(target))
            return;
        if (c.SceneObject.GetComponent<FollowWorldTarget>() is { } follow)
            follow.Target = target;
    }
}

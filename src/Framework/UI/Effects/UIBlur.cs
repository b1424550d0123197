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
/// The windows immune to the screen blur: they are drawn by the no-blur camera on the "UINoBlur"
/// layer, after the blurred screen copy. The camera's object is active exactly while some window is immune.
/// </summary>
public sealed class UIBlur
{
    private readonly List<UIState> immuneStates = new();
    // The root layer each window had before it moved to the no-blur layer.
    private readonly Dictionary<UIState, int> _layersBefore = new();
    private Camera? immuneCamera;

    /// <summary>A set over the no-blur camera.</summary>
    public UIBlur(Camera? immuneCamera) => this.immuneCamera = immuneCamera;

    /// <summary>The immune windows in the order they became immune.</summary>
    public IReadOnlyList<UIState> ImmuneStates => immuneStates;

    /// <summary>Adds or removes <paramref name="state"/>, then switches the no-blur camera.</summary>
    public void SetBlurImmune(UIState? state, bool add)
    {
        if (add)
            AddBlurImmune(state);
        else
            RemoveBlurImmune(state);
        UpdateCamera(immuneStates.Count > 0);
    }

    /// <summary>Moves a window with a root canvas to the no-blur camera and layer.</summary>
    public void AddBlurImmune(UIState? state)
    {
        if (state is null || immuneStates.Contains(state) || !UIFactory.IsAlive(state.Controller))
            return;
        if (state.Controller!.SceneObject.GetComponent<Canvas>() is not { } canvas)
            return;
        canvas.WorldCamera = immuneCamera;
        _layersBefore[state] = state.Controller.SceneObject.Layer;
        if (!state.IsLoading)
            UIHelper.SetLayerRecursively(state.Controller.SceneObject, GameConfig.UINoBlurLayer);
        immuneStates.Add(state);
    }

    /// <summary>Puts a window back on the 2D camera and on the layer it had before (a hidden one stays hidden).</summary>
    public void RemoveBlurImmune(UIState? state)
    {
        if (state is null || !immuneStates.Contains(state))
            return;
        if (UIFactory.IsAlive(state.Controller) && state.Controller!.SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.WorldCamera = UIFactory.Instance.Camera2D;
            if (state.Controller.SceneObject.Layer != GameConfig.UIHideLayer)
            {
                // Back to the layer the window had before it became immune; "UI" when none was recorded.
                int layer = _layersBefore.TryGetValue(state, out int before) && before != GameConfig.UINoBlurLayer ? before : GameConfig.UILayer;
                UIHelper.SetLayerRecursively(state.Controller.SceneObject, layer);
            }
        }
        _layersBefore.Remove(state);
        immuneStates.Remove(state);
    }

    /// <summary>Whether some window is immune.</summary>
    public bool IsBlurActive() => immuneStates.Count > 0;

    /// <summary>Blur is active and <paramref name="state"/> is not immune.</summary>
    public bool IsBlurState(UIState? state) => IsBlurActive() && (state is null || !immuneStates.Contains(state));

    /// <summary>Blur is active and <paramref name="obj"/> is on the "UINoBlur" layer.</summary>
    public bool IsBlurGameObject(SceneObject? obj)
        => IsBlurActive() && obj is not null && UIFactory.IsAlive(obj) && obj.Layer == GameConfig.UINoBlurLayer;

    /// <summary>Activates or deactivates the no-blur camera's object.</summary>
    public void UpdateCamera(bool enabled)
    {
        if (immuneCamera is not null && UIFactory.IsAlive(immuneCamera) && immuneCamera.SceneObject.ActiveSelf != enabled)
            immuneCamera.SceneObject.SetActive(enabled);
    }

    /// <summary>Forgets the camera and the immune windows without switching the camera.</summary>
    public void Destroy()
    {
        immuneCamera = null;
        immuneStates.Clear();
        _layersBefore.Clear();
    }
}

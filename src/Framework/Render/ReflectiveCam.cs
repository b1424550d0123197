using Brisle.Binding;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// On a reflective floor's reflection camera: around each of the camera's renders it moves the floor to the UI layer
/// (so it does not reflect itself), inverts the face culling (the view is mirrored) and switches fog and shadows off,
/// and puts all four back afterwards. Main thread.
/// </summary>
[LuaBind]
public sealed class ReflectiveCam : Component, ICameraEvents, ICameraPostRender
{
    public bool Stable;
    public SceneObject? ParentPlane;
    public int uiLayer;
    public int savedLayer;
    public bool savedCulling;
    public bool savedFog;
    public ShadowMode savedShadow;
    private bool _bracketed;

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnPreCull(Camera camera)
    {
        if (_bracketed)
            return;
        _bracketed = true;
        savedCulling = GraphicsState.InvertCulling;
        savedFog = SceneLighting.Active.Fog;
        savedShadow = QualitySettings.Shadows;
        if (ParentPlane != null && !ParentPlane.IsDestroyed)
        {
            savedLayer = ParentPlane.Layer;
            ParentPlane.Layer = uiLayer;
        }
        GraphicsState.InvertCulling = true;
        SceneLighting.Active.Fog = false;
        QualitySettings.Shadows = ShadowMode.Disable;
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnPreRender(Camera camera)
    {
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnPostRender(Camera camera)
    {
        if (!_bracketed)
            return;
        _bracketed = false;
        if (ParentPlane != null && !ParentPlane.IsDestroyed)
            ParentPlane.Layer = savedLayer;
        GraphicsState.InvertCulling = savedCulling;
        SceneLighting.Active.Fog = savedFog;
        QualitySettings.Shadows = savedShadow;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => uiLayer = GameConfig.UILayer;
}

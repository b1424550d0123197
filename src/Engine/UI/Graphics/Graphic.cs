using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// Base of everything a canvas draws: a colour, a material, a mesh built from its rectangle and a raycast-target
/// switch. Changes mark the vertices or the material dirty; the canvas update rebuilds them once before drawing
/// (mesh modifiers on the object rewrite the mesh, material modifiers replace the material). Needs a
/// <see cref="RectTransform"/> (added when missing). Main thread only.
/// </summary>
public abstract class Graphic : Component, ICanvasElement, IRectSizeChangedHandler
{
    private static readonly VertexHelper s_vertexHelper = new();
    private static readonly List<Component> s_components = new();

    private Color _color = Color.White;
    private Material? _material;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    [NonCloned]
    private Canvas? _canvas;
    [NonCloned]
    private bool _canvasCached;

    /// <summary>The mesh and draw state handed to the canvas.</summary>
    [field: NonCloned]
    public CanvasRenderer CanvasRenderer { get; } = new();

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with; reading gives the default UI material when none was set.</summary>
    public Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (_material == value)
                return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>True when a material of its own was set.</summary>
    public bool HasOwnMaterial => _material != null && !_material.IsDestroyed;

    public virtual Material DefaultMaterial => UIShaders.DefaultMaterial;

    /// <summary>True when pointer raycasts can hit the graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture drawn (null: plain white).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Identity of what <see cref="GetTexture"/> draws, for batching (graphics with equal keys can batch).</summary>
    public virtual object? TextureKey => MainTexture;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasCached || _canvas == null || !_canvas.IsActiveAndEnabled)
            {
                _canvas = FindCanvas();
                _canvasCached = true;
            }
            return _canvas;
        }
    }

    /// <summary>Draw order in the last frame (-1 before the first draw).</summary>
    public int Depth => CanvasRenderer.AbsoluteDepth;

    /// <summary>The material after the modifiers on the object (masks and stencil users).</summary>
    public Material MaterialForRendering
    {
        get
        {
            var m = Material;
            s_components.Clear();
            SceneObject.GetComponents(s_components);
            for (int i = 0; i < s_components.Count; i++)
            {
                if (s_components[i] is IMaterialModifier mod && s_components[i].IsActiveAndEnabled)
                    m = mod.GetModifiedMaterial(m);
            }
            s_components.Clear();
            return m;
        }
    }

    Transform ICanvasElement.Transform => Transform;

    /// <summary>The texture's handle on a renderer.</summary>
    public virtual TextureHandle GetTexture(IRenderer renderer) => GpuTextures.Get(renderer, MainTexture);

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActiveAndEnabled)
            return;
        _verticesDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActiveAndEnabled)
            return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActiveAndEnabled)
            return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Sets the colour at once (transitions in this toolkit do not animate).</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
        Color = useAlpha ? target : new Color(target.R, target.G, target.B, _color.A);

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        Color = new Color(_color.R, _color.G, _color.B, alpha);

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PreRender || IsDestroyed)
            return;
        if (_verticesDirty)
        {
            UpdateGeometry();
            _verticesDirty = false;
        }
        if (_materialDirty)
        {
            UpdateMaterial();
            _materialDirty = false;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>True when the screen point hits the graphic, after the filters above it (masks, canvas groups).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
            return false;
        bool ignoreParentGroups = false;
        for (Transform? t = Transform; t != null;)
        {
            bool continueTraversal = true;
            s_components.Clear();
            t.SceneObject.GetComponents(s_components);
            for (int i = 0; i < s_components.Count; i++)
            {
                var comp = s_components[i];
                if (comp is Canvas c && c.IsActiveAndEnabled && c.OverrideSorting)
                    continueTraversal = false;
                if (comp is not ICanvasRaycastFilter filter || !comp.IsActiveAndEnabled)
                    continue;
                bool valid = true;
                if (comp is CanvasGroup group)
                {
                    if (!ignoreParentGroups && group.IgnoreParentGroups)
                    {
                        ignoreParentGroups = true;
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                    else if (!ignoreParentGroups)
                    {
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                }
                if (!valid)
                {
                    s_components.Clear();
                    return false;
                }
            }
            t = continueTraversal ? t.Parent : null;
        }
        s_components.Clear();
        return true;
    }

    /// <summary>Fills the mesh; the base draws one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh) => ImageMesh.Quad(vh, RectTransform.Rect, Color32.From(_color));

    protected virtual void UpdateGeometry()
    {
        var vh = s_vertexHelper;
        vh.Clear();
        if (RectTransform.Rect.Width >= 0 && RectTransform.Rect.Height >= 0)
            OnPopulateMesh(vh);
        s_components.Clear();
        SceneObject.GetComponents(s_components);
        for (int i = 0; i < s_components.Count; i++)
        {
            if (s_components[i] is IMeshModifier mod)
                mod.ModifyMesh(vh);
        }
        s_components.Clear();
        CanvasRenderer.SetMesh(vh);
    }

    protected virtual void UpdateMaterial()
    {
        CanvasRenderer.SetMaterial(MaterialForRendering);
        CanvasRenderer.Touch();
    }

    /// <inheritdoc/>
    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (Transform is not UI.RectTransform)
            SceneObject.AddComponent<RectTransform>();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _canvasCached = false;
        _verticesDirty = true;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        SetLayoutDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy() => CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);

    /// <inheritdoc/>
    protected internal override void OnTransformParentChanged()
    {
        _canvasCached = false;
        SetAllDirty();
    }

    /// <inheritdoc/>
    public virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    private Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled)
                return c;
        }
        return null;
    }
}

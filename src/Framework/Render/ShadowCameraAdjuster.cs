using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Render;

/// <summary>
/// Decides where the orthographic shadow camera stands, how much it covers and how deep it reaches, so that the
/// one square shadow map covers what can cast a visible shadow: the slice of the view camera's frustum from 2 units
/// past its near plane to the engine's shadow distance (in ground mode, where that slice cuts a horizontal ground
/// plane), and the registered casters (dynamic ones following an object, static ones at fixed positions), all
/// measured in the shadow camera's viewport. It also narrows the shadow camera's culling mask to the layers the
/// casters declared visible. Owned by one <see cref="ShadowCamera"/>; refits at most once per
/// <see cref="updateInterval"/> seconds of game time through <see cref="UpdateIfDue"/>, at once through
/// <see cref="Refresh"/>. Main thread; a refit allocates nothing.
/// </summary>
[LuaBind]
public sealed class ShadowCameraAdjuster
{
    /// <summary>The part of the view camera's rectangle (its viewport units) whose frustum is fitted.</summary>
    public Rect cullViewport = new(0f, 0f, 1f, 1f);

    private readonly Camera _shadowCamera;
    private readonly Transform _shadowCameraTrans;
    private readonly ViewportBounds _viewCameraBounds = new();
    private readonly ViewportBounds _elementsBounds = new();

    /// <summary>Depth range (along the shadow camera's forward axis) of what the last refit fitted.</summary>
    public float disOriginMin, disOriginMax;

    private readonly Vector3[] _viewConersNear = new Vector3[4];
    private readonly Vector3[] _viewConersFar = new Vector3[4];
    private readonly List<Vector3> _viewLandIntersection = new(8);

    /// <summary>Width and height of the last fitted rectangle, in viewport units.</summary>
    public Vector2 viewSpan;

    /// <summary>The last offset applied to the camera, in its own axes.</summary>
    public Vector3 tempVec;

    private Vector3 _shadowCameraFwd;
    private float _lastUpdateTime;

    /// <summary>Seconds of game time between timed refits.</summary>
    public float updateInterval = 0.5f;

    private readonly Dictionary<string, int> _visibleLayerDict = new(StringComparer.Ordinal);
    private int _visibleLayerMask;
    private bool _isStatic;
    private Camera? _viewCamera;
    private bool _viewCameraLandEnabled;
    private float _viewCameraLandHeight;
    private readonly OrderedDictionary<string, BoundsElement> _staticElements = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<SceneObject, BoundsElement> _dynamicElements = new();

    /// <summary>The adjuster of <paramref name="shadowCamera"/>.</summary>
    public ShadowCameraAdjuster(Camera shadowCamera)
    {
        _shadowCamera = shadowCamera ?? throw new ArgumentNullException(nameof(shadowCamera));
        _shadowCameraTrans = shadowCamera.Transform;
    }

    /// <summary>True: the timed refit is skipped (a forced <see cref="Refresh"/> still runs).</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set => _isStatic = value;
    }

    /// <summary>The camera whose view needs shadows, or none (a destroyed one counts as none).</summary>
    public Camera? ViewCamera
    {
        get => EngineObject.IsAlive(_viewCamera) ? _viewCamera : null;
        set => _viewCamera = value;
    }

    /// <summary>The bit mask of the layers casters declared visible.</summary>
    public int VisibleLayerMask => _visibleLayerMask;

    /// <summary>Whether ground mode is on, and the view camera's height above the ground.</summary>
    [LuaIgnore]
    public (bool Enabled, float Height) ViewCameraLand => (_viewCameraLandEnabled, _viewCameraLandHeight);

    /// <summary>The footprint of the view slice in the last refit.</summary>
    public ViewportBounds ViewCameraBounds => _viewCameraBounds;

    /// <summary>The footprint of the casters accepted in the last refit.</summary>
    public ViewportBounds ElementsBounds => _elementsBounds;

    /// <summary>The ground points of the last ground-mode refit.</summary>
    public IReadOnlyList<Vector3> ViewLandIntersection => _viewLandIntersection;

    /// <summary>Number of dynamic elements.</summary>
    public int DynamicElementCount => _dynamicElements.Count;

    /// <summary>Number of static elements.</summary>
    public int StaticElementCount => _staticElements.Count;

    /// <summary>The dynamic element of an object, or none.</summary>
    public BoundsElement? GetSceneObject(SceneObject go) => _dynamicElements.GetValueOrDefault(go);

    /// <summary>View camera := none.</summary>
    public void ClearViewCamera() => _viewCamera = null;

    /// <summary>True when a timed refit is due: not static and <see cref="updateInterval"/> has passed since the last refit.</summary>
    public bool NeedUpdate() => !_isStatic && Time.TimeSinceStart - _lastUpdateTime >= updateInterval;

    /// <summary>The timed step: refits when <see cref="NeedUpdate"/>.</summary>
    public void UpdateIfDue()
    {
        if (NeedUpdate())
            Refresh();
    }

    /// <summary>Drops the view camera, every element and every visible layer, and empties both rectangles.</summary>
    public void Reset()
    {
        ClearViewCamera();
        RemoveAllSceneObjects();
        RemoveAllStaticBounds();
        ClearVisibleLayer();
        _viewCameraBounds.Reset();
        _elementsBounds.Reset();
    }

    /// <summary>Ground mode on or off, with the view camera's height above the ground.</summary>
    public void SetViewCameraLand(bool active, float height)
    {
        _viewCameraLandEnabled = active;
        _viewCameraLandHeight = height;
    }

    /// <summary>The dynamic element of <paramref name="go"/> := one following <paramref name="anchor"/> with <paramref name="radius"/> (replacing an earlier one).</summary>
    public void AddSceneObject(SceneObject go, SceneObject anchor, float radius)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(anchor);
        if (_dynamicElements.TryGetValue(go, out BoundsElement? element))
        {
            element.anchor = anchor;
            element.radius = radius;
            return;
        }
        _dynamicElements.Add(go, new BoundsElement(anchor, radius));
    }

    /// <summary>Removes the dynamic element of <paramref name="go"/>.</summary>
    public void RemoveSceneObject(SceneObject go)
    {
        if (go is not null)
            _dynamicElements.Remove(go);
    }

    /// <summary>Removes every dynamic element.</summary>
    public void RemoveAllSceneObjects() => _dynamicElements.Clear();

    /// <summary>The static element <paramref name="name"/> := one at <paramref name="position"/> with <paramref name="radius"/> (added or replaced).</summary>
    public void AddStaticBounds(string name, Vector3 position, float radius)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_staticElements.TryGetValue(name, out BoundsElement? element))
        {
            element.staticPos = position;
            element.radius = radius;
            return;
        }
        _staticElements.Add(name, new BoundsElement(position, radius));
    }

    /// <summary>Removes the static element <paramref name="name"/>.</summary>
    public void RemoveStaticBounds(string name)
    {
        if (name is not null)
            _staticElements.Remove(name);
    }

    /// <summary>Removes every static element.</summary>
    public void RemoveAllStaticBounds() => _staticElements.Clear();

    /// <summary>
    /// Declares (or withdraws) <paramref name="layer"/> as drawn into the shadow map under the key
    /// <paramref name="name"/> followed by the layer number; the mask is the union of the layers still declared.
    /// </summary>
    public void SetVisibleLayer(string name, int layer, bool visible)
    {
        string key = string.Concat(name ?? "", layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (visible)
            _visibleLayerDict[key] = layer;
        else
            _visibleLayerDict.Remove(key);
        RecomputeVisibleLayerMask();
    }

    /// <summary>Withdraws every declared layer: the next refit draws nothing into the shadow map until layers are declared again.</summary>
    public void ClearVisibleLayer()
    {
        _visibleLayerDict.Clear();
        RecomputeVisibleLayerMask();
    }

    /// <summary>Refits the camera now: the view, the elements, the culling mask, then the camera's place and size.</summary>
    public void Refresh()
    {
        if (ViewCamera is null && _dynamicElements.Count == 0)
            _viewCamera = Camera.Main;
        FitView();
        _elementsBounds.Reset();
        FitStaticElements();
        FitDynamicElements();
        Camera? view = ViewCamera;
        int mask = _visibleLayerMask;
        if (view is not null)
            mask &= view.CullingMask;
        _shadowCamera.CullingMask = mask;
        MoveAndSize();
        _lastUpdateTime = Time.TimeSinceStart;
    }

    /// <summary>A world point in the shadow camera's square viewport: x and y 0-1 across the view, z the distance in front.</summary>
    public Vector3 ToViewport(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - _shadowCameraTrans.Position, Quaternion.Inverse(_shadowCameraTrans.Rotation));
        float size = _shadowCamera.OrthographicSize;
        return new Vector3(0.5f + local.X / (2f * size), 0.5f + local.Y / (2f * size), local.Z);
    }

    private void RecomputeVisibleLayerMask()
    {
        int mask = 0;
        foreach (int layer in _visibleLayerDict.Values)
            mask |= 1 << (layer & 31);
        _visibleLayerMask = mask;
    }

    private void FitView()
    {
        _viewCameraBounds.Reset();
        Camera? view = ViewCamera;
        if (view is null)
            return;
        disOriginMin = float.PositiveInfinity;
        disOriginMax = float.NegativeInfinity;
        _shadowCameraFwd = _shadowCameraTrans.Forward;
        Matrix4x4 toWorld = view.CameraToWorldMatrix;
        Span<Vector3> corners = stackalloc Vector3[4];
        view.CalculateFrustumCorners(cullViewport, Gorsel.Engine.Rendering.QualitySettings.ShadowDistance, corners);
        for (int i = 0; i < 4; i++)
            _viewConersFar[i] = Vector3.Transform(corners[i], toWorld);
        view.CalculateFrustumCorners(cullViewport, view.NearClipPlane + 2f, corners);
        for (int i = 0; i < 4; i++)
            _viewConersNear[i] = Vector3.Transform(corners[i], toWorld);
        if (!_viewCameraLandEnabled)
        {
            for (int i = 0; i < 4; i++)
                AddViewPoint(_viewConersFar[i]);
            for (int i = 0; i < 4; i++)
                AddViewPoint(_viewConersNear[i]);
            return;
        }
        float h = view.Transform.Position.Y - _viewCameraLandHeight;
        _viewLandIntersection.Clear();
        for (int i = 0; i < 4; i++)
        {
            Intersect(_viewConersFar[i], _viewConersFar[(i + 1) % 4], h);
            Intersect(_viewConersFar[i], _viewConersNear[i], h);
            if (_viewLandIntersection.Count == 4)
                break;
        }
        if (_viewLandIntersection.Count <= 3)
        {
            for (int j = 0; j < 4; j++)
            {
                Intersect(_viewConersNear[j], _viewConersNear[(j + 1) % 4], h);
                if (_viewLandIntersection.Count == 4)
                    break;
            }
        }
        for (int i = 0; i < _viewLandIntersection.Count; i++)
            AddViewPoint(_viewLandIntersection[i]);
    }

    private void AddViewPoint(Vector3 world)
    {
        Vector3 v = ToViewport(world);
        _viewCameraBounds.AddPoint(v.X, v.Y, v.Z, 0f);
        WidenDepth(world, 0f);
    }

    // An edge that crosses or touches the ground plane adds the point where it does; an edge lying in the plane
    // has no single point and adds none.
    private void Intersect(Vector3 a, Vector3 b, float h)
    {
        float da = a.Y - h, db = b.Y - h;
        if (da * db > 0f || (da == 0f && db == 0f))
            return;
        float t = Math.Clamp(da / (da - db), 0f, 1f);
        _viewLandIntersection.Add(a + t * (b - a));
    }

    private void WidenDepth(Vector3 p, float r)
    {
        float d = Vector3.Dot(_shadowCameraFwd, p);
        disOriginMin = MathF.Min(disOriginMin, d - r);
        disOriginMax = MathF.Max(disOriginMax, d + r);
    }

    private void FitStaticElements()
    {
        if (_staticElements.Count == 0)
            return;
        Limits(out float size, out float nearLimit, out float farLimit, out bool modify);
        for (int i = 0; i < _staticElements.Count; i++)
            FitElement(_staticElements.GetAt(i).Value, size, nearLimit, farLimit, modify);
    }

    private void FitDynamicElements()
    {
        if (_dynamicElements.Count == 0)
            return;
        Limits(out float size, out float nearLimit, out float farLimit, out bool modify);
        int i = 0;
        while (i < _dynamicElements.Count)
        {
            BoundsElement element = _dynamicElements.GetAt(i).Value;
            // An element whose anchor is gone is dropped, so the elements after it are still fitted.
            if (!element.IsValid)
            {
                _dynamicElements.RemoveAt(i);
                continue;
            }
            FitElement(element, size, nearLimit, farLimit, modify);
            i++;
        }
    }

    private void Limits(out float size, out float nearLimit, out float farLimit, out bool modify)
    {
        size = _shadowCamera.OrthographicSize;
        float c = Vector3.Dot(_shadowCameraTrans.Forward, _shadowCameraTrans.Position);
        nearLimit = disOriginMin - c;
        farLimit = disOriginMax - c;
        modify = SwitchUtils.IsSwitchOn(SwitchUtils.kModifyShadowCameraFrustum, 1);
    }

    private void FitElement(BoundsElement element, float size, float nearLimit, float farLimit, bool modify)
    {
        Vector3 p = element.Position;
        Vector3 v = ToViewport(p);
        float radius = element.radius;
        float rv = radius / size * 0.5f;
        if (_viewCameraBounds.inited && !_viewCameraBounds.InRange(v.X, v.Y, rv))
            return;
        if (modify)
        {
            if (nearLimit < v.Z + radius && v.Z - radius < farLimit)
            {
                _elementsBounds.AddPoint(v.X, v.Y, v.Z, rv);
                WidenDepth(p, rv);
            }
        }
        else if (nearLimit < v.Z + rv && v.Z - rv < farLimit)
        {
            _elementsBounds.AddPoint(v.X, v.Y, v.Z, rv);
        }
    }

    private void MoveAndSize()
    {
        ViewportBounds b;
        if (_elementsBounds.inited)
        {
            b = _elementsBounds;
            if (_viewCameraBounds.inited)
                b.Clamp(_viewCameraBounds);
        }
        else if (_viewCameraBounds.inited)
        {
            b = _viewCameraBounds;
        }
        else
        {
            return;
        }
        viewSpan = new Vector2(b.xMax - b.xMin, b.yMax - b.yMin);
        float s = MathF.Max(viewSpan.X, viewSpan.Y);
        float size = _shadowCamera.OrthographicSize;
        tempVec.X = (b.xMin + viewSpan.X * 0.5f - 0.5f) * 2f * size;
        tempVec.Y = (b.yMin + viewSpan.Y * 0.5f - 0.5f) * 2f * size;
        Vector3 forward = _shadowCameraTrans.Forward;
        if (disOriginMin != float.PositiveInfinity)
            tempVec.Z = disOriginMin - Vector3.Dot(forward, _shadowCameraTrans.Position);
        // An empty depth range (nothing fitted in depth yet) keeps the far clip it has.
        if (disOriginMax != float.NegativeInfinity)
        {
            float far = (disOriginMax - disOriginMin) * 2f;
            if (far > _shadowCamera.NearClipPlane)
                _shadowCamera.FarClipPlane = far;
        }
        if (tempVec.Length() > 0.1f)
            _shadowCameraTrans.Position += _shadowCameraTrans.Right * tempVec.X + _shadowCameraTrans.Up * tempVec.Y + forward * tempVec.Z;
        float newSize = MathF.Max(0.01f, s * size);
        if (MathF.Abs(size - newSize) > 0.1f)
            _shadowCamera.OrthographicSize = newSize;
        if (QualitySettings.ShadowProjection == ShadowProjection.StableFit)
            SnapToTexels();
    }

    // Stable fit: the camera sits on whole texels of its map across the light's view, so a view that moves
    // by part of a texel leaves the shadows' edges where they were instead of making them crawl.
    private void SnapToTexels()
    {
        int pixels = _shadowCamera.TargetTexture?.Width ?? 0;
        float size = _shadowCamera.OrthographicSize;
        if (pixels <= 0 || !(size > 0f))
            return;
        float texel = 2f * size / pixels;
        Vector3 p = _shadowCameraTrans.Position, right = _shadowCameraTrans.Right, up = _shadowCameraTrans.Up;
        float r = Vector3.Dot(p, right), u = Vector3.Dot(p, up);
        _shadowCameraTrans.Position = p + right * (MathF.Round(r / texel) * texel - r) + up * (MathF.Round(u / texel) * texel - u);
    }
}

using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Leaves a camera-facing band behind its moving object, drawn as triangles with the first material slot: while
/// <see cref="Emitting"/>, the object's world position is recorded after each frame's updates whenever it has
/// moved at least <see cref="MinVertexDistance"/> since the last point; points older than <see cref="Time"/>
/// seconds of game time fall away; the band runs from the object (start width and colour) to the oldest point
/// (end width and colour). <see cref="Clear"/> drops every point. Sits in each camera's sorted draw list like
/// particles. Main thread; a frame allocates nothing once its buffers have grown (at most
/// <see cref="MaxPoints"/> points are kept).
/// </summary>
public sealed class TrailRenderer : Renderer, IDrawListRenderer
{
    /// <summary>The most points a trail keeps; the oldest go first.</summary>
    public const int MaxPoints = 512;

    private Vector3[] _points = new Vector3[16];
    private float[] _births = new float[16];
    private Vector3[] _draw = new Vector3[17];
    private int _count;
    private readonly RibbonBuilder _ribbon = new();

    /// <summary>Seconds each point lives.</summary>
    public float Time { get; set; } = 5f;

    /// <summary>Distance the object must move before a new point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are recorded.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Width at the object.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at the oldest point.</summary>
    public float EndWidth { get; set; }

    /// <summary>Colour at the object (times the material's "_Color").</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the oldest point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Points recorded and still alive.</summary>
    public int PositionCount => _count;

    /// <summary>Triangles drawn by the last draw.</summary>
    public int LastTriangleCount => _ribbon.LastTriangleCount;

    /// <inheritdoc/>
    public override Bounds LocalBounds => default;

    /// <summary>Drops every recorded point (the band starts again from the object).</summary>
    public void Clear() => _count = 0;

    /// <summary>Point <paramref name="index"/> (0 the oldest).</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"TRAIL: '{SceneObject.Name}' has {_count} points.");
        return _points[index];
    }

    /// <inheritdoc/>
    public void DrawFor(Camera camera, IRenderer renderer)
    {
        // Newest first, with the object itself at the head.
        int n = 0;
        _draw[n++] = Transform.Position;
        for (int i = _count - 1; i >= 0; i--)
            _draw[n++] = _points[i];
        _ribbon.Draw(camera, renderer, GetSharedMaterial(0), _draw.AsSpan(0, n), StartWidth, EndWidth, StartColor, EndColor);
    }

    /// <inheritdoc/>
    protected internal override Mesh? GetRenderMesh() => null;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UI.UISystem.Hook();
    }

    /// <inheritdoc/>
    protected internal override void OnLateUpdate()
    {
        float now = Timing.Time.TimeSinceStart;
        int dead = 0;
        while (dead < _count && now - _births[dead] > Time)
            dead++;
        if (dead > 0)
        {
            Array.Copy(_points, dead, _points, 0, _count - dead);
            Array.Copy(_births, dead, _births, 0, _count - dead);
            _count -= dead;
        }
        if (!Emitting)
            return;
        Vector3 here = Transform.Position;
        if (_count > 0 && Vector3.Distance(here, _points[_count - 1]) < MinVertexDistance)
            return;
        if (_count == MaxPoints)
        {
            Array.Copy(_points, 1, _points, 0, _count - 1);
            Array.Copy(_births, 1, _births, 0, _count - 1);
            _count--;
        }
        if (_count == _points.Length)
        {
            int size = Math.Min(_points.Length * 2, MaxPoints);
            Array.Resize(ref _points, size);
            Array.Resize(ref _births, size);
            _draw = new Vector3[size + 1];
        }
        _points[_count] = here;
        _births[_count] = now;
        _count++;
    }
}

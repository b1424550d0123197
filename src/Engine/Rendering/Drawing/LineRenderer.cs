using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Draws a camera-facing band through its positions as triangles, with the first material slot: in world space
/// (<see cref="UseWorldSpace"/>) or in the object's local space; width and colour blend from the first position
/// to the last. It sits in each camera's sorted draw list by sorting layer and order, like particles. Main thread;
/// a frame allocates nothing once its buffers have grown.
/// </summary>
public sealed class LineRenderer : Renderer, IDrawListRenderer
{
    private Vector3[] _positions = new Vector3[2];
    private Vector3[] _world = new Vector3[2];
    private int _count = 2;
    private readonly RibbonBuilder _ribbon = new();

    /// <summary>True: positions are world positions; false: local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width at the first position, in world units.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at the last position.</summary>
    public float EndWidth { get; set; } = 1f;

    /// <summary>Colour at the first position (times the material's "_Color").</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last position.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Number of positions; growing keeps the old ones and adds zero vectors.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length)
            {
                Array.Resize(ref _positions, value);
                _world = new Vector3[value];
            }
            for (int i = _count; i < value; i++)
                _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    /// <summary>Triangles drawn by the last draw.</summary>
    public int LastTriangleCount => _ribbon.LastTriangleCount;

    /// <inheritdoc/>
    public override Bounds LocalBounds => default;

    /// <summary>Sets position <paramref name="index"/>; throws outside 0..PositionCount-1.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"LINE: '{SceneObject.Name}' has {_count} positions.");
        _positions[index] = position;
    }

    /// <summary>Position <paramref name="index"/>; throws outside 0..PositionCount-1.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"LINE: '{SceneObject.Name}' has {_count} positions.");
        return _positions[index];
    }

    /// <inheritdoc/>
    public void DrawFor(Camera camera, IRenderer renderer)
    {
        Matrix4x4 model = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _count; i++)
            _world[i] = UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], model);
        _ribbon.Draw(camera, renderer, GetSharedMaterial(0), _world.AsSpan(0, _count), StartWidth, EndWidth, StartColor, EndColor);
    }

    /// <inheritdoc/>
    protected internal override Mesh? GetRenderMesh() => null;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The camera draw list that draws self-drawing renderers belongs to the UI's camera hook.
        UI.UISystem.Hook();
    }
}

using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// What a graphic hands to its canvas: its mesh in local space (rebuilt only when the graphic's vertices are
/// dirty), the material it draws with, the pop materials drawn after its children (a stencil mask's undo), its
/// clip rectangle and whether it is culled. The canvas reads it each frame; <see cref="MeshVersion"/> tells it
/// whether anything changed.
/// </summary>
public sealed class CanvasRenderer
{
    private UIVertex[] _vertices = new UIVertex[4];
    private int[] _indices = new int[6];
    private readonly Material?[] _pops = new Material?[4];
    private bool _cull;
    private Color _tint = Color.White;

    /// <summary>Bumped whenever the mesh, material, texture, clip or cull state changes.</summary>
    public int MeshVersion { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>The material the mesh draws with (the graphic's material after the modifiers).</summary>
    public Material? Material { get; private set; }

    /// <summary>Number of materials drawn with the same mesh after the graphic's children.</summary>
    public int PopMaterialCount { get; set; }

    /// <summary>True while a rectangle mask has the graphic entirely outside its area.</summary>
    public bool Cull
    {
        get => _cull;
        set
        {
            if (_cull == value)
                return;
            _cull = value;
            MeshVersion++;
        }
    }

    /// <summary>Colour multiplied into every vertex when drawn (a selectable's state tint).</summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value)
                return;
            _tint = value;
            MeshVersion++;
        }
    }

    /// <summary>True while <see cref="ClipRect"/> limits drawing.</summary>
    public bool HasClipRect { get; private set; }

    /// <summary>The clip rectangle in the canvas's world space (x, y, width, height), when set.</summary>
    public Rect ClipRect { get; private set; }

    /// <summary>Draw order of the graphic in its canvas in the last frame (higher draws later, on top).</summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    public void SetPopMaterial(Material? material, int index)
    {
        _pops[index] = material;
        MeshVersion++;
    }

    public Material? GetPopMaterial(int index) => _pops[index];

    public void SetMaterial(Material? material)
    {
        if (Material == material)
            return;
        Material = material;
        MeshVersion++;
    }

    public void EnableRectClipping(Rect rect)
    {
        if (HasClipRect && ClipRect == rect)
            return;
        HasClipRect = true;
        ClipRect = rect;
        MeshVersion++;
    }

    public void DisableRectClipping()
    {
        if (!HasClipRect)
            return;
        HasClipRect = false;
        MeshVersion++;
    }

    /// <summary>Takes a copy of the helper's mesh.</summary>
    public void SetMesh(VertexHelper vh)
    {
        var v = vh.Vertices;
        var i = vh.Indices;
        if (_vertices.Length < v.Length)
            Array.Resize(ref _vertices, Math.Max(v.Length, _vertices.Length * 2));
        if (_indices.Length < i.Length)
            Array.Resize(ref _indices, Math.Max(i.Length, _indices.Length * 2));
        v.CopyTo(_vertices);
        i.CopyTo(_indices);
        VertexCount = v.Length;
        IndexCount = i.Length;
        MeshVersion++;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        MeshVersion++;
    }

    /// <summary>Marks a change the canvas must see (texture swap, colour-only change).</summary>
    internal void Touch() => MeshVersion++;
}

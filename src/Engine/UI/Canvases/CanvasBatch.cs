using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;

namespace Gorsel.Engine.UI.Canvases;

/// <summary>
/// The draw list of one sorting canvas. Each frame it walks the canvas's tree in hierarchy order (nested canvases
/// that override sorting are left to their own batch), noting every drawn graphic with its mesh version, world
/// matrix, group alpha and clip. When the notes match the last frame's, the built vertices are reused; otherwise
/// the vertices are rebuilt in world space and runs of equal material, texture and clip merge into one draw.
/// A stencil mask's pop material draws its mesh again after its children. A run whose material's shader carries the
/// tag <see cref="MeshDrawTag"/>=<see cref="MeshDrawValue"/> is drawn as a mesh with the material's whole draw state
/// instead (its textures and the global ones, its blend properties, the headless renderer's program of that shader):
/// UI shaders that read more than their main texture, such as a copy of the screen behind them. Grow-only buffers:
/// an unchanged frame allocates nothing.
/// </summary>
internal sealed class CanvasBatch
{
    /// <summary>The shader tag that asks for the mesh path.</summary>
    public const string MeshDrawTag = "UIDraw";

    /// <summary>The value of <see cref="MeshDrawTag"/> that asks for the mesh path.</summary>
    public const string MeshDrawValue = "Mesh";

    private Element[] _elements = new Element[64];
    private int _count;
    private Element[] _previous = new Element[64];
    private int _previousCount = -1;
    private MeshVertex[] _vertices = new MeshVertex[1024];
    private int _vertexCount;
    private int[] _indices = new int[1536];
    private int _indexCount;
    private Run[] _runs = new Run[16];
    private int _runCount;
    private bool _dirty = true;
    // Meshes of the runs drawn on the mesh path, each with the build it was filled from.
    private Mesh?[] _runMeshes = new Mesh?[4];
    private int[] _runMeshBuilds = new int[4];
    private int _buildCount;
    private readonly ShaderParameters _scene = new();
    private int _gatheredFrame = -1;
    private Canvas? _canvas;

    /// <summary>Graphics of the last walk in drawing order (pop entries excluded), for raycasts.</summary>
    public int GraphicCount => _count;

    public Graphic GetGraphic(int index) => _elements[index].Graphic;

    public bool IsPop(int index) => _elements[index].IsPop;

    public void MarkDirty() => _dirty = true;

    /// <summary>Walks the canvas's tree unless it was walked this frame (drawing always walks again, after layout).</summary>
    public void Gather(Canvas canvas, bool force = false)
    {
        int frame = Time.FrameCount;
        if (!force && _gatheredFrame == frame && _canvas == canvas)
            return;
        _gatheredFrame = frame;
        _canvas = canvas;
        _count = 0;
        Walk(canvas.Transform, true, 1f, false, default);
    }

    /// <summary>Draws the canvas with a view-projection matrix (world space to the current target's clip space).</summary>
    public void Draw(Canvas canvas, IRenderer renderer, Matrix4x4 viewProjection)
    {
        Gather(canvas, true);
        if (_dirty || !SameAsPrevious())
        {
            Build();
            canvas.BatchRebuildCount++;
            _dirty = false;
            SwapPrevious();
        }
        int drawn = 0;
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            if (run.IndexCount == 0)
                continue;
            var g = run.Graphic;
            var texture = g.GetTexture(renderer);
            if (IsMeshRun(run.Material))
            {
                DrawAsMesh(r, run, renderer, viewProjection, texture);
                drawn++;
                continue;
            }
            var call = GpuMaterials.GetDrawCall(renderer, run.Material, viewProjection, texture);
            if (run.HasClip)
            {
                ClipToPixels(run.Clip, viewProjection, renderer, out int x, out int y, out int w, out int h);
                renderer.SetScissor(true, x, y, w, h);
            }
            renderer.DrawTriangles(_vertices.AsSpan(run.VertexStart, run.VertexCount), _indices.AsSpan(run.IndexStart, run.IndexCount), call);
            if (run.HasClip)
                renderer.SetScissor(false, 0, 0, 0, 0);
            drawn++;
        }
        canvas.LastDrawCallCount = drawn;
    }

    private static bool IsMeshRun(Material? material) =>
        material != null && !material.IsDestroyed && material.Shader.GetTag(MeshDrawTag) == MeshDrawValue;

    // The run's world-space vertices as a mesh, drawn with the canvas's view-projection as the projection.
    private void DrawAsMesh(int r, in Run run, IRenderer renderer, in Matrix4x4 viewProjection, TextureHandle texture)
    {
        Mesh mesh = GetRunMesh(r, run);
        ShaderGlobals.CopyValuesTo(_scene);
        MeshDrawCall call = GpuMaterials.GetMeshDrawCall(renderer, run.Material!, 0, Matrix4x4.Identity, Matrix4x4.Identity, viewProjection, _scene);
        // The graphic's own texture (its sprite) is the main texture, as on the batched path.
        int main = call.Textures?.IndexOf("_MainTex") ?? -1;
        if (main >= 0 && texture.IsValid)
            call.Textures!.SetHandle(main, texture);
        if (run.HasClip)
        {
            ClipToPixels(run.Clip, viewProjection, renderer, out int x, out int y, out int w, out int h);
            renderer.SetScissor(true, x, y, w, h);
        }
        renderer.DrawMesh(mesh, 0, call);
        if (run.HasClip)
            renderer.SetScissor(false, 0, 0, 0, 0);
    }

    // Filled again only after a rebuild of the batch (allocates then, never on an unchanged frame).
    private Mesh GetRunMesh(int r, in Run run)
    {
        if (_runMeshes.Length <= r)
        {
            Array.Resize(ref _runMeshes, Math.Max(r + 1, _runMeshes.Length * 2));
            Array.Resize(ref _runMeshBuilds, _runMeshes.Length);
        }
        Mesh mesh = _runMeshes[r] ??= new Mesh("UI mesh run");
        if (_runMeshBuilds[r] == _buildCount)
            return mesh;
        _runMeshBuilds[r] = _buildCount;
        var positions = new Vector3[run.VertexCount];
        var colors = new Color32[run.VertexCount];
        var uv = new Vector2[run.VertexCount];
        for (int i = 0; i < run.VertexCount; i++)
        {
            ref readonly MeshVertex v = ref _vertices[run.VertexStart + i];
            positions[i] = v.Position;
            colors[i] = v.Color;
            uv[i] = v.Uv0;
        }
        mesh.Clear();
        mesh.SetVertices(positions);
        mesh.SetColors(colors);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(_indices.AsSpan(run.IndexStart, run.IndexCount), 0);
        return mesh;
    }

    private void Walk(Transform t, bool isRoot, float alpha, bool hasClip, Rect clip)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
            return;
        if (!isRoot)
        {
            var c = so.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled && c.OverrideSorting)
                return;
        }
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var rectMask = so.GetComponent<RectMask2D>();
        if (rectMask != null && rectMask.IsActiveAndEnabled && t is RectTransform maskRect)
        {
            var r = WorldRect(maskRect);
            clip = hasClip ? Intersect(clip, r) : r;
            hasClip = true;
        }
        var g = so.GetComponent<Graphic>();
        bool drawn = false;
        if (g != null && g.IsActiveAndEnabled)
        {
            var cr = g.CanvasRenderer;
            bool culled = cr.Cull || (hasClip && !WorldRect(g.RectTransform).Overlaps(clip)) || (alpha <= 0f && group != null);
            cr.AbsoluteDepth = _count;
            if (!culled || g.RaycastTarget)
            {
                Add(g, false, alpha, hasClip, clip, cr.Material, culled);
                drawn = !culled;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), false, alpha, hasClip, clip);
        if (drawn && g!.CanvasRenderer.PopMaterialCount > 0)
        {
            for (int p = 0; p < g.CanvasRenderer.PopMaterialCount; p++)
                Add(g, true, alpha, hasClip, clip, g.CanvasRenderer.GetPopMaterial(p), false);
        }
    }

    private void Add(Graphic g, bool isPop, float alpha, bool hasClip, Rect clip, Material? material, bool culled)
    {
        if (_count == _elements.Length)
            Array.Resize(ref _elements, _elements.Length * 2);
        _elements[_count++] = new Element
        {
            Graphic = g,
            IsPop = isPop,
            Culled = culled,
            Version = g.CanvasRenderer.MeshVersion,
            Matrix = g.Transform.LocalToWorldMatrix,
            Alpha = alpha,
            HasClip = hasClip,
            Clip = clip,
            Material = material,
            TextureKey = g.TextureKey,
        };
    }

    private bool SameAsPrevious()
    {
        if (_previousCount != _count)
            return false;
        for (int i = 0; i < _count; i++)
        {
            if (!_elements[i].SameAs(_previous[i]))
                return false;
        }
        return true;
    }

    private void SwapPrevious()
    {
        if (_previous.Length < _count)
            _previous = new Element[_elements.Length];
        Array.Copy(_elements, _previous, _count);
        _previousCount = _count;
    }

    private void Build()
    {
        _buildCount++;
        _vertexCount = 0;
        _indexCount = 0;
        _runCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _elements[i];
            if (e.Culled)
                continue;
            var cr = e.Graphic.CanvasRenderer;
            if (cr.IndexCount == 0)
                continue;
            bool join = _runCount > 0 && _runs[_runCount - 1].CanJoin(e);
            if (!join)
            {
                if (_runCount == _runs.Length)
                    Array.Resize(ref _runs, _runs.Length * 2);
                _runs[_runCount++] = new Run
                {
                    Graphic = e.Graphic,
                    Material = e.Material,
                    TextureKey = e.TextureKey,
                    HasClip = e.HasClip,
                    Clip = e.Clip,
                    VertexStart = _vertexCount,
                    IndexStart = _indexCount,
                };
            }
            ref var run = ref _runs[_runCount - 1];
            var verts = cr.Vertices;
            var idx = cr.Indices;
            Ensure(ref _vertices, _vertexCount + verts.Length);
            Ensure(ref _indices, _indexCount + idx.Length);
            int baseIndex = _vertexCount - run.VertexStart;
            var tint = cr.Tint;
            bool tinted = tint != Color.White;
            for (int v = 0; v < verts.Length; v++)
            {
                ref readonly var src = ref verts[v];
                var c = src.Color;
                if (tinted)
                    c = new Color32((byte)MathF.Round(c.R * tint.R), (byte)MathF.Round(c.G * tint.G), (byte)MathF.Round(c.B * tint.B), (byte)MathF.Round(c.A * Math.Clamp(tint.A, 0f, 1f)));
                if (e.Alpha < 1f)
                    c.A = (byte)MathF.Round(c.A * e.Alpha);
                _vertices[_vertexCount++] = new MeshVertex(Vector3.Transform(src.Position, e.Matrix), c, src.Uv0) { Uv1 = src.Uv1, Uv2 = src.Uv2 };
            }
            for (int k = 0; k < idx.Length; k++)
                _indices[_indexCount++] = idx[k] + baseIndex;
            run.VertexCount = _vertexCount - run.VertexStart;
            run.IndexCount = _indexCount - run.IndexStart;
        }
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size)
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    private static Rect WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private static void ClipToPixels(Rect world, Matrix4x4 vp, IRenderer renderer, out int x, out int y, out int w, out int h)
    {
        var a = Project(new Vector3(world.XMin, world.YMin, 0f), vp, renderer);
        var b = Project(new Vector3(world.XMax, world.YMax, 0f), vp, renderer);
        x = (int)MathF.Round(MathF.Min(a.X, b.X));
        y = (int)MathF.Round(MathF.Min(a.Y, b.Y));
        w = (int)MathF.Round(MathF.Abs(b.X - a.X));
        h = (int)MathF.Round(MathF.Abs(b.Y - a.Y));
    }

    private static Vector2 Project(Vector3 p, Matrix4x4 vp, IRenderer renderer)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), vp);
        float w = clip.W == 0 ? 1f : clip.W;
        return new Vector2((clip.X / w * 0.5f + 0.5f) * renderer.TargetWidth, (clip.Y / w * 0.5f + 0.5f) * renderer.TargetHeight);
    }

    private struct Element
    {
        public Graphic Graphic;
        public bool IsPop, Culled, HasClip;
        public int Version;
        public Matrix4x4 Matrix;
        public float Alpha;
        public Rect Clip;
        public Material? Material;
        public object? TextureKey;

        public readonly bool SameAs(in Element o) =>
            ReferenceEquals(Graphic, o.Graphic) && IsPop == o.IsPop && Culled == o.Culled && Version == o.Version && Matrix == o.Matrix &&
            Alpha == o.Alpha && HasClip == o.HasClip && Clip == o.Clip && ReferenceEquals(Material, o.Material) && ReferenceEquals(TextureKey, o.TextureKey);
    }

    private struct Run
    {
        public Graphic Graphic;
        public Material? Material;
        public object? TextureKey;
        public bool HasClip;
        public Rect Clip;
        public int VertexStart, VertexCount, IndexStart, IndexCount;

        public readonly bool CanJoin(in Element e) =>
            ReferenceEquals(Material, e.Material) && ReferenceEquals(TextureKey, e.TextureKey) && HasClip == e.HasClip && (!HasClip || Clip == e.Clip);
    }
}

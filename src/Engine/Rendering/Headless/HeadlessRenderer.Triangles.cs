/*
 * Draws batched triangles on the CPU in two stages. DrawTriangles first runs on the calling
 * thread: it moves vertices to pixels, stores coverage and attribute planes for the triangles that
 * survive setup, and sums up the rows they touch. RasterWorkers then runs BatchRaster's bands,
 * possibly on several threads, and each band walks the whole triangle list cut to its own rows, so
 * overlapping triangles blend in index order. The bands only read _batch and _batchCount, and Run
 * returns once they are done, which lets the next draw reuse both.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering.Headless;

public sealed partial class HeadlessRenderer
{
    // Box pixels that pay for one more thread: below this a draw is cheaper on one thread than handed over.
    private const int BatchPixelsPerThread = 32 * 1024;

    /// <summary>
    /// Scratch kept between draws; it grows at least twofold and never shrinks, so repeated draws
    /// of similar size allocate nothing here.
    /// </summary>
    private Vector2[] _screen = new Vector2[256];
    private BatchTriangle[] _batch = new BatchTriangle[64];
    private int _batchCount;
    private BatchRaster? _batchRaster;

    /// <summary>Batched draws are shaded texture × vertex colour, whatever the call's shader.</summary>
    public void DrawTriangles(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in DrawCall call)
    {
        _counters.NoteDraw();
        _counters.NoteState(call.Shader.Id, call.Texture.Id, call.Stencil, RenderCounters.Batched);
        // An unknown texture id leaves tex null, and the draw then uses vertex colour alone.
        _textures.TryGetValue(call.Texture.Id, out var tex);
        if (_screen.Length < vertices.Length)
            _screen = new Vector2[Math.Max(vertices.Length, _screen.Length * 2)];
        for (int v = 0; v < vertices.Length; v++)
            _screen[v] = ToPixel(vertices[v].Position, call.Transform);
        int clipMinX = ClipMinX(), clipMinY = ClipMinY(), clipMaxX = ClipMaxX(), clipMaxY = ClipMaxY();
        _batchCount = 0;
        var work = new RowRange();
        // One or two indices left over at the end are ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            ref readonly MeshVertex a = ref vertices[indices[i]], b = ref vertices[indices[i + 1]], c = ref vertices[indices[i + 2]];
            if (_batchCount == _batch.Length)
                Array.Resize(ref _batch, _batch.Length * 2);
            // Taken after the resize, since a reference into the old array would write to a
            // discarded copy. A rejected triangle does not advance the count, so the next one
            // overwrites its slot.
            ref BatchTriangle t = ref _batch[_batchCount];
            if (!t.Coverage.Setup(_screen[indices[i]], _screen[indices[i + 1]], _screen[indices[i + 2]], clipMinX, clipMinY, clipMaxX, clipMaxY, out _))
                continue;
            // With three equal colours only Origin is filled, and ShadeRow reads Origin directly
            // instead of evaluating the plane.
            t.FlatColor = a.Color == b.Color && a.Color == c.Color;
            t.Color = t.FlatColor
                ? new AttributePlane { Origin = ToVector(a.Color) }
                : AttributePlane.Through(ToVector(a.Color), ToVector(b.Color), ToVector(c.Color), t.Coverage);
            // Without a texture the slot keeps an older draw's Uv, which ShadeRow then never
            // reads.
            if (tex != null)
                t.Uv = AttributePlane.Through(new Vector4(a.Uv0, 0f, 0f), new Vector4(b.Uv0, 0f, 0f), new Vector4(c.Uv0, 0f, 0f), t.Coverage);
            work.Add(t.Coverage);
            _batchCount++;
        }
        if (_batchCount == 0)
            return;
        _batchRaster ??= new BatchRaster(this);
        _batchRaster.Begin(_current, tex, call.Stencil, work);
        // 100,000 box pixels give 100,000 / 32,768 = 3 threads, if there are enough bands and
        // processors.
        RasterWorkers.Run(_batchRaster, work.BandCount, work.Pixels, BatchPixelsPerThread);
    }

    private static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    /// <summary>
    /// Maps clip space -1 to 1 onto the viewport: x / w = 0.5 with _vx = 0 and _vw = 800 gives 600.
    /// A zero w counts as 1 to avoid dividing by zero. Only x and y are kept, so nothing later can
    /// correct for perspective.
    /// </summary>
    private Vector2 ToPixel(Vector3 p, Matrix4x4 m)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), m);
        float w = clip.W == 0 ? 1f : clip.W;
        return new Vector2(_vx + (clip.X / w * 0.5f + 0.5f) * _vw, _vy + (clip.Y / w * 0.5f + 0.5f) * _vh);
    }

    private struct BatchTriangle
    {
        public TriangleCoverage Coverage;
        public AttributePlane Color, Uv;
        public bool FlatColor;
    }

    /// <summary>The rows a draw's triangles cover, their box pixels, and the bands the rows are split into.</summary>
    private struct RowRange
    {
        public int MinY, MaxY;
        public long Pixels;

        /// <summary>
        /// The inverted limits let the first Add set both ends; a default value would skip this and
        /// wrongly include row 0.
        /// </summary>
        public RowRange()
        {
            MinY = int.MaxValue;
            MaxY = int.MinValue;
        }

        public void Add(in TriangleCoverage c)
        {
            MinY = Math.Min(MinY, c.MinY);
            MaxY = Math.Max(MaxY, c.MaxY);
            // Overlapping triangles count repeatedly, as each costs its own work; the cast keeps a
            // large box from overflowing int.
            Pixels += (long)(c.MaxX - c.MinX) * (c.MaxY - c.MinY);
        }

        /// <summary>Rows per band: a few bands per worker, so a busy worker does not hold the draw up.</summary>
        public readonly int BandRows => Math.Max(4, (MaxY - MinY + RasterWorkers.Count * 3 - 1) / (RasterWorkers.Count * 3));

        /// <summary>
        /// Rounds up so that leftover rows get a band: 10 rows in bands of 4 make 3. An empty range
        /// gives 0, and Run then does nothing.
        /// </summary>
        public readonly int BandCount => MaxY <= MinY ? 0 : (MaxY - MinY + BandRows - 1) / BandRows;
    }

    /// <summary>One batched draw's bands: each row span shaded texture × colour and blended straight.</summary>
    private sealed class BatchRaster(HeadlessRenderer owner) : IBandJob
    {
        private Surface _target = null!;
        private Surface? _texture;
        private StencilState _stencil;
        private RowRange _rows;

        public void Begin(Surface target, Surface? texture, StencilState stencil, RowRange rows)
        {
            _target = target;
            _texture = texture;
            _stencil = stencil;
            _rows = rows;
        }

        public void RunBand(int band, int worker)
        {
            // The end row is exclusive and the last band may be short: rows 10 to 20 in bands of 4
            // end with 18 to 20.
            int y0 = _rows.MinY + band * _rows.BandRows, y1 = Math.Min(y0 + _rows.BandRows, _rows.MaxY);
            BatchTriangle[] triangles = owner._batch;
            for (int t = 0, n = owner._batchCount; t < n; t++)
            {
                ref readonly BatchTriangle tri = ref triangles[t];
                int from = Math.Max(y0, tri.Coverage.MinY), to = Math.Min(y1, tri.Coverage.MaxY);
                for (int y = from; y < to; y++)
                {
                    if (tri.Coverage.GetRowSpan(y, out int x0, out int x1))
                        ShadeRow(tri, y, x0, x1);
                }
            }
        }

        private void ShadeRow(in BatchTriangle tri, int y, int x0, int x1)
        {
            Surface target = _target;
            StencilState stencil = _stencil;
            byte mask = stencil.ColorMask;
            bool passThrough = stencil.IsPassThrough;
            int row = y * target.Width;
            // Neither colour nor stencil would change.
            if (mask == 0 && passThrough)
                return;
            if (_texture == null && tri.FlatColor && passThrough)
            {
                Vector4 flat = tri.Color.Origin;
                // Opaque over everything: the blend writes the colour itself.
                if (flat.W >= 1f && mask == 15 && target.Floats == null)
                {
                    // Filling the bytes is enough only because float targets are excluded above;
                    // they keep a second copy of the colour.
                    uint packed = Pack(new Vector4(flat.X, flat.Y, flat.Z, 1f));
                    MemoryMarshal.Cast<byte, uint>(target.Color.AsSpan()).Slice(row + x0, x1 - x0).Fill(packed);
                    return;
                }
                for (int x = x0; x < x1; x++)
                    Blend(target, row + x, flat, mask);
                return;
            }
            // Planes are evaluated at offsets from the lower corner of the triangle's box, not at
            // target coordinates.
            float fy = y - tri.Coverage.MinY;
            byte[] stencilBuffer = target.Stencil;
            for (int x = x0; x < x1; x++)
            {
                int i = row + x;
                if (!passThrough)
                {
                    // A failed test leaves both stencil and colour untouched. A passed one updates
                    // the stencil even when the colour mask is 0, which is how a draw can write
                    // stencil only.
                    if (!stencil.Test(stencilBuffer[i]))
                        continue;
                    stencilBuffer[i] = stencil.Apply(stencilBuffer[i]);
                    if (mask == 0)
                        continue;
                }
                float fx = x - tri.Coverage.MinX;
                Vector4 col = tri.FlatColor ? tri.Color.Origin : tri.Color.At(fx, fy);
                if (_texture is { } tex)
                {
                    Vector4 uv = tri.Uv.At(fx, fy);
                    col *= CpuSampler.Filter(tex.View, new Vector2(uv.X, uv.Y), repeat: false, point: !tex.Linear);
                }
                Blend(target, i, col, mask);
            }
        }
    }
}

/*
 * Rasterises the triangles that DrawMesh has set up, one horizontal band of rows at a time, on
 * several workers. Begin stores the draw's state on the drawing thread, then RunBand walks the
 * triangle list for its rows, ShadeRow tests pixels and gathers survivors, and Write shades and
 * stores them. Bands share no rows, so workers can write the target's colour, depth and stencil
 * without locks. Each worker gathers fragments in a scratch of its own, so two threads must not
 * run under the same worker number at once.
 */
using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering.Headless;

public sealed partial class HeadlessRenderer
{
    private struct MeshTriangle
    {
        /// <summary>
        /// Setup fills this first; the planes below are measured from its MinX and MinY.
        /// </summary>
        public TriangleCoverage Coverage;
        // Depth (x) and 1/w (y) are linear on screen; the rest is stored over w, for perspective-correct reads.
        public AttributePlane DepthAndInverseW, WorldAndU, NormalAndV, Uv1, Color;
    }

    /// <summary>
    /// One mesh draw's bands: each row span is depth and stencil tested pixel by pixel, the survivors shaded by the
    /// program in runs (<see cref="CpuProgram.ShadeSpan"/>), then their stencil, depth and colour written.
    /// </summary>
    private sealed class MeshRaster(HeadlessRenderer owner) : IBandJob
    {
        /// <summary>
        /// Upper limit of fragments shaded in one call, and the length of every scratch array.
        /// </summary>
        private const int Run = 64;

        /// <summary>
        /// Indexed by worker number and kept between draws, so only the first draw allocates.
        /// </summary>
        private readonly Scratch?[] _scratch = new Scratch?[RasterWorkers.Count];
        private Surface _target = null!;
        private CpuProgram _program = null!;
        private CpuShading _shading = null!;
        private RasterState _state;
        private StencilState _stencil;
        private RowRange _rows;

        /// <summary>
        /// Must run before any band of the draw, since RunBand and the methods below it read these
        /// fields without synchronisation.
        /// </summary>
        public void Begin(Surface target, in MeshDrawCall call, CpuProgram program, CpuShading shading, RowRange rows)
        {
            _target = target;
            _program = program;
            _shading = shading;
            _state = call.State;
            _stencil = call.Stencil;
            _rows = rows;
            // Made here, on the drawing thread, so no worker allocates.
            for (int i = 0; i < _scratch.Length; i++)
                _scratch[i] ??= new Scratch();
        }

        public void RunBand(int band, int worker)
        {
            // The end row is exclusive and the last band may be short: rows 10 to 45 in bands of
            // 16 give a band 2 of rows 42 to 44.
            int y0 = _rows.MinY + band * _rows.BandRows, y1 = Math.Min(y0 + _rows.BandRows, _rows.MaxY);
            MeshTriangle[] triangles = owner._meshTriangles;
            Scratch scratch = _scratch[worker]!;
            // Each band goes through the triangles in mesh order, so overlapping triangles blend
            // and depth test in that order however the bands are spread over threads.
            for (int t = 0, n = owner._meshCount; t < n; t++)
            {
                ref readonly MeshTriangle tri = ref triangles[t];
                int from = Math.Max(y0, tri.Coverage.MinY), to = Math.Min(y1, tri.Coverage.MaxY);
                for (int y = from; y < to; y++)
                {
                    if (tri.Coverage.GetRowSpan(y, out int x0, out int x1))
                        ShadeRow(tri, y, x0, x1, scratch);
                }
            }
        }

        private void ShadeRow(in MeshTriangle tri, int y, int x0, int x1, Scratch scratch)
        {
            Surface target = _target;
            float[] depthBuffer = target.Depth;
            byte[] stencilBuffer = target.Stencil;
            StencilState stencil = _stencil;
            CompareFunction zTest = _state.ZTest;
            int row = y * target.Width;
            float fy = y - tri.Coverage.MinY;
            int n = 0;
            for (int x = x0; x < x1; x++)
            {
                float fx = x - tri.Coverage.MinX;
                Vector4 dw = tri.DepthAndInverseW.At(fx, fy);
                float depth = dw.X;
                // Triangles are cut only at the near plane, so this test is what removes the parts
                // beyond the far plane.
                if (depth < 0f || depth > 1f)
                    continue;
                int i = row + x;
                // Tests run before shading, so hidden pixels cost no program call. A fragment
                // failing either test changes nothing, its stencil value included.
                if (!DepthPasses(zTest, depth, depthBuffer[i]) || !stencil.Test(stencilBuffer[i]))
                    continue;
                // Undoes the division by w made at setup. Midway on screen between u = 0 at w = 1
                // and u = 1 at w = 3, u/w is 1/6 and 1/w is 2/3, so u is 0.25 and not 0.5.
                float w = 1f / dw.Y;
                Vector4 g0 = tri.WorldAndU.At(fx, fy) * w, g1 = tri.NormalAndV.At(fx, fy) * w;
                scratch.Fragments[n] = new CpuFragment
                {
                    WorldPosition = new Vector3(g0.X, g0.Y, g0.Z),
                    WorldNormal = new Vector3(g1.X, g1.Y, g1.Z),
                    Uv0 = new Vector2(g0.W, g1.W),
                    Uv1 = AsVector2(tri.Uv1.At(fx, fy) * w),
                    Color = tri.Color.At(fx, fy) * w,
                };
                scratch.Pixels[n] = i;
                scratch.Depths[n] = depth;
                if (++n == Run)
                {
                    Write(scratch, n);
                    n = 0;
                }
            }
            // The rest of the row is written before the next row or triangle starts, so later
            // depth and stencil tests see these results. Within a run no pixel occurs twice, so
            // testing ahead of writing is correct.
            if (n > 0)
                Write(scratch, n);
        }

        // Shades a run of fragments and writes those the program kept.
        private void Write(Scratch scratch, int n)
        {
            // The program fills Colors and Kept for the n fragments; a fragment it drops leaves
            // stencil, depth and colour as they were.
            _program.ShadeSpan(scratch.Fragments.AsSpan(0, n), _shading, scratch.Colors.AsSpan(0, n), scratch.Kept.AsSpan(0, n));
            Surface target = _target;
            StencilState stencil = _stencil;
            bool passThrough = stencil.IsPassThrough;
            for (int k = 0; k < n; k++)
            {
                if (!scratch.Kept[k])
                    continue;
                int i = scratch.Pixels[k];
                if (!passThrough)
                    target.Stencil[i] = stencil.Apply(target.Stencil[i]);
                // Depth is written only after shading, because a program may discard a fragment
                // that passed the depth test.
                if (_state.ZWrite)
                    target.Depth[i] = scratch.Depths[k];
                // A zero mask makes a draw that touches only stencil and depth, so blending is
                // skipped.
                if (stencil.ColorMask != 0)
                    BlendFactors(target, i, scratch.Colors[k], _state, stencil.ColorMask);
            }
        }

        private static Vector2 AsVector2(Vector4 v) => new(v.X, v.Y);

        /// <summary>One worker's run of fragments in flight.</summary>
        private sealed class Scratch
        {
            /// <summary>
            /// Entry k of every array belongs to the same fragment, and only the first n entries of
            /// the current run are meaningful.
            /// </summary>
            public readonly CpuFragment[] Fragments = new CpuFragment[Run];
            public readonly Vector4[] Colors = new Vector4[Run];
            public readonly bool[] Kept = new bool[Run];
            public readonly int[] Pixels = new int[Run];
            public readonly float[] Depths = new float[Run];
        }
    }
}

/*
 * Draws a submesh on the CPU, from vertices to screen triangles ready for rasterising. DrawMesh
 * prepares the shader program, transforms each vertex once, clips each triangle at the near plane
 * with ClipNear and passes the pieces to SetUpMeshTriangle, which culls them and adds the visible
 * ones to _meshTriangles. The list then goes to the raster job, split into bands over the workers.
 * The vertex cache, polygon and triangle list are fields reused by every draw, so draws must run
 * one at a time, and the workers must be done with the list before the next draw refills it.
 */
using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering.Headless;

public sealed partial class HeadlessRenderer
{
    // Triangle corners after the vertex stage; clipping at the near plane makes at most four from three.
    private readonly Corner[] _polygon = new Corner[4];
    private CpuShading? _shading;
    private Corner[] _corners = new Corner[64];
    /// <summary>
    /// A vertex's entry in _corners is valid only while its stamp here equals _stamp, which saves
    /// clearing the cache for each draw.
    /// </summary>
    private int[] _cornerStamps = new int[64];
    private int _stamp;
    /// <summary>
    /// Only the first _meshCount entries belong to the current draw; the rest are left over or
    /// unused.
    /// </summary>
    private MeshTriangle[] _meshTriangles = new MeshTriangle[64];
    private int _meshCount;
    private MeshRaster? _meshRaster;

    // Mesh fragments cost more than batched ones, so fewer of them pay for one more thread.
    private const int MeshPixelsPerThread = 8 * 1024;

    /// <summary>Mesh draws since the last <see cref="IRenderer.ResetStatistics"/> count as draw calls too.</summary>
    public void DrawMesh(Mesh mesh, int submesh, in MeshDrawCall call)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _counters.NoteDraw();
        _counters.NoteState(call.Shader.Id, RenderCounters.MainTexture(call.Textures), call.Stencil, call.State);
        (int start, int count) = mesh.GetSubMeshRange(submesh);
        // The counters above have already run, so a submesh too small for one triangle still
        // counts as a draw.
        if (count < 3)
            return;
        // The lookup runs against _textures at the time of each call, so textures added later are
        // found; an unknown id gives null.
        _shading ??= new CpuShading(id => _textures.TryGetValue(id, out var s) ? s.View : null);
        // The CPU program is looked up at the first mesh draw: batched draws never need one.
        Program program = _programs.TryGetValue(call.Shader.Id, out var p) ? p : s_defaultProgram;
        if (program.Cpu == null)
        {
            program = program with { Cpu = CpuPrograms.Get(program.Name) };
            // Program is a value type, so the completed copy has to be stored back or the lookup
            // would repeat on every draw. The default program already has its Cpu and never gets
            // here.
            _programs[call.Shader.Id] = program;
        }
        CpuProgram cpu = program.Cpu!;
        _shading.Begin(call, program.Keywords);
        // Runs after the shading has taken in this call and its keywords, since the program is
        // handed that shading.
        cpu.BeginDraw(_shading);
        Matrix4x4 model = call.Model, mvp = call.ModelViewProjection;
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        // The inverse transpose keeps normals perpendicular under uneven scale: doubling x turns
        // normal (1, 1, 0) into (0.5, 1, 0), still at right angles to the stretched surface
        // direction (2, -1, 0). Lengths are not restored here.
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        ReadOnlySpan<Vector3> positions = mesh.DrawVertices, normals = mesh.DrawNormals;
        ReadOnlySpan<Color32> colors = mesh.DrawColors;
        ReadOnlySpan<Vector2> uv0 = mesh.DrawUv, uv1 = mesh.DrawUv2;
        // Indices left over after the last whole triangle are dropped: a count of 8 draws 6.
        ReadOnlySpan<int> indices = mesh.DrawIndices.Slice(start, count - count % 3);
        BeginVertexStage(positions.Length);
        Span<Corner> corners = stackalloc Corner[3];
        int clipMinX = ClipMinX(), clipMinY = ClipMinY(), clipMaxX = ClipMaxX(), clipMaxY = ClipMaxY();
        _meshCount = 0;
        var work = new RowRange();
        for (int t = 0; t < indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Each vertex goes through the vertex stage once per draw, however many triangles share it.
                int v = indices[t + k];
                if (_cornerStamps[v] != _stamp)
                {
                    Vector3 normal = normals.IsEmpty ? Vector3.Zero : normals[v];
                    // Displacement happens in model space, before both transforms, so the clip and
                    // world positions agree. Missing normals, UVs and colours become zero, zero
                    // and white.
                    Vector3 position = cpu.Displace(positions[v], normal, _shading);
                    _corners[v] = new Corner
                    {
                        Clip = cpu.AdjustClip(Vector4.Transform(new Vector4(position, 1f), mvp), _shading),
                        World = Vector3.Transform(position, model),
                        Normal = Vector3.TransformNormal(normal, normalMatrix),
                        Uv0 = uv0.IsEmpty ? Vector2.Zero : uv0[v],
                        Uv1 = uv1.IsEmpty ? Vector2.Zero : uv1[v],
                        Color = colors.IsEmpty ? Vector4.One : ToVector(colors[v]),
                    };
                    _cornerStamps[v] = _stamp;
                }
                corners[k] = _corners[v];
            }
            int n = ClipNear(corners);
            // Splits the clipped polygon into a fan around corner 0: four corners give triangles
            // 0-1-2 and 0-2-3, three give one, and none skips the loop.
            for (int k = 1; k + 1 < n; k++)
                SetUpMeshTriangle(_polygon[0], _polygon[k], _polygon[k + 1], call.State.Cull, clipMinX, clipMinY, clipMaxX, clipMaxY, ref work);
        }
        // Everything was clipped, culled or off the drawable area, so no worker is woken.
        if (_meshCount == 0)
            return;
        _meshRaster ??= new MeshRaster(this);
        _meshRaster.Begin(_current, call, cpu, _shading, work);
        // The pixel total gathered in work is weighed against MeshPixelsPerThread to decide how
        // many threads take part.
        RasterWorkers.Run(_meshRaster, work.BandCount, work.Pixels, MeshPixelsPerThread);
    }

    // Vertex results are kept per vertex index, stamped with the draw they belong to.
    private void BeginVertexStage(int vertexCount)
    {
        if (_corners.Length < vertexCount)
        {
            _corners = new Corner[Math.Max(vertexCount, _corners.Length * 2)];
            // Fresh stamps are all 0 and _stamp is at least 1 by the time it is compared, so no
            // entry looks valid by accident.
            _cornerStamps = new int[_corners.Length];
        }
        if (++_stamp == int.MaxValue)
        {
            // Before the counter can overflow, old stamps are wiped and counting restarts at 1, or
            // a stamp from long ago could match again.
            Array.Clear(_cornerStamps);
            _stamp = 1;
        }
    }

    // Sutherland-Hodgman against z >= -w (the near plane of a -1..1 depth range).
    private int ClipNear(ReadOnlySpan<Corner> tri)
    {
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            ref readonly Corner a = ref tri[i];
            ref readonly Corner b = ref tri[(i + 1) % 3];
            // Signed distances to the plane: zero or more is inside.
            float da = a.Clip.Z + a.Clip.W, db = b.Clip.Z + b.Clip.W;
            if (da >= 0f)
                _polygon[n++] = a;
            // An edge that changes sides adds its crossing point: distances 3 and -1 give t =
            // 0.75. The signs differ here, so the divisor cannot be 0.
            if ((da >= 0f) != (db >= 0f))
                _polygon[n++] = Corner.Lerp(a, b, da / (da - db));
        }
        return n;
    }

    /// <summary>
    /// Adds one triangle to the list, or returns early without raising _meshCount, in which case
    /// the next triangle overwrites the same slot.
    /// </summary>
    private void SetUpMeshTriangle(in Corner a, in Corner b, in Corner c, CullMode cull, int clipMinX, int clipMinY, int clipMaxX, int clipMaxY, ref RowRange work)
    {
        // ToScreen and the 1/w values divide by w, and near clipping alone does not guarantee that
        // it is positive.
        if (a.Clip.W <= 0f || b.Clip.W <= 0f || c.Clip.W <= 0f)
            return;
        Vector3 sa = ToScreen(a.Clip), sb = ToScreen(b.Clip), sc = ToScreen(c.Clip);
        if (_meshCount == _meshTriangles.Length)
            Array.Resize(ref _meshTriangles, _meshTriangles.Length * 2);
        // The reference is taken after any resize; taken earlier, it would point into the old
        // array and the writes would be lost.
        ref MeshTriangle t = ref _meshTriangles[_meshCount];
        if (!t.Coverage.Setup(new Vector2(sa.X, sa.Y), new Vector2(sb.X, sb.Y), new Vector2(sc.X, sc.Y), clipMinX, clipMinY, clipMaxX, clipMaxY, out bool clockwise))
            return;
        // Front faces wind clockwise on screen (y up), as the viewer sees them.
        if ((cull == CullMode.Back && !clockwise) || (cull == CullMode.Front && clockwise))
            return;
        // Depth is linear on screen; everything else is interpolated over 1/w.
        float wa = 1f / a.Clip.W, wb = 1f / b.Clip.W, wc = 1f / c.Clip.W;
        // Through takes the values at the three corners, in the same order as they were given to
        // Setup.
        t.DepthAndInverseW = AttributePlane.Through(new Vector4(sa.Z, wa, 0f, 0f), new Vector4(sb.Z, wb, 0f, 0f), new Vector4(sc.Z, wc, 0f, 0f), t.Coverage);
        t.WorldAndU = AttributePlane.Through(new Vector4(a.World, a.Uv0.X) * wa, new Vector4(b.World, b.Uv0.X) * wb, new Vector4(c.World, c.Uv0.X) * wc, t.Coverage);
        t.NormalAndV = AttributePlane.Through(new Vector4(a.Normal, a.Uv0.Y) * wa, new Vector4(b.Normal, b.Uv0.Y) * wb, new Vector4(c.Normal, c.Uv0.Y) * wc, t.Coverage);
        t.Uv1 = AttributePlane.Through(new Vector4(a.Uv1, 0f, 0f) * wa, new Vector4(b.Uv1, 0f, 0f) * wb, new Vector4(c.Uv1, 0f, 0f) * wc, t.Coverage);
        t.Color = AttributePlane.Through(a.Color * wa, b.Color * wb, c.Color * wc, t.Coverage);
        // Widens the row range and pixel count that DrawMesh later splits into bands.
        work.Add(t.Coverage);
        _meshCount++;
    }

    /// <summary>
    /// Divides by w and maps -1..1 to the viewport and to depth 0..1. In a 200 by 100 viewport at
    /// the origin, clip (1, 0, 0, 2) lands at x = 150, y = 50, depth 0.5. The caller makes sure w
    /// is above 0.
    /// </summary>
    private Vector3 ToScreen(Vector4 clip)
    {
        float w = clip.W;
        return new Vector3(_vx + (clip.X / w * 0.5f + 0.5f) * _vw, _vy + (clip.Y / w * 0.5f + 0.5f) * _vh, clip.Z / w * 0.5f + 0.5f);
    }

    /// <summary>
    /// The new depth stands on the left of each comparison and the stored one on the right. Values
    /// not listed pass.
    /// </summary>
    private static bool DepthPasses(CompareFunction test, float depth, float stored) => test switch
    {
        CompareFunction.Never => false,
        CompareFunction.Less => depth < stored,
        CompareFunction.Equal => depth == stored,
        CompareFunction.LessEqual => depth <= stored,
        CompareFunction.Greater => depth > stored,
        CompareFunction.NotEqual => depth != stored,
        CompareFunction.GreaterEqual => depth >= stored,
        _ => true,
    };

    // The #define lines the shader class puts after #version name the program's keywords.
    private static string[] DefinedKeywords(string source)
    {
        List<string>? found = null;
        foreach (var range in source.AsSpan().Split('\n'))
        {
            // Trimming also removes the carriage return of Windows line ends, which would
            // otherwise stick to the name.
            var line = source.AsSpan(range).Trim();
            if (!line.StartsWith("#define "))
                continue;
            // Keeps the name and drops its value, so "#define FOG 1" gives FOG. Names stay in
            // source order and repeats are not removed.
            var rest = line[8..].Trim();
            int space = rest.IndexOf(' ');
            (found ??= []).Add((space < 0 ? rest : rest[..space]).ToString());
        }
        return found?.ToArray() ?? [];
    }

    /// <summary>
    /// Stands in for shader ids with no registered program.
    /// </summary>
    private static readonly Program s_defaultProgram = new("Diffuse", []) { Cpu = CpuPrograms.TextureColor };

    private readonly record struct Program(string Name, string[] Keywords)
    {
        /// <summary>
        /// Null until the first mesh draw with this program.
        /// </summary>
        public CpuProgram? Cpu { get; init; }
    }

    /// <summary>
    /// A vertex after the vertex stage, before any division by w.
    /// </summary>
    private struct Corner
    {
        public Vector4 Clip;
        public Vector3 World;
        public Vector3 Normal;
        public Vector2 Uv0;
        public Vector2 Uv1;
        public Vector4 Color;

        /// <summary>
        /// Every field is still linear in clip space, so one t serves them all; blending after the
        /// divide would bend the attributes.
        /// </summary>
        public static Corner Lerp(in Corner a, in Corner b, float t) => new()
        {
            Clip = Vector4.Lerp(a.Clip, b.Clip, t),
            World = Vector3.Lerp(a.World, b.World, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
            Uv0 = Vector2.Lerp(a.Uv0, b.Uv0, t),
            Uv1 = Vector2.Lerp(a.Uv1, b.Uv1, t),
            Color = Vector4.Lerp(a.Color, b.Color, t),
        };
    }
}

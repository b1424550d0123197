using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering.Headless;

public sealed partial class HeadlessRenderer
{
    // Triangle corners after the vertex stage; clipping at the near plane makes at most four from three.
    private readonly Corner[] _polygon = new Corner[4];
    private CpuShading? _shading;

    /// <summary>Mesh draws since the last <see cref="IRenderer.ResetStatistics"/> count as draw calls too.</summary>
    public void DrawMesh(Mesh mesh, int submesh, in MeshDrawCall call)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        DrawCallCount++;
        (int start, int count) = mesh.GetSubMeshRange(submesh);
        if (count < 3)
            return;
        _shading ??= new CpuShading(id => _textures.TryGetValue(id, out var s) ? s.View : null);
        // The CPU program is looked up at the first mesh draw: batched draws never need one.
        Program program = _programs.TryGetValue(call.Shader.Id, out var p) ? p : s_defaultProgram;
        if (program.Cpu == null)
        {
            program = program with { Cpu = CpuPrograms.Get(program.Name) };
            _programs[call.Shader.Id] = program;
        }
        _shading.Begin(call, program.Keywords);
        Matrix4x4 model = call.Model, mvp = call.ModelViewProjection;
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        ReadOnlySpan<Vector3> positions = mesh.DrawVertices, normals = mesh.DrawNormals;
        ReadOnlySpan<Color32> colors = mesh.DrawColors;
        ReadOnlySpan<Vector2> uv0 = mesh.DrawUv, uv1 = mesh.DrawUv2;
        ReadOnlySpan<int> indices = mesh.DrawIndices.Slice(start, count - count % 3);
        Span<Corner> corners = stackalloc Corner[3];
        for (int t = 0; t < indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                Vector3 normal = normals.IsEmpty ? Vector3.Zero : normals[v];
                Vector3 position = program.Cpu!.Displace(positions[v], normal, _shading);
                corners[k] = new Corner
                {
                    Clip = program.Cpu!.AdjustClip(Vector4.Transform(new Vector4(position, 1f), mvp), _shading),
                    World = Vector3.Transform(position, model),
                    Normal = Vector3.TransformNormal(normal, normalMatrix),
                    Uv0 = uv0.IsEmpty ? Vector2.Zero : uv0[v],
                    Uv1 = uv1.IsEmpty ? Vector2.Zero : uv1[v],
                    Color = colors.IsEmpty ? Vector4.One : ToVector(colors[v]),
                };
            }
            int n = ClipNear(corners);
            for (int k = 1; k + 1 < n; k++)
                RasteriseMesh(_polygon[0], _polygon[k], _polygon[k + 1], call, program.Cpu!);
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
            float da = a.Clip.Z + a.Clip.W, db = b.Clip.Z + b.Clip.W;
            if (da >= 0f)
                _polygon[n++] = a;
            if ((da >= 0f) != (db >= 0f))
                _polygon[n++] = Corner.Lerp(a, b, da / (da - db));
        }
        return n;
    }

    private void RasteriseMesh(in Corner a, in Corner b, in Corner c, in MeshDrawCall call, CpuProgram program)
    {
        if (a.Clip.W <= 0f || b.Clip.W <= 0f || c.Clip.W <= 0f)
            return;
        Vector3 sa = ToScreen(a.Clip), sb = ToScreen(b.Clip), sc = ToScreen(c.Clip);
        var pa = new Vector2(sa.X, sa.Y);
        var pb = new Vector2(sb.X, sb.Y);
        var pc = new Vector2(sc.X, sc.Y);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-8f)
            return;
        // Front faces wind clockwise on screen (y up), as the viewer sees them: a negative area here.
        bool front = area < 0f;
        RasterState state = call.State;
        if ((state.Cull == CullMode.Back && !front) || (state.Cull == CullMode.Front && front))
            return;
        Vector3 depths = new(sa.Z, sb.Z, sc.Z);
        Vector3 invW = new(1f / a.Clip.W, 1f / b.Clip.W, 1f / c.Clip.W);
        // Work counter-clockwise so the edge functions are positive inside.
        bool swapped = area < 0f;
        if (swapped)
        {
            (pb, pc) = (pc, pb);
            area = -area;
        }
        var (minX, maxX, minY, maxY) = PixelBox(pa, pb, pc);
        bool own0 = Owns(pb, pc), own1 = Owns(pc, pa), own2 = Owns(pa, pb);
        StencilState stencil = call.Stencil;
        for (int y = minY; y < maxY; y++)
        {
            for (int x = minX; x < maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float e0 = Edge(pb, pc, p), e1 = Edge(pc, pa, p), e2 = Edge(pa, pb, p);
                if (e0 < 0 || e1 < 0 || e2 < 0 || (e0 == 0 && !own0) || (e1 == 0 && !own1) || (e2 == 0 && !own2))
                    continue;
                float w0 = e0 / area, w1 = e1 / area, w2 = e2 / area;
                if (swapped)
                    (w1, w2) = (w2, w1);
                // Depth is linear on screen; everything else is interpolated over 1/w.
                float depth = w0 * depths.X + w1 * depths.Y + w2 * depths.Z;
                if (depth < 0f || depth > 1f)
                    continue;
                int i = y * _current.Width + x;
                if (!DepthPasses(state.ZTest, depth, _current.Depth[i]) || !stencil.Test(_current.Stencil[i]))
                    continue;
                float q0 = w0 * invW.X, q1 = w1 * invW.Y, q2 = w2 * invW.Z;
                float sum = q0 + q1 + q2;
                q0 /= sum;
                q1 /= sum;
                q2 /= sum;
                var fragment = new CpuFragment
                {
                    WorldPosition = a.World * q0 + b.World * q1 + c.World * q2,
                    WorldNormal = a.Normal * q0 + b.Normal * q1 + c.Normal * q2,
                    Uv0 = a.Uv0 * q0 + b.Uv0 * q1 + c.Uv0 * q2,
                    Uv1 = a.Uv1 * q0 + b.Uv1 * q1 + c.Uv1 * q2,
                    Color = a.Color * q0 + b.Color * q1 + c.Color * q2,
                };
                if (!program.Shade(fragment, _shading!, out Vector4 color))
                    continue;
                _current.Stencil[i] = stencil.Apply(_current.Stencil[i]);
                if (state.ZWrite)
                    _current.Depth[i] = depth;
                if (stencil.ColorMask != 0)
                    BlendFactors(i, color, state, stencil.ColorMask);
            }
        }
    }

    private Vector3 ToScreen(Vector4 clip)
    {
        float w = clip.W;
        return new Vector3(_vx + (clip.X / w * 0.5f + 0.5f) * _vw, _vy + (clip.Y / w * 0.5f + 0.5f) * _vh, clip.Z / w * 0.5f + 0.5f);
    }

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

    private void BlendFactors(int i, Vector4 src, in RasterState state, byte colorMask)
    {
        byte[] dst = _current.Color;
        if (_current.Floats != null)
        {
            BlendFloat(i, src, state, colorMask);
            return;
        }
        src = Vector4.Clamp(src, Vector4.Zero, Vector4.One);
        var d = new Vector4(dst[i * 4], dst[i * 4 + 1], dst[i * 4 + 2], dst[i * 4 + 3]) * (1f / 255f);
        Vector4 result = src * Factor(state.SrcBlend, src, d) + d * Factor(state.DstBlend, src, d);
        for (int ch = 0; ch < 4; ch++)
        {
            if ((colorMask & (1 << (3 - ch))) == 0)
                continue;
            float v = ch switch { 0 => result.X, 1 => result.Y, 2 => result.Z, _ => result.W };
            dst[i * 4 + ch] = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        }
    }

    private static Vector4 Factor(BlendFactor f, Vector4 src, Vector4 dst) => f switch
    {
        BlendFactor.Zero => Vector4.Zero,
        BlendFactor.SrcColor => src,
        BlendFactor.OneMinusSrcColor => Vector4.One - src,
        BlendFactor.SrcAlpha => new Vector4(src.W),
        BlendFactor.OneMinusSrcAlpha => new Vector4(1f - src.W),
        BlendFactor.DstColor => dst,
        BlendFactor.OneMinusDstColor => Vector4.One - dst,
        BlendFactor.DstAlpha => new Vector4(dst.W),
        BlendFactor.OneMinusDstAlpha => new Vector4(1f - dst.W),
        _ => Vector4.One,
    };

    // The #define lines the shader class puts after #version name the program's keywords.
    private static string[] DefinedKeywords(string source)
    {
        List<string>? found = null;
        foreach (var range in source.AsSpan().Split('\n'))
        {
            var line = source.AsSpan(range).Trim();
            if (!line.StartsWith("#define "))
                continue;
            var rest = line[8..].Trim();
            int space = rest.IndexOf(' ');
            (found ??= []).Add((space < 0 ? rest : rest[..space]).ToString());
        }
        return found?.ToArray() ?? [];
    }

    private static readonly Program s_defaultProgram = new("Diffuse", []) { Cpu = CpuPrograms.TextureColor };

    private readonly record struct Program(string Name, string[] Keywords)
    {
        public CpuProgram? Cpu { get; init; }
    }

    private struct Corner
    {
        public Vector4 Clip;
        public Vector3 World;
        public Vector3 Normal;
        public Vector2 Uv0;
        public Vector2 Uv1;
        public Vector4 Color;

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

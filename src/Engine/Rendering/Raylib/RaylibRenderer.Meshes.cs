using System.Numerics;
using System.Runtime.InteropServices;
using Gorsel.Engine.Assets;
using Shader = Raylib_cs.Shader;
using Gorsel.Engine.Rendering.Raylib.Native;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    // The vertex attribute locations rlgl binds in every program it links.
    private const uint PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, ColorLocation = 3, TexCoord2Location = 5;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlRepeat = 0x2901;

    private readonly Dictionary<(int, string), int> _scaleOffsetLocations = new();
    private Shader? _meshFallback;

    /// <summary>
    /// Draws a submesh from the mesh's own vertex and index buffers (made on first draw and again after the
    /// mesh changed), with the matrices as uniforms, the pass's depth test and write, culling (front faces
    /// wind clockwise as the viewer sees them) and blend factors, and the texture slots with their wrap,
    /// filter and "name_ST" uniforms. Raylib's batch is flushed first; its state is restored after.
    /// </summary>
    public void DrawMesh(Mesh mesh, int submesh, in MeshDrawCall call)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        (int start, int count) = mesh.GetSubMeshRange(submesh);
        count -= count % 3;
        if (count < 3)
            return;
        _counters.NoteDraw();
        Flush();
        Shader shader = !call.Shader.IsDefault && _shaders.TryGetValue(call.Shader.Id, out var s) ? s : MeshFallback();
        GpuMesh gpu = Upload(mesh);

        int units = BeginMeshDraw(shader, call);
        Rlgl.EnableVertexArray(gpu.VertexArray);
        GlDraw.DrawElements(count, start);
        Rlgl.DisableVertexArray();
        EndMeshDraw(units);
    }

    // The state, matrices, values and textures of a mesh draw; returns the number of texture units bound.
    private int BeginMeshDraw(Shader shader, in MeshDrawCall call)
    {
        _counters.NoteState((int)shader.Id, RenderCounters.MainTexture(call.Textures), call.Stencil, call.State);
        ApplyStencil(call.Stencil);
        ApplyRaster(call.State);
        Rlgl.EnableShader(shader.Id);
        Matrix4x4 model = call.Model;
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, call.ModelViewProjection);
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, model);
        SetMatrix(shader, ShaderLocationIndex.MatrixView, call.View);
        SetMatrix(shader, ShaderLocationIndex.MatrixProjection, call.Projection);
        // The normal matrix is the inverse transpose; handed over transposed like the others, that is the inverse.
        int normalLoc = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normalLoc >= 0)
            Rlgl.SetUniformMatrix(normalLoc, inverse);
        ApplyParameters(shader, call.SceneParameters);
        ApplyParameters(shader, call.Parameters);
        return BindTextures(shader, call.Textures);
    }

    private void EndMeshDraw(int units)
    {
        for (int unit = units - 1; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        RestoreRaster();
        ApplyStencil(StencilState.Default);
    }

    // Row-vector matrices (v * M) go over transposed, so the GLSL reads them as M * v.
    private static void SetMatrix(Shader shader, ShaderLocationIndex which, in Matrix4x4 m)
    {
        int loc = shader.Locs[(int)which];
        if (loc >= 0)
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    private static void ApplyRaster(in RasterState state)
    {
        GlDraw.Enable(GlDraw.DepthTest);
        GlDraw.DepthFunc(0x0200 + (int)state.ZTest);
        GlDraw.DepthMask(state.ZWrite);
        if (state.Cull == CullMode.Off)
        {
            GlDraw.Disable(GlDraw.CullFace);
        }
        else
        {
            // GL calls counter-clockwise faces front; ours wind clockwise, so the names swap.
            GlDraw.Enable(GlDraw.CullFace);
            GlDraw.CullFaceMode(state.Cull == CullMode.Back ? GlDraw.Front : GlDraw.Back);
        }
        if (state.Blends)
        {
            GlDraw.Enable(GlDraw.Blend);
            GlDraw.BlendFunc(GlBlend(state.SrcBlend), GlBlend(state.DstBlend));
        }
        else
        {
            GlDraw.Disable(GlDraw.Blend);
        }
    }

    // Back to what rlgl's batch expects: no depth test, back faces culled, straight alpha blending.
    private static void RestoreRaster()
    {
        GlDraw.DepthMask(true);
        GlDraw.Disable(GlDraw.DepthTest);
        GlDraw.Enable(GlDraw.CullFace);
        GlDraw.CullFaceMode(GlDraw.Back);
        GlDraw.Enable(GlDraw.Blend);
        GlDraw.BlendFunc(0x0302, 0x0303);
    }

    private static int GlBlend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    private int BindTextures(Shader shader, TextureBindings? textures)
    {
        if (textures == null)
            return 0;
        int unit = 0;
        for (int i = 0; i < textures.Count; i++)
        {
            string name = textures.GetName(i);
            int loc = Location(shader, name);
            if (loc < 0)
                continue;
            TextureHandle handle = textures.GetHandle(i);
            uint id = handle.IsValid ? (uint)handle.Id : Rlgl.GetTextureIdDefault();
            Rlgl.ActiveTextureSlot(unit);
            if (handle.IsValid)
            {
                // NOTE: rlTextureParameters binds the texture and then unbinds it: set them before binding it.
                bool linear = textures.GetFilter(i) != FilterMode.Point;
                int wrap = textures.GetWrap(i) == TextureWrapMode.Repeat ? GlRepeat : WrapClamp;
                Rlgl.TextureParameters(id, MinFilter, linear ? Linear : Nearest);
                Rlgl.TextureParameters(id, MagFilter, linear ? Linear : Nearest);
                Rlgl.TextureParameters(id, WrapS, wrap);
                Rlgl.TextureParameters(id, WrapT, wrap);
            }
            Rlgl.EnableTexture(id);
            int value = unit;
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Sampler2D, 1);
            if (!_scaleOffsetLocations.TryGetValue(((int)shader.Id, name), out int stLoc))
            {
                stLoc = RaylibApi.GetShaderLocation(shader, name + "_ST");
                _scaleOffsetLocations[((int)shader.Id, name)] = stLoc;
            }
            if (stLoc >= 0)
            {
                Vector4 st = textures.GetScaleOffset(i);
                Rlgl.SetUniform(stLoc, &st, (int)ShaderUniformDataType.Vec4, 1);
            }
            unit++;
        }
        return unit;
    }

    private int Location(Shader shader, string name)
    {
        if (!_locations.TryGetValue(((int)shader.Id, name), out int loc))
        {
            loc = RaylibApi.GetShaderLocation(shader, name);
            _locations[((int)shader.Id, name)] = loc;
        }
        return loc;
    }

    private GpuMesh Upload(Mesh mesh) =>
        mesh.GpuResource is GpuMesh g && g.Renderer == this && g.Version == mesh.Version ? g : Replace(mesh, new GpuMesh(this, mesh));

    // The device copy of a mesh is one object: a new one (plain or skinned) replaces the old.
    private static T Replace<T>(Mesh mesh, T created)
        where T : IDisposable
    {
        mesh.GpuResource?.Dispose();
        mesh.GpuResource = created;
        return created;
    }

    // Position, normal, colour and the two UV sets at the head of every vertex layout of ours.
    private static void SetCommonAttributes(int stride)
    {
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(NormalLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, stride, 24);
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, stride, 28);
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        Rlgl.SetVertexAttribute(TexCoord2Location, 2, GlFloat, false, stride, 36);
        Rlgl.EnableVertexAttribute(TexCoord2Location);
    }

    private Shader MeshFallback()
    {
        if (_meshFallback is { } f)
            return f;
        Shader shader = RaylibApi.LoadShaderFromMemory(Gorsel.Engine.Assets.Shader.Diffuse.VertexSource, Gorsel.Engine.Assets.Shader.Diffuse.FragmentSource);
        _meshFallback = shader;
        return shader;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Color32 Color;
        public Vector2 Uv0;
        public Vector2 Uv1;
    }

    /// <summary>A mesh's vertex array, interleaved vertex buffer and 32-bit index buffer on the window's context.</summary>
    private sealed class GpuMesh : IDisposable
    {
        private readonly uint _vbo;
        private readonly uint _ebo;
        private readonly int _window;
        private bool _disposed;

        public GpuMesh(RaylibRenderer renderer, Mesh mesh)
        {
            Renderer = renderer;
            Version = mesh.Version;
            _window = RaylibGraphicsDevice.WindowGeneration;
            ReadOnlySpan<Vector3> positions = mesh.DrawVertices, normals = mesh.DrawNormals;
            ReadOnlySpan<Color32> colors = mesh.DrawColors;
            ReadOnlySpan<Vector2> uv0 = mesh.DrawUv, uv1 = mesh.DrawUv2;
            var vertices = new GpuVertex[positions.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                vertices[i] = new GpuVertex
                {
                    Position = positions[i],
                    Normal = normals.IsEmpty ? Vector3.Zero : normals[i],
                    Color = colors.IsEmpty ? Color32.White : colors[i],
                    Uv0 = uv0.IsEmpty ? Vector2.Zero : uv0[i],
                    Uv1 = uv1.IsEmpty ? Vector2.Zero : uv1[i],
                };
            }
            ReadOnlySpan<int> indices = mesh.DrawIndices;
            int stride = sizeof(GpuVertex);
            VertexArray = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(VertexArray);
            fixed (GpuVertex* v = vertices)
                _vbo = Rlgl.LoadVertexBuffer(v, Math.Max(1, vertices.Length) * stride, false);
            SetCommonAttributes(stride);
            fixed (int* ix = indices)
                _ebo = Rlgl.LoadVertexBufferElement(ix, Math.Max(1, indices.Length) * sizeof(int), false);
            Rlgl.DisableVertexArray();
        }

        public RaylibRenderer Renderer { get; }
        public int Version { get; }
        public uint VertexArray { get; }

        // Ids of a closed window's context would name another context's buffers.
        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            if (!RaylibApi.IsWindowReady() || _window != RaylibGraphicsDevice.WindowGeneration)
                return;
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
            Rlgl.UnloadVertexArray(VertexArray);
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Gorsel.Engine.Rendering.Raylib;

/// <summary>
/// Draws triangles with a custom shader through a vertex array of our own, so every channel of
/// <see cref="MeshVertex"/> reaches the shader: rlgl's batch carries position, first UV, normal and colour only.
/// The second UV set arrives as "vertexTexCoord2", the third in the xy of "vertexTangent" (the attribute names
/// raylib binds when it links a shader). Triangles are expanded from the index list into one grow-only buffer of
/// clip-space vertices; a steady frame allocates nothing. Needs the window's GL context; main thread only.
/// </summary>
internal sealed unsafe class RaylibVertexStream
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private static readonly int s_stride = Unsafe.SizeOf<MeshVertex>();

    private MeshVertex[] _vertices = new MeshVertex[1024];
    private uint _vao;
    private uint _vbo;
    private int _capacity;

    /// <summary>Draws with the shader bound here; uniforms the caller set on it before stay.</summary>
    public void Draw(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 transform, Shader shader, TextureHandle texture)
    {
        int count = indices.Length - indices.Length % 3;
        if (count == 0)
            return;
        if (_vertices.Length < count)
            Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
        for (int i = 0; i < count; i++)
        {
            ref readonly var v = ref vertices[indices[i]];
            var clip = Vector4.Transform(new Vector4(v.Position, 1f), transform);
            float w = clip.W == 0 ? 1f : clip.W;
            ref var o = ref _vertices[i];
            o = v;
            o.Position = new Vector3(clip.X / w, clip.Y / w, clip.Z / w);
        }

        EnsureBuffers(count);
        Rlgl.EnableVertexArray(_vao);
        fixed (MeshVertex* p = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, p, count * s_stride, 0);
        Attribute(shader, ShaderLocationIndex.VertexPosition, 3, GlFloat, false, 0);
        Attribute(shader, ShaderLocationIndex.VertexColor, 4, GlUnsignedByte, true, 12);
        Attribute(shader, ShaderLocationIndex.VertexTexcoord01, 2, GlFloat, false, 16);
        Attribute(shader, ShaderLocationIndex.VertexTexcoord02, 2, GlFloat, false, 24);
        Attribute(shader, ShaderLocationIndex.VertexTangent, 2, GlFloat, false, 32);

        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Identity);
        var white = Vector4.One;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.IsValid ? (uint)texture.Id : Rlgl.GetTextureIdDefault());

        Rlgl.DrawVertexArray(0, count);

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void EnsureBuffers(int count)
    {
        if (_vao == 0)
            _vao = Rlgl.LoadVertexArray();
        if (_capacity >= count)
            return;
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        _capacity = _vertices.Length;
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * s_stride, true);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(Shader shader, ShaderLocationIndex which, int components, int type, bool normalized, int offset)
    {
        int location = shader.Locs[(int)which];
        if (location < 0)
            return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, s_stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }
}

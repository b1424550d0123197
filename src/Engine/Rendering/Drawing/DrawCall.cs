using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Everything one batched draw needs besides its vertices: the matrix to clip space, the texture (none means
/// plain white), the shader, its parameters and the stencil state.
/// </summary>
public readonly struct DrawCall
{
    public DrawCall(Matrix4x4 transform, TextureHandle texture, ShaderHandle shader, ShaderParameters? parameters, StencilState stencil)
    {
        Transform = transform;
        Texture = texture;
        Shader = shader;
        Parameters = parameters;
        Stencil = stencil;
    }

    public Matrix4x4 Transform { get; }
    public TextureHandle Texture { get; }
    public ShaderHandle Shader { get; }
    public ShaderParameters? Parameters { get; }
    public StencilState Stencil { get; }
}

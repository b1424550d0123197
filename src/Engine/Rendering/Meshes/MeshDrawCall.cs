using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Everything a 3D mesh draw needs besides the mesh: the object, view and projection matrices (row vectors,
/// v * M; the renderer hands them to the shader as "matModel", "matView", "matProjection", "mvp" and
/// "matNormal"), the program, the material's values and the frame's scene values (a material value wins
/// over a scene value of the same name), the textures, the raster state and the stencil state.
/// </summary>
public readonly struct MeshDrawCall
{
    public MeshDrawCall(Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection, ShaderHandle shader, ShaderParameters? parameters,
        ShaderParameters? sceneParameters, TextureBindings? textures, RasterState state, StencilState stencil)
    {
        Model = model;
        View = view;
        Projection = projection;
        Shader = shader;
        Parameters = parameters;
        SceneParameters = sceneParameters;
        Textures = textures;
        State = state;
        Stencil = stencil;
    }

    public Matrix4x4 Model { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public ShaderHandle Shader { get; }
    public ShaderParameters? Parameters { get; }
    public ShaderParameters? SceneParameters { get; }
    public TextureBindings? Textures { get; }
    public RasterState State { get; }
    public StencilState Stencil { get; }

    /// <summary>Object space to clip space.</summary>
    public Matrix4x4 ModelViewProjection => Model * View * Projection;

    /// <summary>A value by name: the material's, else the scene's; false when neither has it.</summary>
    public bool TryGetValue(string name, out Vector4 value) =>
        (Parameters != null && Parameters.TryGet(name, out value)) || (SceneParameters != null && SceneParameters.TryGet(name, out value)) || Fail(out value);

    private static bool Fail(out Vector4 value)
    {
        value = default;
        return false;
    }
}

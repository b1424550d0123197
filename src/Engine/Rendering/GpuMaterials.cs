using System.Runtime.CompilerServices;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Turns a material into what a draw needs: the compiled program of its keyword variant (compiled once per
/// renderer and kept in the variant's slot), its property values as shader parameters, and the stencil state its
/// "_Stencil..." and "_ColorMask" properties describe. After the first draw of a material nothing allocates.
/// </summary>
public static class GpuMaterials
{
    private static readonly ConditionalWeakTable<Material, State> s_states = new();

    /// <summary>The draw state of a material on a renderer; null draws with the default shader and no stencil.</summary>
    public static DrawCall GetDrawCall(IRenderer renderer, Material? material, System.Numerics.Matrix4x4 transform, TextureHandle texture)
    {
        if (material == null || material.IsDestroyed)
            return new DrawCall(transform, texture, default, null, StencilState.Default);
        var state = s_states.GetValue(material, static _ => new State());
        if (state.KeywordVersion != material.KeywordVersion || state.Shader != material.Shader || state.Variant == null)
        {
            state.Variant = material.GetVariant();
            state.KeywordVersion = material.KeywordVersion;
            state.Shader = material.Shader;
        }
        var shader = GetProgram(renderer, state.Variant);
        var props = material.Shader.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.Type == ShaderPropertyType.Texture)
                continue;
            if (p.Type is ShaderPropertyType.Float or ShaderPropertyType.Range)
                state.Parameters.Set(p.Name, material.GetFloat(p.Name));
            else
                state.Parameters.Set(p.Name, material.GetVector(p.Name));
        }
        return new DrawCall(transform, texture, shader, state.Parameters, GetStencil(material));
    }

    /// <summary>The stencil state a material's properties ask for (pass-through when it has none).</summary>
    public static StencilState GetStencil(Material material)
    {
        if (!material.HasProperty("_Stencil"))
            return StencilState.Default;
        int colorMask = material.HasProperty("_ColorMask") ? (int)material.GetFloat("_ColorMask") : 15;
        return new StencilState(
            (int)material.GetFloat("_Stencil"),
            (StencilCompare)Math.Clamp((int)material.GetFloat("_StencilComp"), 0, 8),
            (StencilOp)Math.Clamp((int)material.GetFloat("_StencilOp"), 0, 7),
            (byte)Math.Clamp((int)material.GetFloat("_StencilReadMask"), 0, 255),
            (byte)Math.Clamp((int)material.GetFloat("_StencilWriteMask"), 0, 255),
            (byte)Math.Clamp(colorMask, 0, 15));
    }

    private static ShaderHandle GetProgram(IRenderer renderer, ShaderVariant variant)
    {
        if (variant.GpuProgram is GpuProgram p && p.Renderer == renderer)
            return p.Handle;
        variant.GpuProgram?.Dispose();
        variant.GpuProgram = null;
        var handle = renderer.LoadShader(variant.Shader.Name, variant.VertexSource, variant.FragmentSource);
        variant.GpuProgram = new GpuProgram(renderer, handle);
        return handle;
    }

    private sealed class State
    {
        public int KeywordVersion = -1;
        public Shader? Shader;
        public ShaderVariant? Variant;
        public ShaderParameters Parameters { get; } = new();
    }

    private sealed class GpuProgram(IRenderer renderer, ShaderHandle handle) : IDisposable
    {
        private bool _disposed;

        public IRenderer Renderer { get; } = renderer;
        public ShaderHandle Handle { get; } = handle;

        // The variant drops its program when its shader is destroyed or replaced, and when it is drawn
        // by another renderer; a later draw compiles it again.
        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            Renderer.UnloadShader(Handle);
        }
    }
}

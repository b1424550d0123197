using System.Numerics;
using System.Runtime.CompilerServices;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Turns a material into what a draw needs: the compiled program of its keyword variant (compiled once per
/// renderer and kept in the variant's slot), its property values as shader parameters, and the stencil state its
/// "_Stencil..." and "_ColorMask" properties describe. After the first draw of a material nothing allocates.
/// </summary>
public static class GpuMaterials
{
    private static readonly ConditionalWeakTable<Material, State> s_states = new();
    private static bool s_warnedNoSlot;

    static GpuMaterials()
    {
        ResetRegistry.Register("GpuMaterials.WarnedNoSlot", static () => s_warnedNoSlot = false, ResetOrder.Engine);
    }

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

    /// <summary>
    /// The draw state of one pass of a material for a mesh draw: the pass's program for the material's and the
    /// global keywords, the material's values, its textures with their wrap, filter and "_ST", and the pass's
    /// raster state with the material's property overrides. After the first draw of a material nothing allocates.
    /// </summary>
    public static MeshDrawCall GetMeshDrawCall(IRenderer renderer, Material material, int passIndex, in System.Numerics.Matrix4x4 model,
        in System.Numerics.Matrix4x4 view, in System.Numerics.Matrix4x4 projection, ShaderParameters? sceneParameters)
    {
        ArgumentNullException.ThrowIfNull(material);
        var state = s_states.GetValue(material, static _ => new State());
        Shader shader = material.Shader;
        if (state.PassShader != shader)
        {
            state.PassVariants = new ShaderVariant?[shader.PassCount];
            state.PassVersions = new long[shader.PassCount];
            state.PassKeywords = new string[shader.PassCount][];
            state.PassShader = shader;
        }
        long version = ((long)material.KeywordVersion << 32) | (uint)ShaderGlobals.KeywordVersion;
        if (state.PassVariants[passIndex] == null || state.PassVersions[passIndex] != version)
        {
            // Image effects clear and set their keywords every frame: the same set keeps its variant without a lookup.
            ShaderVariant? kept = state.PassVariants[passIndex];
            if (kept == null || (int)state.PassVersions[passIndex] != ShaderGlobals.KeywordVersion || !SameKeywords(state, passIndex, material.EnabledKeywords))
            {
                state.PassVariants[passIndex] = shader.GetVariant(material.EnabledKeywords, ShaderGlobals.EnabledKeywords, passIndex);
                state.PassKeywords[passIndex] = [.. material.EnabledKeywords];
            }
            state.PassVersions[passIndex] = version;
        }
        ShaderHandle program = GetProgram(renderer, state.PassVariants[passIndex]!);
        var props = shader.Properties;
        TextureBindings textures = state.Textures;
        textures.Clear();
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.Type == ShaderPropertyType.Texture)
            {
                // A texture the material leaves unset falls back to the global texture of that name.
                Texture? texture = material.GetTexture(p.Name) ?? ShaderGlobals.GetTexture(p.Name);
                Vector2 scale = material.GetTextureScale(p.Name), offset = material.GetTextureOffset(p.Name);
                textures.Add(p.Name, GpuTextures.Get(renderer, texture), texture?.WrapMode ?? TextureWrapMode.Repeat,
                    texture?.FilterMode ?? FilterMode.Bilinear, new System.Numerics.Vector4(scale.X, scale.Y, offset.X, offset.Y));
                continue;
            }
            if (p.Type is ShaderPropertyType.Float or ShaderPropertyType.Range)
                state.Parameters.Set(p.Name, material.GetFloat(p.Name));
            else
                state.Parameters.Set(p.Name, material.GetVector(p.Name));
        }
        AddGlobalTextures(renderer, textures, material, state.PassVariants[passIndex]!);
        ShaderParameters extra = material.ExtraValues;
        for (int i = 0; i < extra.ArrayCount; i++)
            state.Parameters.CopyArrayFrom(extra, i);
        for (int i = 0; i < extra.MatrixCount; i++)
            state.Parameters.SetMatrix(extra.GetMatrixName(i), extra.GetMatrix(i));
        return new MeshDrawCall(model, view, projection, program, state.Parameters, sceneParameters, textures,
            GetRasterState(material, shader.Passes[passIndex].RenderState), GetStencil(material));
    }

    // A global texture reaches every sampler of its name, declared as a material property or not (a
    // shadow map, a shared screen copy). Only the globals the program declares take a slot: globals pile up
    // (every effect's screen copies and temporaries stay set), and binding them all ran out of slots.
    private static void AddGlobalTextures(IRenderer renderer, TextureBindings textures, Material material, ShaderVariant variant)
    {
        IReadOnlyList<string> names = ShaderGlobals.TextureNames;
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            Texture? texture = ShaderGlobals.GetTexture(name);
            if (texture == null || textures.IndexOf(name) >= 0 || !variant.SamplesTexture(name))
                continue;
            if (textures.Add(name, GpuTextures.Get(renderer, texture), texture.WrapMode, texture.FilterMode, new System.Numerics.Vector4(1f, 1f, 0f, 0f)))
                continue;
            if (!s_warnedNoSlot)
            {
                s_warnedNoSlot = true;
                EngineLog.Warning($"RENDER: material '{material.Name}' uses all {TextureBindings.MaxSlots} texture slots; the global texture '{name}' and any after it are not bound (said once)");
            }
            return;
        }
    }

    /// <summary>A pass's raster state with the material's property overrides applied.</summary>
    public static RasterState GetRasterState(Material material, RenderState state)
    {
        BlendFactor src = state.SrcBlend, dst = state.DstBlend;
        bool zwrite = state.ZWrite;
        CompareFunction ztest = state.ZTest;
        CullMode cull = state.Cull;
        if (state.SrcBlendProperty is { } sp)
            src = RenderState.BlendFactorFromNumber((int)material.GetFloat(sp));
        if (state.DstBlendProperty is { } dp)
            dst = RenderState.BlendFactorFromNumber((int)material.GetFloat(dp));
        if (state.ZWriteProperty is { } zw)
            zwrite = material.GetFloat(zw) >= 0.5f;
        if (state.ZTestProperty is { } zt)
            ztest = RenderState.CompareFromNumber((int)material.GetFloat(zt));
        if (state.CullProperty is { } cp)
            cull = (CullMode)Math.Clamp((int)material.GetFloat(cp), 0, 2);
        if (GraphicsState.InvertCulling && cull != CullMode.Off)
            cull = cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        return new RasterState(src, dst, zwrite, ztest, cull);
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

    private static bool SameKeywords(State state, int passIndex, IReadOnlyList<string> keywords)
    {
        string[]? last = state.PassKeywords[passIndex];
        if (last == null || last.Length != keywords.Count)
            return false;
        for (int i = 0; i < last.Length; i++)
        {
            if (!string.Equals(last[i], keywords[i], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    private static ShaderHandle GetProgram(IRenderer renderer, ShaderVariant variant)
    {
        if (variant.GpuProgram is GpuProgram p && p.Renderer == renderer)
            return p.Handle;
        variant.GpuProgram?.Dispose();
        variant.GpuProgram = null;
        string name = Headless.CpuPrograms.GetProgramName(variant.Shader.Name, variant.PassIndex, variant.Shader.Passes[variant.PassIndex].Name);
        var handle = renderer.LoadShader(name, variant.VertexSource, variant.FragmentSource);
        variant.GpuProgram = new GpuProgram(renderer, handle);
        return handle;
    }

    private sealed class State
    {
        public int KeywordVersion = -1;
        public Shader? Shader;
        public ShaderVariant? Variant;
        public Shader? PassShader;
        public ShaderVariant?[] PassVariants = [];
        public long[] PassVersions = [];
        public string[][] PassKeywords = [];
        public TextureBindings Textures { get; } = new();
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

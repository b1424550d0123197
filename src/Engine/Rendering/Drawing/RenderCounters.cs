namespace Gorsel.Engine.Rendering;

/// <summary>
/// A renderer's statistics: draws, render-target switches, and how often a draw changes state from the draw before
/// (the program, the main texture, the stencil state and the raster state each count once when they differ), so both
/// renderers report comparable figures (<see cref="IRenderer.StateChangeCount"/>).
/// </summary>
internal struct RenderCounters
{
    private int _program, _texture;
    private StencilState _stencil;
    private RasterState _raster;

    public int DrawCalls { get; private set; }

    public int StateChanges { get; private set; }

    public int TargetSwitches { get; private set; }

    /// <summary>Counts one draw submission.</summary>
    public void NoteDraw() => DrawCalls++;

    /// <summary>Counts the state a draw changes from the draw before.</summary>
    public void NoteState(int program, int texture, in StencilState stencil, in RasterState raster)
    {
        int changes = (program != _program ? 1 : 0) + (texture != _texture ? 1 : 0) + (stencil != _stencil ? 1 : 0) + (raster != _raster ? 1 : 0);
        if (changes == 0)
            return;
        StateChanges += changes;
        (_program, _texture, _stencil, _raster) = (program, texture, stencil, raster);
    }

    public void NoteTargetSwitch() => TargetSwitches++;

    /// <summary>The texture of a mesh draw's first slot, or 0.</summary>
    public static int MainTexture(TextureBindings? textures) => textures is { Count: > 0 } t ? t.GetHandle(0).Id : 0;

    /// <summary>Batched draws blend straight alpha without depth, whatever the call says.</summary>
    public static RasterState Batched => new(Assets.BlendFactor.SrcAlpha, Assets.BlendFactor.OneMinusSrcAlpha, false, Assets.CompareFunction.Always, Assets.CullMode.Off);

    public void Reset() => this = default;
}

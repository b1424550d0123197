namespace Gorsel.Engine.Rendering;

/// <summary>An off-screen target with its colour texture and a stencil buffer of its own; <see cref="Id"/> 0 means none.</summary>
public readonly record struct RenderTargetHandle(int Id, TextureHandle Color, bool HasDepth)
{
    public bool IsValid => Id != 0;
    public int Width => Color.Width;
    public int Height => Color.Height;
}

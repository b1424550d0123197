namespace Gorsel.Engine.Rendering;

/// <summary>A texture living on a renderer; <see cref="Id"/> 0 means none.</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

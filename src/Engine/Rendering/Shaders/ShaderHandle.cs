namespace Gorsel.Engine.Rendering;

/// <summary>A compiled shader program on a renderer; <see cref="Id"/> 0 is the renderer's default UI shader.</summary>
public readonly record struct ShaderHandle(int Id)
{
    public bool IsDefault => Id == 0;
}

namespace Framework.Patch;

/// <summary>Modes of the patch canvas; only <see cref="PrePatch"/> and <see cref="Patch"/> have templates.</summary>
public enum PatchCanvasType
{
    Invalid = 0,
    PrePatch = 1,
    Patch = 2,
}

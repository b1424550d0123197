using Gorsel.Engine.Assets;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>A component that replaces the material the graphic on its object draws with (masks, stencil users).</summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with instead of <paramref name="baseMaterial"/> (or it unchanged).</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}

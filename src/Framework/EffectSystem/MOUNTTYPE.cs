using Brisle.Binding;

namespace Framework.EffectSystem;

/// <summary>How <see cref="EffectController.SetNormalEffect(Gorsel.Engine.Scene.Transform?, string?, System.Numerics.Vector3, System.Numerics.Vector3, int)"/> places an effect at its target.</summary>
[LuaBind]
public enum MOUNTTYPE
{
    /// <summary>No placement.</summary>
    UnSet = -1,

    /// <summary>Child of the mount at the offset and rotation, unit scale; follows the target.</summary>
    Dynamic = 0,

    /// <summary>Placed as <see cref="Dynamic"/>, then detached keeping that world pose.</summary>
    Static = 1,

    /// <summary>At the mount's position plus the unrotated offset, the given world rotation held every frame; not parented.</summary>
    StaticNoRotate = 2,

    /// <summary>At the world centre plus the offset, with the given rotation.</summary>
    WorldPoint = 3,

    /// <summary>Child of the mount at the offset; its world rotation held at the given rotation every frame.</summary>
    DynamicNoRotate = 4,

    /// <summary>No placement.</summary>
    CommonFunc1 = 5,

    /// <summary>No placement.</summary>
    CommonFunc2 = 6,

    /// <summary>No placement.</summary>
    CommonFunc3 = 7,

    /// <summary>No placement.</summary>
    CommonFunc = 8,

    /// <summary>As <see cref="StaticNoRotate"/>.</summary>
    StaticNoRotate_Mirror = 9,

    /// <summary>As <see cref="DynamicNoRotate"/>.</summary>
    DynamicNoRotate_Mirror = 10,
}

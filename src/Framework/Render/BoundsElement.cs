using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// One registered shadow caster of the fitting: a static one at a fixed world position, or a dynamic one that
/// follows an anchor object; both with a radius in world units.
/// </summary>
public sealed class BoundsElement
{
    public bool isStatic;
    public Vector3 staticPos;
    public SceneObject? anchor;
    public float radius;

    /// <summary>A dynamic element following <paramref name="anchor"/>.</summary>
    public BoundsElement(SceneObject anchor, float radius)
    {
        this.anchor = anchor;
        this.radius = radius;
    }

    /// <summary>A static element at <paramref name="position"/>.</summary>
    public BoundsElement(Vector3 position, float radius)
    {
        isStatic = true;
        staticPos = position;
        this.radius = radius;
    }

    /// <summary>The fixed position, or the anchor's world position now.</summary>
    public Vector3 Position => isStatic || anchor is null ? staticPos : anchor.Transform.Position;

    /// <summary>Always for a static element; for a dynamic one while its anchor exists.</summary>
    public bool IsValid => isStatic || EngineObject.IsAlive(anchor);
}

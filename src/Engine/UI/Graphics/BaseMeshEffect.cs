using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>Base of mesh effects: a component beside a graphic that receives its mesh on every rebuild.</summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    /// <inheritdoc/>
    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    /// <inheritdoc/>
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}

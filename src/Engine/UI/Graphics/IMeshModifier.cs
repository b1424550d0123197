namespace Gorsel.Engine.UI.Graphics;

/// <summary>A component that rewrites the mesh of the graphic on its object after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

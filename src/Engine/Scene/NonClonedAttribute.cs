namespace Gorsel.Engine.Scene;

/// <summary>Marks a component field that <see cref="SceneObject.Instantiate"/> leaves at its default in the clone.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}

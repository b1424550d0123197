// The scripts and templates know these types under the namespace the game's engine package gave them.
#pragma warning disable IDE0130
namespace BrannFramework;
#pragma warning restore IDE0130

/// <summary>A cull distance for one layer by name; a distance of 0 or less means "not set".</summary>
public sealed class LayerCull
{
    public string name = "";
    public float distance;
}

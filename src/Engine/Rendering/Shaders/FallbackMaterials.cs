using System.Runtime.CompilerServices;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Stand-in materials for drawing a material with another shader (its level-of-detail fallback, or a camera's
/// replacement shader): one copy per material and shader, kept while the material lives and refreshed with the
/// material's values on every use. Main thread; allocates only when a pair is first used.
/// </summary>
internal static class FallbackMaterials
{
    private static readonly ConditionalWeakTable<Material, List<Material>> s_copies = new();

    /// <summary>The stand-in of <paramref name="material"/> drawn with <paramref name="shader"/>, with the material's current values.</summary>
    public static Material Get(Material material, Shader shader)
    {
        List<Material> copies = s_copies.GetValue(material, static _ => []);
        Material? copy = null;
        for (int i = 0; i < copies.Count; i++)
        {
            if (ReferenceEquals(copies[i].Shader, shader))
            {
                copy = copies[i];
                break;
            }
        }
        if (copy == null)
        {
            copy = new Material(shader) { Name = material.Name };
            copies.Add(copy);
        }
        copy.CopyPropertiesFrom(material);
        return copy;
    }
}

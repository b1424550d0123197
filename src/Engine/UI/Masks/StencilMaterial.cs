using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI.Masks;

/// <summary>
/// The shared stencil-material cache: one material per base material and stencil settings, counted by requests.
/// Each <see cref="Add"/> must be balanced by a <see cref="Remove"/> of the material it returned; the material is
/// destroyed when its last user gives it back. A base material whose shader lacks "_Stencil" is returned as it is
/// (and a warning names it). Main thread only.
/// </summary>
public static class StencilMaterial
{
    static StencilMaterial()
    {
        ResetRegistry.Register("StencilMaterial.ClearAll", ClearAll, ResetOrder.Engine);
    }

    private static readonly List<Entry> s_entries = new();

    /// <summary>Number of cached materials (for tests and diagnostics).</summary>
    public static int Count => s_entries.Count;

    public static Material? Add(Material? baseMaterial, int stencilId, StencilOp operation, StencilCompare compare, int colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        if (baseMaterial == null)
            return null;
        if (!baseMaterial.HasProperty("_Stencil"))
        {
            EngineLog.Warning($"UI: material '{baseMaterial.Name}' has no _Stencil property; it cannot be used for masking.");
            return baseMaterial;
        }
        for (int i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            if (e.Base == baseMaterial && e.Id == stencilId && e.Op == operation && e.Compare == compare && e.ColorMask == colorWriteMask && e.ReadMask == readMask && e.WriteMask == writeMask)
            {
                e.Count++;
                return e.Material;
            }
        }
        var m = new Material(baseMaterial)
        {
            Name = $"Stencil Id:{stencilId}, Op:{operation}, Comp:{compare}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMaterial.Name})",
        };
        m.SetFloat("_Stencil", stencilId);
        m.SetFloat("_StencilOp", (int)operation);
        m.SetFloat("_StencilComp", (int)compare);
        m.SetFloat("_StencilReadMask", readMask);
        m.SetFloat("_StencilWriteMask", writeMask);
        m.SetFloat("_ColorMask", colorWriteMask);
        s_entries.Add(new Entry { Base = baseMaterial, Material = m, Id = stencilId, Op = operation, Compare = compare, ColorMask = colorWriteMask, ReadMask = readMask, WriteMask = writeMask, Count = 1 });
        return m;
    }

    /// <summary>Gives back a material from <see cref="Add"/>; other materials are ignored.</summary>
    public static void Remove(Material? material)
    {
        if (material == null)
            return;
        for (int i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            if (e.Material != material)
                continue;
            if (--e.Count == 0)
            {
                e.Material.DestroyAsset();
                s_entries.RemoveAt(i);
            }
            return;
        }
    }

    /// <summary>Destroys every cached material (engine reset).</summary>
    public static void ClearAll()
    {
        for (int i = 0; i < s_entries.Count; i++)
            s_entries[i].Material.DestroyAsset();
        s_entries.Clear();
    }

    private sealed class Entry
    {
        public Material Base = null!;
        public Material Material = null!;
        public int Id, ColorMask, ReadMask, WriteMask, Count;
        public StencilOp Op;
        public StencilCompare Compare;
    }
}

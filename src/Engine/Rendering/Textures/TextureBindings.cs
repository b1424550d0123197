using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The textures one mesh draw samples: up to <see cref="MaxSlots"/> named slots (the shader's sampler names),
/// each with its handle, wrap and filter mode and its "_ST" tiling (x, y) and offset (z, w). Reused from draw
/// to draw; setting a slot allocates nothing.
/// </summary>
public sealed class TextureBindings
{
    /// <summary>The most texture slots a draw can have.</summary>
    public const int MaxSlots = 8;

    private readonly string[] _names = new string[MaxSlots];
    private readonly TextureHandle[] _handles = new TextureHandle[MaxSlots];
    private readonly TextureWrapMode[] _wraps = new TextureWrapMode[MaxSlots];
    private readonly FilterMode[] _filters = new FilterMode[MaxSlots];
    private readonly Vector4[] _st = new Vector4[MaxSlots];

    /// <summary>Number of slots in use.</summary>
    public int Count { get; private set; }

    /// <summary>Forgets every slot.</summary>
    public void Clear() => Count = 0;

    /// <summary>Adds a slot; beyond <see cref="MaxSlots"/> the slot is dropped and false returned.</summary>
    public bool Add(string name, TextureHandle handle, TextureWrapMode wrap, FilterMode filter, Vector4 st)
    {
        if (Count == MaxSlots)
            return false;
        int i = Count++;
        _names[i] = name;
        _handles[i] = handle;
        _wraps[i] = wrap;
        _filters[i] = filter;
        _st[i] = st;
        return true;
    }

    /// <summary>Replaces the texture of a slot in use, keeping its name, wrap, filter and tiling.</summary>
    public void SetHandle(int slot, TextureHandle handle)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)slot, (uint)Count, nameof(slot));
        _handles[slot] = handle;
    }

    public string GetName(int slot) => _names[slot];

    public TextureHandle GetHandle(int slot) => _handles[slot];

    public TextureWrapMode GetWrap(int slot) => _wraps[slot];

    public FilterMode GetFilter(int slot) => _filters[slot];

    /// <summary>Tiling (x, y) and offset (z, w).</summary>
    public Vector4 GetScaleOffset(int slot) => _st[slot];

    /// <summary>The slot of a sampler name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}

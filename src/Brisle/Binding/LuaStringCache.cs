using System.Runtime.CompilerServices;

namespace Brisle.Binding;

/// <summary>
/// The texts of short Lua strings that scripts pass again and again (names, keys, paths), so reading one
/// allocates nothing once it has been read. Lua interns its strings: one content has one address while it
/// lives, so the address picks the slot; the slot keeps the exact bytes and a hit must match them, so an
/// address reused by another string after a collection only misses. Texts are those of
/// <see cref="LuaText"/>, bytes that are not UTF-8 included. Any thread: a slot holds an immutable entry,
/// replaced whole; a race costs a miss, never a wrong text.
/// </summary>
internal static unsafe class LuaStringCache
{
    /// <summary>Longer strings are read each time (they rarely repeat, and would crowd the slots).</summary>
    public const int MaxBytes = 64;

    private const int Slots = 1024;

    private static readonly Entry?[] s_slots = new Entry?[Slots];

    /// <summary>The text of the <paramref name="length"/> bytes at <paramref name="p"/>, a Lua string's own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string Get(byte* p, nuint length)
    {
        if (length > MaxBytes)
            return LuaText.GetString(p, length);
        var bytes = new ReadOnlySpan<byte>(p, (int)length);
        // Lua strings are allocated on 8-byte boundaries: the low bits say nothing.
        int slot = (int)(((nuint)p >> 4) & (Slots - 1));
        Entry? e = s_slots[slot];
        if (e != null && bytes.SequenceEqual(e.Bytes))
            return e.Text;
        return Add(slot, bytes);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Add(int slot, ReadOnlySpan<byte> bytes)
    {
        string text = LuaText.GetString(bytes);
        s_slots[slot] = new Entry(bytes.ToArray(), text);
        return text;
    }

    private sealed class Entry(byte[] bytes, string text)
    {
        public byte[] Bytes { get; } = bytes;

        public string Text { get; } = text;
    }
}

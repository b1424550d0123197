using System.Runtime.CompilerServices;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// What one draw's fragments read by name (a value, a keyword, a texture slot), resolved on first read and then found
/// by the name's reference: programs pass the same string object fragment after fragment, so a read costs a probe or
/// two instead of a walk over the draw's names (the slot comes from the name's length and two of its characters,
/// which tell a program's few names apart without hashing the whole string). Insert-only during a draw: readers on any thread probe without locking,
/// an insert takes a lock and publishes its key after its value. <see cref="Clear"/> runs between draws on the
/// drawing thread. When full, further names are simply not kept.
/// </summary>
internal sealed class DrawNameCache<T>
{
    private const int Size = 64;
    private readonly string?[] _keys = new string?[Size];
    private readonly T[] _values = new T[Size];
    private readonly object _gate = new();

    public void Clear()
    {
        Array.Clear(_keys);
        // Resolved slots hold textures: a finished draw must not keep them alive.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            Array.Clear(_values);
    }

    public bool TryGet(string name, out T value)
    {
        int i = Slot(name);
        for (int n = 0; n < Size; n++, i = (i + 1) & (Size - 1))
        {
            string? key = Volatile.Read(ref _keys[i]);
            if (key == null)
                break;
            if (ReferenceEquals(key, name))
            {
                value = _values[i];
                return true;
            }
        }
        value = default!;
        return false;
    }

    private static int Slot(string name) =>
        (name.Length < 2 ? name.Length : name.Length * 7 + name[^1] * 31 + name[name.Length / 2] * 5) & (Size - 1);

    public void Add(string name, T value)
    {
        lock (_gate)
        {
            int i = Slot(name);
            for (int n = 0; n < Size; n++, i = (i + 1) & (Size - 1))
            {
                string? key = _keys[i];
                if (ReferenceEquals(key, name))
                    return;
                if (key == null)
                {
                    _values[i] = value;
                    Volatile.Write(ref _keys[i], name);
                    return;
                }
            }
        }
    }
}

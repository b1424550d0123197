using System.Collections;

/// <summary>
/// A growable list whose storage is exposed: <see cref="buffer"/> holds the items in slots
/// 0 .. <see cref="size"/> - 1 and may be longer. Clearing keeps the buffer, so refilling a
/// cleared list does not allocate. Not thread-safe.
/// </summary>
public sealed class BetterList<T> : IEnumerable<T>
{
    /// <summary>Orders two items: positive when the first belongs after the second.</summary>
    public delegate int CompareFunc(T left, T right);

    private const int MinCapacity = 32;

    /// <summary>The storage; null until the first item; its length is the capacity.</summary>
    public T[]? buffer;

    /// <summary>Number of used slots from index 0.</summary>
    public int size;

    /// <summary>The buffer slot; only the buffer's length limits the index, not <see cref="size"/>.</summary>
    public T this[int index]
    {
        get => buffer![index];
        set => buffer![index] = value;
    }

    /// <summary>Yields slots 0 .. <see cref="size"/> - 1, reading <see cref="size"/> at each step.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        if (buffer == null)
            yield break;
        for (int i = 0; i < size; i++)
            yield return buffer[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void AllocateMore()
    {
        int capacity = buffer == null ? MinCapacity : Math.Max(buffer.Length * 2, MinCapacity);
        var next = new T[capacity];
        if (buffer != null && size > 0)
            Array.Copy(buffer, next, size);
        buffer = next;
    }

    /// <summary>Appends an item, growing the buffer when it is missing or full.</summary>
    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length)
            AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Inserts at 0 ≤ index &lt; <see cref="size"/>; any other index appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length)
            AllocateMore();
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
        {
            Add(item);
        }
    }

    /// <summary>Whether an item equal to the given one is among the used slots.</summary>
    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>The first index of an equal item, or -1.</summary>
    public int IndexOf(T item)
    {
        if (buffer == null)
            return -1;
        for (int i = 0; i < size; i++)
        {
            if (Equals(buffer[i], item))
                return i;
        }
        return -1;
    }

    /// <summary>Removes the first item equal to the given one; false when absent.</summary>
    public bool Remove(T item)
    {
        if (buffer == null)
            return false;
        EqualityComparer<T> comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                RemoveSlot(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the item at 0 ≤ index &lt; <see cref="size"/>; otherwise nothing.</summary>
    public void RemoveAt(int index)
    {
        if (buffer != null && index >= 0 && index < size)
            RemoveSlot(index);
    }

    private void RemoveSlot(int index)
    {
        buffer![index] = default!;
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last item; the default value when empty.</summary>
    public T? Pop()
    {
        if (buffer == null || size == 0)
            return default;
        T item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Forgets the items; the buffer and its contents stay.</summary>
    public void Clear() => size = 0;

    /// <summary>Drops the buffer.</summary>
    public void Release()
    {
        buffer = null;
        size = 0;
    }

    /// <summary>Shrinks the buffer to exactly <see cref="size"/> slots (null when empty).</summary>
    public void Trim()
    {
        if (size == 0)
        {
            buffer = null;
        }
        else if (buffer != null && size < buffer.Length)
        {
            var next = new T[size];
            Array.Copy(buffer, next, size);
            buffer = next;
        }
    }

    /// <summary>Trims, then returns the list's own buffer (not a copy; null when empty).</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>Sorts in place with a stable exchange sort that restarts near the first swap.</summary>
    public void Sort(CompareFunc comparer)
    {
        int start = 0;
        int max = size - 1;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = start; i < max; i++)
            {
                if (comparer(buffer![i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }
}

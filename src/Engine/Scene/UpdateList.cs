namespace Gorsel.Engine.Scene;

/// <summary>
/// The components that receive one per-frame call, in the order they were enabled. Removal leaves a hole
/// that the next pass closes up, so components can be added and removed while the list is being walked
/// without allocating and without skipping anyone. Each component remembers its slot per list.
/// </summary>
internal sealed class UpdateList
{
    private readonly LifeCycle _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public UpdateList(LifeCycle kind) => _kind = kind;

    /// <summary>Number of slots in use, holes included; walk 0..Count-1 and skip nulls.</summary>
    public int Count => _count;

    public Component? this[int index] => _items[index];

    /// <summary>Set while the list is walked; no compaction happens meanwhile.</summary>
    public bool Walking { get; set; }

    public void Add(Component component)
    {
        if (_count == _items.Length)
        {
            // Compacting moves components to lower slots, which a walk in progress would miss.
            if (_holes > 0 && !Walking)
                Compact();
            else
                Array.Resize(ref _items, _items.Length * 2);
        }
        component.SetSlot(_kind, _count);
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        int slot = component.GetSlot(_kind);
        if (slot < 0)
            return;
        _items[slot] = null;
        component.SetSlot(_kind, -1);
        _holes++;
    }

    /// <summary>Closes the holes left by removals; call only when no walk is in progress.</summary>
    public void Compact()
    {
        if (_holes == 0)
            return;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            Component? c = _items[read];
            if (c is null)
                continue;
            c.SetSlot(_kind, write);
            _items[write++] = c;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            _items[i]?.SetSlot(_kind, -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}

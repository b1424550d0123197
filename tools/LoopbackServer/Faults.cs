namespace Gorsel.Tools.LoopbackServer;

/// <summary>
/// Faults waiting for requests: each applies to the next <c>times</c> GET requests whose path ends with
/// its suffix, in the order added. Thread-safe.
/// </summary>
public sealed class Faults
{
    private readonly List<Entry> _entries = [];

    /// <summary>Applies <paramref name="fault"/> to the next <paramref name="times"/> requests whose path ends with <paramref name="pathSuffix"/>.</summary>
    public void Add(string pathSuffix, Fault fault, int times = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathSuffix);
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        lock (_entries)
            _entries.Add(new Entry(pathSuffix, fault, times));
    }

    /// <summary>Forgets every waiting fault.</summary>
    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }

    /// <summary>Takes the fault for a request path, or null.</summary>
    internal Fault? Take(string path)
    {
        lock (_entries)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                Entry e = _entries[i];
                if (!path.EndsWith(e.Suffix, StringComparison.Ordinal))
                    continue;
                if (--e.Times == 0)
                    _entries.RemoveAt(i);
                return e.Fault;
            }
        }
        return null;
    }

    private sealed class Entry(string suffix, Fault fault, int times)
    {
        public string Suffix { get; } = suffix;

        public Fault Fault { get; } = fault;

        public int Times { get; set; } = times;
    }
}

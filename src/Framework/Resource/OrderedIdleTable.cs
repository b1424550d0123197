using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Framework.Resource.Loaders;

namespace Framework.Resource;

/// <summary>
/// The factory's idle table: loaders with the real time their count reached zero, in insertion
/// order. The links live in the loaders themselves, so adding, removing and walking allocate nothing.
/// </summary>
internal sealed class OrderedIdleTable : IReadOnlyDictionary<BaseLoader, float>
{
    private BaseLoader? _first;
    private BaseLoader? _last;

    public int Count { get; private set; }

    public float this[BaseLoader key] => key.IdleTable == this ? key.IdleSince : throw new KeyNotFoundException(key.Url);

    public IEnumerable<BaseLoader> Keys
    {
        get
        {
            for (var node = _first; node != null; node = node.IdleNext)
                yield return node;
        }
    }

    public IEnumerable<float> Values
    {
        get
        {
            for (var node = _first; node != null; node = node.IdleNext)
                yield return node.IdleSince;
        }
    }

    /// <summary>Adds the loader at the end, or updates its time keeping its place.</summary>
    public void Set(BaseLoader loader, float time)
    {
        loader.IdleSince = time;
        if (loader.IdleTable == this)
            return;
        loader.IdleTable = this;
        loader.IdlePrev = _last;
        loader.IdleNext = null;
        if (_last == null)
            _first = loader;
        else
            _last.IdleNext = loader;
        _last = loader;
        Count++;
    }

    /// <summary>Removes the loader; false when it was not in the table.</summary>
    public bool Remove(BaseLoader loader)
    {
        if (loader.IdleTable != this)
            return false;
        if (loader.IdlePrev == null)
            _first = loader.IdleNext;
        else
            loader.IdlePrev.IdleNext = loader.IdleNext;
        if (loader.IdleNext == null)
            _last = loader.IdlePrev;
        else
            loader.IdleNext.IdlePrev = loader.IdlePrev;
        loader.IdleTable = null;
        loader.IdlePrev = null;
        loader.IdleNext = null;
        Count--;
        return true;
    }

    public void Clear()
    {
        var node = _first;
        while (node != null)
        {
            var next = node.IdleNext;
            node.IdleTable = null;
            node.IdlePrev = null;
            node.IdleNext = null;
            node = next;
        }
        _first = null;
        _last = null;
        Count = 0;
    }

    /// <summary>
    /// Walks the table in order, appending every loader whose linger time has run out to
    /// <paramref name="into"/> and counting it; stops as soon as the count reaches <paramref name="max"/>.
    /// </summary>
    public void CollectExpired(float now, List<BaseLoader> into, ref int count, int max)
    {
        for (var node = _first; node != null; node = node.IdleNext)
        {
            if (now - node.IdleSince < node.LingerTime)
                continue;
            into.Add(node);
            count++;
            if (count >= max)
                return;
        }
    }

    public bool ContainsKey(BaseLoader key) => key.IdleTable == this;

    public bool TryGetValue(BaseLoader key, [MaybeNullWhen(false)] out float value)
    {
        value = key.IdleTable == this ? key.IdleSince : 0;
        return key.IdleTable == this;
    }

    public IEnumerator<KeyValuePair<BaseLoader, float>> GetEnumerator()
    {
        for (var node = _first; node != null; node = node.IdleNext)
            yield return new KeyValuePair<BaseLoader, float>(node, node.IdleSince);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

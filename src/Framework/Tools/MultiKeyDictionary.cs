/// <summary>A dictionary of dictionaries: reading a new first key adds an empty inner dictionary.</summary>
public class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>>
    where K1 : notnull
    where K2 : notnull
{
    /// <summary>The inner dictionary of the first key, created and added when absent.</summary>
    public new Dictionary<K2, V> this[K1 key]
    {
        get
        {
            if (!TryGetValue(key, out Dictionary<K2, V>? inner))
            {
                inner = [];
                Add(key, inner);
            }
            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>Whether the inner dictionary of the first key exists and holds the second; adds nothing.</summary>
    public bool ContainsKey(K1 key1, K2 key2) =>
        TryGetValue(key1, out Dictionary<K2, V>? inner) && inner.ContainsKey(key2);
}

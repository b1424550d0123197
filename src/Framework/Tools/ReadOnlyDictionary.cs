using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A read-only view of a dictionary, which is shared, not copied: changes made to the wrapped
/// dictionary show through. Every mutator fails with "This dictionary is read-only".
/// </summary>
public sealed class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>
    where TKey : notnull
{
    private const string ReadOnlyMessage = "This dictionary is read-only";

    private readonly IDictionary<TKey, TValue> dictionary;

    /// <summary>Wraps the dictionary.</summary>
    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        this.dictionary = dictionary;
    }

    /// <inheritdoc/>
    public TValue this[TKey key]
    {
        get => dictionary[key];
        set => throw new NotSupportedException(ReadOnlyMessage);
    }

    /// <inheritdoc/>
    public ICollection<TKey> Keys => dictionary.Keys;

    /// <inheritdoc/>
    public ICollection<TValue> Values => dictionary.Values;

    /// <inheritdoc/>
    public int Count => dictionary.Count;

    /// <inheritdoc/>
    public bool IsReadOnly => true;

    /// <inheritdoc/>
    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);

    /// <inheritdoc/>
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dictionary.TryGetValue(key, out value);

    /// <inheritdoc/>
    public bool Contains(KeyValuePair<TKey, TValue> item) => dictionary.Contains(item);

    /// <inheritdoc/>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => dictionary.CopyTo(array, arrayIndex);

    /// <inheritdoc/>
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Always fails: the view is read-only.</summary>
    public void Add(TKey key, TValue value) => throw new NotSupportedException(ReadOnlyMessage);

    /// <summary>Always fails: the view is read-only.</summary>
    public void Add(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyMessage);

    /// <summary>Always fails: the view is read-only.</summary>
    public bool Remove(TKey key) => throw new NotSupportedException(ReadOnlyMessage);

    /// <summary>Always fails: the view is read-only.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyMessage);

    /// <summary>Always fails: the view is read-only.</summary>
    public void Clear() => throw new NotSupportedException(ReadOnlyMessage);
}

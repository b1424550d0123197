namespace Framework.Download;

/// <summary>A linked list of items with the set of their names. Main thread.</summary>
public sealed class DownloadList
{
    public readonly LinkedList<DownloadItem> linkedList = new();
    public readonly HashSet<string> hashSet = new(StringComparer.Ordinal);

    /// <summary>Number of items.</summary>
    public int Count => linkedList.Count;

    /// <summary>The first node, or null.</summary>
    public LinkedListNode<DownloadItem>? First => linkedList.First;

    /// <summary>Adds an item at the front; null is ignored.</summary>
    public void AddFirst(DownloadItem? item)
    {
        if (item == null)
            return;
        linkedList.AddFirst(item);
        hashSet.Add(item.name);
    }

    /// <summary>Adds an item at the end; null is ignored.</summary>
    public void AddLast(DownloadItem? item)
    {
        if (item == null)
            return;
        linkedList.AddLast(item);
        hashSet.Add(item.name);
    }

    /// <summary>Removes the first item; an empty list does nothing.</summary>
    public void RemoveFirst()
    {
        if (linkedList.First is { } node)
            Remove(node);
    }

    /// <summary>Removes the node.</summary>
    public void Remove(LinkedListNode<DownloadItem> node)
    {
        linkedList.Remove(node);
        // Another item of the same name keeps the name listed.
        foreach (DownloadItem other in linkedList)
        {
            if (other.name == node.Value.name)
                return;
        }
        hashSet.Remove(node.Value.name);
    }

    /// <summary>Some item has that name.</summary>
    public bool Contains(string name) => hashSet.Contains(name);
}
